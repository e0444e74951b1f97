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
        int at = Array.IndexOf(args, "--release");
        string? release = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (at >= 0 && release is null)
        {
            Console.Error.WriteLine("startup: --release needs the folder of an unpacked game release (its executable is \"dodgewing\")");
            return 2;
        }
        string dll = Path.Combine(RepoRoot(), "src", "Dodgewing.Desktop", "bin", "Release", "net10.0", "Dodgewing.Desktop.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"startup: the desktop host is not built ({dll}); build it with scripts/play or scripts/test");
            return 2;
        }
        var builds = new List<Build> { new("development build", "dotnet", [dll], SdkReachable: true) };
        if (release is not null)
        {
            string executable = Path.Combine(Path.GetFullPath(release), "dodgewing");
            if (!File.Exists(executable))
            {
                Console.Error.WriteLine($"startup: no release executable at {executable}");
                return 2;
            }
            builds.Add(new Build("release", executable, [], SdkReachable: false));
        }
        using var xvfb = Xvfb.Start();
        if (xvfb is null)
        {
            Console.Error.WriteLine("startup: Xvfb did not start (scripts/test installs it)");
            return 2;
        }

        // Starts of the builds take turns, so that a spell of load on the machine falls on both alike.
        var times = builds.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < starts; i++)
        {
            for (int b = 0; b < builds.Count; b++)
            {
                double? seconds = TimeOneStart(builds[b], xvfb.Display);
                if (seconds is null) return 2;
                times[b].Add(seconds.Value);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {i + 1}, {builds[b].Name}: menu drawn {seconds:0.000} s after the process started"));
            }
        }

        double goal = 1.5 * Scene0.BootWaitSeconds;
        bool met = true;
        for (int b = 0; b < builds.Count; b++)
        {
            double best = times[b].Min();
            times[b].Sort();
            double median = times[b][times[b].Count / 2];
            bool ok = best <= goal;
            met &= ok;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{builds[b].Name}: start to the menu's first frame: best {best:0.000} s, median {median:0.000} s; goal best <= {goal:0.0} s (1.5 x the boot wait): {(ok ? "met" : "MISSED")}"));
        }
        if (builds.Count == 2)
        {
            // The release should start no slower than the development build; the median is the steadier figure.
            double dev = times[0][times[0].Count / 2], rel = times[1][times[1].Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"release against development build: median {rel:0.000} s against {dev:0.000} s ({(rel - dev) * 1000:+0;-0} ms, {rel / dev:0.00} x)"));
        }
        return met ? 0 : 1;
    }

    /// <param name="SdkReachable">False runs the build with no dotnet on the path and no DOTNET_ROOT, as a
    /// player's machine has it.</param>
    private sealed record Build(string Name, string FileName, string[] Arguments, bool SdkReachable);

    private static double? TimeOneStart(Build build, string display)
    {
        string root = Directory.CreateTempSubdirectory("dodgewing-startup-").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            FileRecordWithSeed(data);
            string output = RunHost(build, display, data);
            Match m = FirstMenuFrame.Match(output);
            if (!m.Success)
            {
                Console.Error.WriteLine($"startup: no first frame of the menu was logged by the {build.Name}:\n" + output);
                return null;
            }
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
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

    private static string RunHost(Build build, string display, string dataDir)
    {
        var start = new ProcessStartInfo(build.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in build.Arguments.Concat(["--quit-after", "2.5", "--mute"])) start.ArgumentList.Add(arg);
        if (!build.SdkReachable) WithoutSdk(start.Environment);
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

    /// <summary>No dotnet on the path and no DOTNET_ variables: a self-contained build must start on its own.</summary>
    private static void WithoutSdk(IDictionary<string, string?> environment)
    {
        foreach (string key in environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
            environment.Remove(key);
        string path = environment.TryGetValue("PATH", out string? p) ? p ?? "" : "";
        environment["PATH"] = string.Join(':', path.Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))));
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
