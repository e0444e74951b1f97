using System.Numerics;

namespace Dodgewing.Desktop.Capture;

/// <summary>A scripted pointer for capture runs: a figure-eight sweep over the lower screen, held down, with a short
/// release every few seconds so that presses and clicks happen too. Deterministic in real time.</summary>
internal static class Autopilot
{
    public const double CyclePeriod = 3.0;
    public const double ReleaseLength = 0.25;

    /// <summary>Pointer held and position (pixels, origin bottom-left) at <paramref name="seconds"/> of real time.</summary>
    public static (bool Held, Vector2 Position) At(double seconds, int width, int height)
    {
        double a = seconds * 0.9;
        float x = (float)(0.5 + 0.38 * Math.Sin(a));
        float y = (float)(0.3 + 0.18 * Math.Sin(2 * a + 0.6));
        bool held = (seconds % CyclePeriod) < CyclePeriod - ReleaseLength;
        return (held, new Vector2(x * width, y * height));
    }
}
