using System.Numerics;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The part of the window the game plays in, in window pixels (origin top-left). The game is made for portrait
/// screens: its camera fitting, the plane's band and the bosses' places assume a screen no wider than 9:16, and at
/// a landscape size they would leave the view. So a window wider than that keeps a portrait playfield of the full
/// height in its middle, with bars beside it; a narrower window is all playfield. The game's screen is the
/// playfield: its size is the screen size, and the pointer is mapped into it.
/// </summary>
internal readonly record struct Playfield(int X, int Y, int Width, int Height)
{
    /// <summary>The widest shape the game plays in: width / height of the 1080 x 1920 screen it is made for.</summary>
    public const double WidestAspect = 9.0 / 16.0;

    public static Playfield Fit(int windowWidth, int windowHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowHeight);
        if (windowWidth <= windowHeight * WidestAspect) return new Playfield(0, 0, windowWidth, windowHeight);
        int width = Math.Clamp((int)Math.Round(windowHeight * WidestAspect), 1, windowWidth);
        return new Playfield((windowWidth - width) / 2, 0, width, windowHeight);
    }

    public bool HasBars(int windowWidth, int windowHeight) => Width < windowWidth || Height < windowHeight;

    /// <summary>A window point (origin top-left) as a point of the game's screen (pixels, origin bottom-left).
    /// Points over the bars lie outside the screen, as a finger beside a phone's screen would.</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A point of the game's screen as a window point.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);
}
