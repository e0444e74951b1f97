using System.Diagnostics;

namespace Dodgewing.Desktop.Hosting;

/// <summary>The window's own counts: frames per second over the last second and the mean cost of one fixed step
/// over it (for the on-screen counter), and the running totals that <see cref="SteadyPlay"/> turns into the
/// figures printed at the end.</summary>
internal sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart;
    private int _frames;
    private double _windowStepMs;
    private int _windowSteps;
    private FrameTotals _totals;

    public double FramesPerSecond { get; private set; }
    public double MillisecondsPerStep { get; private set; }
    public long TotalFrames => _totals.Frames;
    public double Seconds => _clock.Elapsed.TotalSeconds;
    /// <summary>Everything counted so far (the frame being drawn included).</summary>
    public FrameTotals Totals => _totals;

    /// <summary>Adds <paramref name="count"/> fixed steps that took <paramref name="millisecondsEach"/> each.</summary>
    public void CountStep(double millisecondsEach, int count = 1)
    {
        _windowStepMs += millisecondsEach * count;
        _windowSteps += count;
        _totals = _totals with { StepMs = _totals.StepMs + millisecondsEach * count, Steps = _totals.Steps + count };
    }

    public void CountDraw(double milliseconds) => _totals = _totals with { DrawMs = _totals.DrawMs + milliseconds };

    public void CountPresent(double milliseconds) => _totals = _totals with { PresentMs = _totals.PresentMs + milliseconds };

    /// <summary>Bytes the capture mode's screenshots took on the game thread: they are not play.</summary>
    public void CountCaptureBytes(long bytes) => _totals = _totals with { CaptureBytes = _totals.CaptureBytes + bytes };

    /// <summary>Ends a frame (after it was presented): the counter's last second rolls over, and the totals take
    /// the time and the game thread's allocation count of this moment.</summary>
    public void CountFrame()
    {
        _frames++;
        double now = Seconds;
        _totals = _totals with { Frames = _totals.Frames + 1, Seconds = now, AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() };
        if (now - _windowStart >= 1.0)
        {
            FramesPerSecond = _frames / (now - _windowStart);
            MillisecondsPerStep = _windowSteps > 0 ? _windowStepMs / _windowSteps : 0;
            _frames = 0;
            _windowSteps = 0;
            _windowStepMs = 0;
            _windowStart = now;
        }
    }
}

/// <summary>Running totals of the window at the end of a frame; two of them bound a stretch of play.</summary>
internal readonly record struct FrameTotals(
    long Frames, double Seconds, long AllocatedBytes, long CaptureBytes, double StepMs, long Steps, double DrawMs, double PresentMs)
{
    public static FrameTotals operator -(FrameTotals a, FrameTotals b) => new(
        a.Frames - b.Frames, a.Seconds - b.Seconds, a.AllocatedBytes - b.AllocatedBytes, a.CaptureBytes - b.CaptureBytes,
        a.StepMs - b.StepMs, a.Steps - b.Steps, a.DrawMs - b.DrawMs, a.PresentMs - b.PresentMs);
}
