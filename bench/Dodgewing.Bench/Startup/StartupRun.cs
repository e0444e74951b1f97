using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dodgewing.Frontend;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;

namespace Dodgewing.Bench.Startup;

/// <summary>
/// The time from starting the game to the first drawn frame of the main menu, with a stored seed (so the start-up
/// sends nothing), in the real window on a private X server. The goal: at most 1.5 x the boot scene's wait. Every
/// start is printed; the best counts, since other work on the machine only ever makes a start slower.
/// Needs the desktop host built in Release (scripts/play or scripts/test builds it) and Xvfb.
/// </summary>
internal static class StartupRun
{
    private static readonly Regex FirstMenuFrame =
        new("first frame of scene \"scene01\" drawn ([0-9]+) ms after the process started", RegexOptions.CultureInvariant);

    public static int Run(string[] args)
    {
        int starts = args.Contains("--quick") ? 3 : 7;
        string host = Path.Combine(RepoRoot(), "src", "Dodgewing.Desktop", "bin", "Release", "net10.0", "Dodgewing.Desktop.dll");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine($"startup: the desktop host is not built ({host}); build it with scripts/play or scripts/test");
            return 2;
        }
        using var xvfb = Xvfb.Start();
        if (xvfb is null)
        {
            Console.Error.WriteLine("startup: Xvfb did not start (scripts/test installs it)");
            return 2;
        }

        var times = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            string root = Directory.CreateTempSubdirectory("dodgewing-startup-").FullName;
            try
            {
                string data = Path.Combine(root, "data");
                FileRecordWithSeed(data);
                string output = RunHost(host, xvfb.Display, data);
                Match m = FirstMenuFrame.Match(output);
                if (!m.Success)
                {
                    Console.Error.WriteLine("startup: no first frame of the menu was logged:\n" + output);
                    return 2;
                }
                double seconds = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000;
                times.Add(seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {i + 1}: menu drawn {seconds:0.000} s after the process started"));
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }

        double best = times.Min(), goal = 1.5 * Scene0.BootWaitSeconds;
        times.Sort();
        double median = times[times.Count / 2];
        bool met = best <= goal;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start to the menu's first frame: best {best:0.000} s, median {median:0.000} s; goal best <= {goal:0.0} s (1.5 x the boot wait): {(met ? "met" : "MISSED")}"));
        return met ? 0 : 1;
    }

    private static void FileRecordWithSeed(string dataDir)
    {
        GameSettings settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName),
            new Dictionary<string, string?> { ["DODGEWING_DATA_DIR"] = dataDir });
        var cipher = new StoreCipher(settings);
        var store = PreferenceStore.InDataFolder(dataDir);
        var record = new GameData(cipher) { Seed = "0f1e2d3c4b5a69788796a5b4c3d2e1f0" };
        new GameDataStorage(new ProtectedPreferences(store, cipher)).Save(GameDataManage.GameDataKey, record);
        store.Save();
    }

    private static string RunHost(string host, string display, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { host, "--quit-after", "2.5", "--mute" }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment["DODGEWING_DATA_DIR"] = dataDir;
        // A seed is stored, so nothing is sent; the address leads nowhere, so nothing could be answered either.
        start.Environment["DODGEWING_SERVER_URL"] = "https://127.0.0.1:9/api/vornelRequest";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        return stdout + stderr.GetAwaiter().GetResult();
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dodgewing.sln"))) return dir.FullName;
        throw new InvalidOperationException("startup: run from inside the repository (no Dodgewing.sln above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>A private X server that picks its own free display number (-displayfd).</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process _process;

        private Xvfb(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        public static Xvfb? Start()
        {
            Process process;
            try
            {
                process = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1024x1280x24 -nolisten tcp -noreset")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null; // not installed
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var number = process.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, CultureInfo.InvariantCulture, out int display) && !process.HasExited)
                return new Xvfb(process, ":" + display.ToString(CultureInfo.InvariantCulture));
            if (!process.HasExited) process.Kill();
            process.Dispose();
            return null;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
