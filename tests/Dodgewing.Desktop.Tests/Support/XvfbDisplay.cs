using System.Diagnostics;

namespace Dodgewing.Desktop.Tests.Support;

/// <summary>A private X server on a free display number, for running the real window. Stopped on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _process;

    public XvfbDisplay()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            FailureReason = "Xvfb is not installed (scripts/test installs it)";
            return;
        }
        for (int display = 90 + Environment.ProcessId % 50; display < 400; display++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}")) continue;
            var start = new ProcessStartInfo(xvfb, $":{display} -screen 0 1024x1280x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}"))
                Thread.Sleep(50);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                _process = process;
                Display = $":{display}";
                return;
            }
            // Another server took the number between our check and its start: try the next one.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        FailureReason = "Xvfb could not start on any display number";
    }

    /// <summary>The DISPLAY value, or null when no server could start.</summary>
    public string? Display { get; }
    public string? FailureReason { get; }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
