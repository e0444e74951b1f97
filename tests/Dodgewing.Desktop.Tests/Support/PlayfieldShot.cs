using System.Globalization;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Support;

/// <summary>What a screenshot of the window shows, read inside its playfield (the portrait part the game plays in,
/// whatever the window's size): the menu's start button, and the run's timer text.</summary>
internal sealed record PlayfieldShot(string Path, int Width, int Height, bool Menu, int TimerPixels, ulong TimerHash, bool PausedCover,
    float? PlaneX)
{
    /// <summary>When the host took it, on the clock of the input script.</summary>
    public double Seconds { get; init; }

    /// <summary>The run's screenshots with their times.</summary>
    public static List<PlayfieldShot> All(HostRun run) =>
        run.TimedScreenshots().Select(s => Read(s.Path) with { Seconds = s.Seconds }).ToList();

    public static PlayfieldShot Read(string path)
    {
        var image = PngReader.Read(path);
        var field = Playfield.Fit(image.Width, image.Height);
        var (pixels, hash) = TimerText(image, field);
        // The pause menu's orange buttons stand where the menu's start button does: a paused run is no menu.
        bool paused = Paused(image, field);
        return new PlayfieldShot(path, image.Width, image.Height, !paused && StartButton(image, field), pixels, hash, paused, PlaneAcross(image, field));
    }

    /// <summary>Whether the timer's text is there at all: a run's top bar shows it, the menu does not.</summary>
    public bool Timer => TimerPixels > 20;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{System.IO.Path.GetFileName(Path)} at {Seconds:F2} s {Width}x{Height}{(Menu ? " menu" : "")}{(PausedCover ? " paused" : "")} timer {TimerPixels} px {TimerHash:x16} plane at {PlaneX?.ToString("F2", CultureInfo.InvariantCulture) ?? "-"}");

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));

    /// <summary>The menu's orange start button in the middle of the lower half.</summary>
    private static bool StartButton(PngReader.Image image, Playfield f)
    {
        int hits = 0, all = 0;
        for (int y = f.Y + f.Height * 59 / 100; y < f.Y + f.Height * 67 / 100; y++)
            for (int x = f.X + f.Width / 4; x < f.X + f.Width * 3 / 4; x++, all++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (r >= 245 && g is >= 150 and <= 225 && g - b >= 40) hits++;
            }
        return hits > all / 2;
    }

    /// <summary>Where the first plane's red-brown body is across the playfield (0 left, 1 right), or null when it is not
    /// to be seen. The enemies' reds are pinker and their bodies purple.</summary>
    private static float? PlaneAcross(PngReader.Image image, Playfield f)
    {
        long sum = 0;
        int count = 0;
        for (int y = f.Y; y < f.Y + f.Height; y += 2)
            for (int x = f.X; x < f.X + f.Width; x += 2)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (r is < 150 or > 200 || g is < 40 or > 90 || b is < 25 or > 65 || r - g < 90) continue;
                sum += x - f.X;
                count++;
            }
        return count < 20 ? null : sum / (float)count / f.Width;
    }

    /// <summary>A paused run's cover: the playfield dimmed to about half its light, with the white "PAUSED" above the
    /// pause menu (clouds are never that white, and a bright playfield is no cover).</summary>
    private static bool Paused(PngReader.Image image, Playfield f)
    {
        int white = 0;
        for (int y = f.Y + f.Height * 17 / 100; y < f.Y + f.Height * 25 / 100; y++)
            for (int x = f.X + f.Width / 5; x < f.X + f.Width * 4 / 5; x++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (Math.Min(r, Math.Min(g, b)) >= 250) white++;
            }
        double light = 0;
        int samples = 0;
        for (int y = f.Y; y < f.Y + f.Height; y += 4)
            for (int x = f.X; x < f.X + f.Width; x += 4, samples++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                light += (r + g + b) / 3.0;
            }
        return white > f.Width * f.Height / 400 && light / samples < 80;
    }

    /// <summary>The timer's white text at the top middle (the coin icon right of it left out): how many pixels it
    /// has and a hash of where they are, which changes whenever the value does.</summary>
    private static (int Pixels, ulong Hash) TimerText(PngReader.Image image, Playfield f)
    {
        int x0 = f.X + f.Width * 28 / 100, x1 = f.X + f.Width * 655 / 1000, y0 = f.Y + f.Height * 18 / 1000, y1 = f.Y + f.Height * 65 / 1000;
        int count = 0;
        ulong hash = 14695981039346656037UL;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (Math.Min(r, Math.Min(g, b)) < 250) continue;
                count++;
                hash = (hash ^ (ulong)(y * image.Width + x)) * 1099511628211UL;
            }
        return (count, hash);
    }
}
