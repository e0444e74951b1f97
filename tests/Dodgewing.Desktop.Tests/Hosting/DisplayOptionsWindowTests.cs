/*
 * Starts the host several times on one data folder, so that each start finds what the one before
 * it saved. The local function Start empties the capture folder, runs the host with or without an
 * input script, and returns the size of the last screenshot. Each scripted start, which changes a
 * setting through the page, is followed by one without a script, whose size can only come from
 * what was kept. The order of the starts therefore matters.
 */
using System.Text.Json;
using Dodgewing.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The Display page in the real window: a size preset and vertical sync chosen there change the window at
/// once and are the next start's; fullscreen from the page is the screen's size.</summary>
[Collection(WindowRunCollection.Name)]
public sealed class DisplayOptionsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The height equals that of the 720 x 1280 preset, so only the width tells fullscreen from the
    /// preset.
    /// </summary>
    private const int ScreenWidth = 1024, ScreenHeight = 1280;

    [SkippableFact]
    public void The_display_page_resizes_the_window_switches_fullscreen_and_keeps_both_for_the_next_start()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();

        (int, int) Start(string? script, double seconds)
        {
            // Shots left by the previous start could otherwise be taken for this one's last.
            if (Directory.Exists(run.CaptureDir)) Directory.Delete(run.CaptureDir, recursive: true);
            string[] args = ["--scene", "scene01", "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--capture", run.CaptureDir, "--mute"];
            if (script is not null)
            {
                string path = Path.Combine(run.Root, "display.script");
                File.WriteAllText(path, script);
                args = [.. args, "--input-script", path];
            }
            run.Run(xvfb.Display!, TimeSpan.FromSeconds(60), args);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
            var shots = run.Screenshots();
            Assert.True(shots.Length > 0, $"no screenshot was taken:\n{run.Output}");
            // The last shot is taken after the script's clicks, once the window has its final
            // size.
            var last = PngReader.Read(shots[^1]);
            return (last.Width, last.Height);
        }

        const string open = "1.0 click SettingsButton\n1.5 click SettingsTabDisplay\n";
        Assert.Equal((720, 1280), Start(open + "2.0 click DisplaySize1\n2.5 click DisplayVSync\n", 4));
        // The host has exited by now, so the file holds what this start left for the next.
        using (var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "window.json"))))
            Assert.Equal((720, true), (file.RootElement.GetProperty("width").GetInt32(), file.RootElement.GetProperty("vsync").GetBoolean()));
        Assert.Contains("vertical sync on", run.Output);
        Assert.Equal((720, 1280), Start(null, 3));

        Assert.Equal((ScreenWidth, ScreenHeight), Start(open + "2.0 click DisplayFullscreen\n", 4));
        Assert.Equal((ScreenWidth, ScreenHeight), Start(null, 3));
    }
}
