using System.Globalization;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The printed figures cover steady play only: not the start-up before the warm-up ends, not the screenshots
/// of the capture mode, not what the exit path does after the last frame
/// (the host hands over the totals of each presented frame; nothing is read when the window closes).</summary>
public sealed class SteadyPlayTests
{
    /// <summary>A run: a first frame late (art made at start), slow heavy frames until 3 s, then 60 fps frames of
    /// 1 ms presents that allocate only what the screenshots take, up to <paramref name="endSeconds"/>.</summary>
    private static SteadyPlay Run(double endSeconds, long screenshotBytesPerFrame, Func<double, long>? playBytes = null)
    {
        var steady = new SteadyPlay(warmUpSeconds: 3.0);
        var t = new FrameTotals();
        double now = 1.5;
        while (now <= endSeconds)
        {
            bool startUp = now < 3.0;
            t = t with
            {
                Frames = t.Frames + 1,
                Seconds = now,
                AllocatedBytes = t.AllocatedBytes + (startUp ? 1_000_000 : playBytes?.Invoke(now) ?? 0) + screenshotBytesPerFrame,
                CaptureBytes = t.CaptureBytes + screenshotBytesPerFrame,
                PresentMs = t.PresentMs + (startUp ? 40 : 1),
                DrawMs = t.DrawMs + 0.5,
                StepMs = t.StepMs + 0.2,
                Steps = t.Steps + 1,
            };
            steady.FrameEnded(t);
            now += startUp ? 0.1 : 1 / 60.0;
        }
        return steady;
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(250_000L)]
    public void Steady_figures_leave_out_the_start_up_and_the_screenshots(long screenshotBytes)
    {
        var run = Run(endSeconds: 10, screenshotBytes);
        var s = run.Steady!.Value;

        Assert.Equal(60.0, s.Frames / s.Seconds, 0.5);
        Assert.Equal(1.0, s.PresentMs / s.Frames, 1e-9);
        Assert.Equal(0, s.AllocatedBytes - s.CaptureBytes);
        Assert.True(run.Whole.Frames / run.Whole.Seconds < 50, "the whole run, start-up included, is slower");
        Assert.Contains("steady play: 0 bytes allocated per frame", string.Join("\n", run.Report(capturing: screenshotBytes > 0)));
    }

    [Theory]
    // bytes a frame of play allocates before and after 6 s of real time; the halves of steady play (3 to 13 s)
    [InlineData(0, 0, 0, 0)]
    [InlineData(100, 100, 100, 100)]     // steady: the halves agree
    [InlineData(300, 0, 180, 0)]          // still warming when steady play began: the first half says so
    public void The_allocation_is_also_given_for_each_half_of_steady_play(long early, long late, double first, double second)
    {
        var run = Run(endSeconds: 13, 1000, now => now < 6 ? early : late);
        var (a, b) = run.Halves()!.Value;
        Assert.Equal(first, a, 1.0);
        Assert.Equal(second, b, 1.0);
        string report = string.Join("\n", run.Report(capturing: true));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"(first half {Math.Round(a):F0}, second half {Math.Round(b):F0})"), report);
    }

    [Theory]
    [InlineData(2.5)]   // closed before the warm-up ended
    [InlineData(3.0)]   // closed on the very frame that ended it
    public void A_run_within_the_warm_up_has_no_steady_figures_and_says_so(double endSeconds)
    {
        var run = Run(endSeconds, 0);
        Assert.Null(run.Steady);
        Assert.Contains("no steady figures", Assert.Single(run.Report(capturing: false)));
    }

    [Fact]
    public void Figures_are_written_the_same_in_every_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string report = string.Join("\n", Run(endSeconds: 10, 1000).Report(capturing: true));
            Assert.Contains("fps on average", report);
            Assert.Contains("1.00 ms per present", report);
            Assert.Contains("(the screenshots, 1000 bytes per frame, left out)", report);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
