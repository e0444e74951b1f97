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
        // The server picks a free display number itself and writes it on its output (-displayfd): tests that start
        // servers side by side (in this process or another) can never take the same number.
        var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1024x1280x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int display) && !process.HasExited)
        {
            _process = process;
            Display = $":{display}";
            return;
        }
        if (!process.HasExited) process.Kill();
        process.Dispose();
        FailureReason = "Xvfb did not start";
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
