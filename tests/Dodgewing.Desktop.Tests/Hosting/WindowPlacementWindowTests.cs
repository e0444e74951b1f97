using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The window opens as it was left, in the real window: a size set during one start is the next start's
/// window, a stored fullscreen opens at the screen's size, and --windowed and --size beat what was stored. Checked on
/// the screenshots' sizes.</summary>
[Collection(WindowRunCollection.Name)]
public sealed class WindowPlacementWindowTests(ITestOutputHelper output)
{
    /// <summary>The private screen of <see cref="XvfbDisplay"/>.</summary>
    private const int ScreenWidth = 1024, ScreenHeight = 1280;

    [SkippableFact]
    public void The_next_start_opens_the_window_as_it_was_left_unless_the_command_line_says_otherwise()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        string script = Path.Combine(run.Root, "resize.script");
        File.WriteAllText(script, "0.5 size 600x800\n");

        (int, int) Start(params string[] args)
        {
            if (Directory.Exists(run.CaptureDir)) Directory.Delete(run.CaptureDir, recursive: true);
            run.Run(xvfb.Display!, TimeSpan.FromSeconds(60), [.. args, "--scene", "scene01", "--quit-after", "4", "--capture", run.CaptureDir, "--mute"]);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
            var shots = run.Screenshots();
            Assert.True(shots.Length > 0, $"no screenshot was taken:\n{run.Output}");
            var last = PngReader.Read(shots[^1]);
            return (last.Width, last.Height);
        }

        Assert.Equal((600, 800), Start("--input-script", script));
        Assert.Equal((600, 800), Start());
        Assert.Equal((700, 1000), Start("--size", "700x1000"));

        new WindowPlacement(600, 800, 10, 10, Fullscreen: true).Save(run.DataDir, _ => { });
        Assert.Equal((ScreenWidth, ScreenHeight), Start());
        // --windowed opens the stored window size, and the window it leaves is kept for the next start.
        Assert.Equal((600, 800), Start("--windowed"));
        Assert.Equal((600, 800), Start());

        new WindowPlacement(3000, 800, 10, 10, Fullscreen: false).Save(run.DataDir, _ => { });
        Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight), Start());
        Assert.Contains("fits no screen", run.Output);
    }
}
