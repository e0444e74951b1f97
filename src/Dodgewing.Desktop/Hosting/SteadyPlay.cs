using System.Globalization;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The figures printed when the window closes, over steady play only: from the first frame that ends after the
/// warm-up (art, sound, the first scene, the runtime's first compilations) to the last frame that was presented.
/// What runs after that frame (closing the window, disposing the device, writing the preferences) is not play and
/// is never counted; nor are the bytes the capture mode spends on its screenshots. The allocation is also given for
/// each half of steady play: halves that agree show the figure is steady; a first half that is higher shows warming
/// still going on (the runtime optimising code that ran a while unoptimised, text drawn in a new size).
/// </summary>
internal sealed class SteadyPlay(double warmUpSeconds)
{
    /// <summary>Totals once a second of steady play, for its halves; made at start so that keeping them allocates nothing.</summary>
    private readonly FrameTotals[] _marks = new FrameTotals[3600];
    private int _markCount;
    private FrameTotals? _start;
    private FrameTotals _last;

    public double WarmUpSeconds => warmUpSeconds;

    /// <summary>Called once a frame, after it was presented, with the totals of that moment.</summary>
    public void FrameEnded(in FrameTotals totals)
    {
        if (_start is null && totals.Seconds >= warmUpSeconds) _start = totals;
        if (_start is { } start && _markCount < _marks.Length && totals.Seconds >= start.Seconds + _markCount) _marks[_markCount++] = totals;
        _last = totals;
    }

    /// <summary>The stretch of steady play, or null when the run ended before the warm-up did (or right at it).</summary>
    public FrameTotals? Steady => _start is { } start && _last.Frames > start.Frames ? _last - start : null;

    /// <summary>The whole run up to its last frame, start-up included.</summary>
    public FrameTotals Whole => _last;

    /// <summary>Bytes per frame of play in the halves of steady play, split at the mark nearest its middle; null
    /// when steady play was too short to split.</summary>
    public (double First, double Second)? Halves()
    {
        if (Steady is not { } s || _markCount < 3) return null;
        var start = _marks[0];
        var middle = _marks[Math.Clamp(_markCount / 2, 1, _markCount - 1)];
        foreach (var mark in _marks.AsSpan(0, _markCount))
            if (Math.Abs(mark.Seconds - (start.Seconds + s.Seconds / 2)) < Math.Abs(middle.Seconds - (start.Seconds + s.Seconds / 2))) middle = mark;
        var a = middle - start;
        var b = _last - middle;
        if (a.Frames == 0 || b.Frames == 0) return null;
        return ((a.AllocatedBytes - a.CaptureBytes) / (double)a.Frames, (b.AllocatedBytes - b.CaptureBytes) / (double)b.Frames);
    }

    public IEnumerable<string> Report(bool capturing)
    {
        var c = CultureInfo.InvariantCulture;
        var w = Whole;
        if (w.Frames == 0) yield break;
        if (Steady is not { } s)
        {
            yield return string.Create(c, $"{w.Frames} frames in {w.Seconds:F1} s, all of them within the {warmUpSeconds:F0} s warm-up: no steady figures (run longer for them)");
            yield break;
        }
        yield return string.Create(c,
            $"steady play from {w.Seconds - s.Seconds:F1} s to {w.Seconds:F1} s ({s.Frames} frames): {s.Frames / s.Seconds:F1} fps on average, "
            + $"{(s.Steps > 0 ? s.StepMs / s.Steps : 0):F2} ms per fixed step ({s.Steps} steps), {s.DrawMs / s.Frames:F2} ms per draw, {s.PresentMs / s.Frames:F2} ms per present");
        double play = (s.AllocatedBytes - s.CaptureBytes) / (double)s.Frames;
        string line = string.Create(c, $"steady play: {play:F0} bytes allocated per frame on the game thread");
        if (Halves() is var (first, second)) line += string.Create(c, $" (first half {first:F0}, second half {second:F0})");
        if (capturing) line += string.Create(c, $" (the screenshots, {s.CaptureBytes / (double)s.Frames:F0} bytes per frame, left out)");
        yield return line;
        yield return string.Create(c, $"whole run: {w.Frames} frames in {w.Seconds:F1} s since the window was made, start-up included");
    }
}
