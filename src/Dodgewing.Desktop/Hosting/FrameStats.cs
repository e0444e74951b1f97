using System.Diagnostics;

namespace Dodgewing.Desktop.Hosting;

/// <summary>Frames per second over the last second, and the mean cost of one engine step, for the on-screen counter.</summary>
internal sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart;
    private int _frames;
    private double _stepMs;
    private int _steps;

    private double _drawMs;
    private int _draws;

    public double FramesPerSecond { get; private set; }
    /// <summary>Mean time spent drawing one frame (sprites, interface, overlays) since the start.</summary>
    public double MillisecondsPerDraw => _draws > 0 ? _drawMs / _draws : 0;

    public void CountDraw(double milliseconds)
    {
        _drawMs += milliseconds;
        _draws++;
    }
    public double MillisecondsPerStep { get; private set; }
    public long TotalFrames { get; private set; }
    public double Seconds => _clock.Elapsed.TotalSeconds;

    public void CountFrame()
    {
        _frames++;
        TotalFrames++;
        double now = Seconds;
        if (now - _windowStart >= 1.0)
        {
            FramesPerSecond = _frames / (now - _windowStart);
            MillisecondsPerStep = _steps > 0 ? _stepMs / _steps : 0;
            _frames = 0;
            _steps = 0;
            _stepMs = 0;
            _windowStart = now;
        }
    }

    /// <summary>Adds <paramref name="count"/> fixed steps that took <paramref name="millisecondsEach"/> each.</summary>
    public void CountStep(double millisecondsEach, int count = 1)
    {
        _stepMs += millisecondsEach * count;
        _steps += count;
    }
}
