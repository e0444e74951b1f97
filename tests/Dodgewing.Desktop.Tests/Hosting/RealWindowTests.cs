using Dodgewing.Desktop.Tests.Support;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The real window under a private X server: what it shows and what it plays, recorded from the outside.</summary>
public sealed class RealWindowTests
{
    [SkippableFact]
    public void The_window_shows_a_drawn_scene_and_plays_sound()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "sandbox", "--quit-after", "6", "--capture", run.CaptureDir, "--autopilot");

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("handler failed", run.Output);
        var shots = run.Screenshots();
        Assert.True(shots.Length >= 3, $"expected a screenshot every second, found {shots.Length}:\n{run.Output}");
        var image = PngReader.Read(shots[^1]);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var (distinct, dominantShare) = ImageStats.Of(image);
        Assert.True(distinct >= 500, $"only {distinct} distinct colours: the window looks blank");
        Assert.True(dominantShare < 0.5, $"one colour covers {dominantShare:P0} of the window");

        Assert.True(File.Exists(run.WavPath), $"OpenAL Soft wrote no sound file:\n{run.Output}");
        var wav = WavReader.Read(run.WavPath);
        Assert.True(wav.Seconds > 1.0, $"only {wav.Seconds:F2} s of sound were recorded");
        Assert.True(wav.Rms() > 0.01, $"the recorded sound is silent (RMS {wav.Rms():F4})");
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_plays_silent_and_nothing_fails()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.Environment["ALSOFT_DRIVERS"] = "no-such-driver";

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "sandbox", "--quit-after", "3", "--capture", run.CaptureDir);

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.Contains("playing silent", run.Output);
        Assert.DoesNotContain("handler failed", run.Output);
        Assert.False(File.Exists(run.WavPath), "no device means no recording");
        var shots = run.Screenshots();
        Assert.NotEmpty(shots);
        Assert.True(ImageStats.Of(PngReader.Read(shots[^1])).Distinct >= 500, "the game went on drawing");
    }
}
