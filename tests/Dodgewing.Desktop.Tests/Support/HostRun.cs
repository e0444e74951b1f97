using System.Diagnostics;
using System.Text;

namespace Dodgewing.Desktop.Tests.Support;

/// <summary>Runs the real desktop host as a child process with a display, a data folder and OpenAL Soft writing its mix to a file.</summary>
internal sealed class HostRun : IDisposable
{
    public HostRun()
    {
        Root = Directory.CreateTempSubdirectory("dodgewing-host-").FullName;
        CaptureDir = Path.Combine(Root, "capture");
        DataDir = Path.Combine(Root, "data");
        WavPath = Path.Combine(Root, "sound.wav");
        ConfigPath = Path.Combine(Root, "alsoft.conf");
        File.WriteAllText(ConfigPath, $"[general]\ndrivers=wave\n[wave]\nfile={WavPath}\n");
    }

    public string Root { get; }
    public string CaptureDir { get; }
    public string DataDir { get; }
    public string WavPath { get; }
    public string ConfigPath { get; }
    public string Output { get; private set; } = "";
    /// <summary>Extra environment for the child (set after the defaults, so it can override them).</summary>
    public Dictionary<string, string> Environment { get; } = new();
    public int ExitCode { get; private set; }

    public static string HostAssembly => Path.Combine(AppContext.BaseDirectory, "Dodgewing.Desktop.dll");

    /// <summary>Points the game at a closed loopback port: every exchange with a game server fails at once.</summary>
    public void WithoutServer()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Environment["DODGEWING_SERVER_URL"] = $"https://127.0.0.1:{port}/api/vornelRequest";
    }

    public void Run(string display, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostAssembly);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSOFT_CONF"] = ConfigPath;
        start.Environment["ALSOFT_DRIVERS"] = "wave";
        start.Environment["DODGEWING_DATA_DIR"] = DataDir;
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) Output = output.ToString();
            throw new TimeoutException($"the host did not quit within {timeout.TotalSeconds} s; output:\n{Output}");
        }
        process.WaitForExit();
        ExitCode = process.ExitCode;
        lock (output) Output = output.ToString();
    }

    /// <summary>Each screenshot with the time the host logged for it (seconds on the clock of the input script).</summary>
    public List<(string Path, double Seconds)> TimedScreenshots()
    {
        var times = new Dictionary<string, double>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(Output, @"screenshot (shot-\d+\.png) at ([0-9.]+) s"))
            times[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return Screenshots().Where(p => times.ContainsKey(Path.GetFileName(p))).Select(p => (p, times[Path.GetFileName(p)])).ToList();
    }

    public string[] Screenshots() =>
        Directory.Exists(CaptureDir) ? Directory.GetFiles(CaptureDir, "*.png").OrderBy(p => p, StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { } // a leftover temp folder is harmless; never fail a test on clean-up
    }
}
