using System.Globalization;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The figures printed when the window closes, over steady play only: from the first frame that ends after the
/// warm-up (art, sound, the first scene, the runtime's first compilations) to the last frame that was presented.
/// What runs after that frame (closing the window, disposing the device, writing the preferences) is not play and
/// is never counted; nor are the bytes the capture mode spends on its screenshots.
/// </summary>
internal sealed class SteadyPlay(double warmUpSeconds)
{
    private FrameTotals? _start;
    private FrameTotals _last;

    public double WarmUpSeconds => warmUpSeconds;

    /// <summary>Called once a frame, after it was presented, with the totals of that moment.</summary>
    public void FrameEnded(in FrameTotals totals)
    {
        if (_start is null && totals.Seconds >= warmUpSeconds) _start = totals;
        _last = totals;
    }

    /// <summary>The stretch of steady play, or null when the run ended before the warm-up did (or right at it).</summary>
    public FrameTotals? Steady => _start is { } start && _last.Frames > start.Frames ? _last - start : null;

    /// <summary>The whole run up to its last frame, start-up included.</summary>
    public FrameTotals Whole => _last;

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
        if (capturing) line += string.Create(c, $" (the screenshots, {s.CaptureBytes / (double)s.Frames:F0} bytes per frame, left out)");
        yield return line;
        yield return string.Create(c, $"whole run: {w.Frames} frames in {w.Seconds:F1} s since the window was made, start-up included");
    }
}
