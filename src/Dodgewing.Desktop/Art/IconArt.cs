using System.Numerics;
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>The application icon for menus and launchers: the red fighter over the menu's night sky, on a rounded
/// square. Drawn in a 256-unit design square and scaled to any size, so each size is drawn, not resampled.</summary>
internal static class IconArt
{
    public const int DesignSize = 256;
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    /// <summary>A square icon of <paramref name="size"/> pixels; the corners outside the rounded square stay clear.</summary>
    public static Canvas Render(int size)
    {
        if (size is < MinSize or > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinSize} to {MaxSize} pixels square");
        var canvas = new Canvas(size, size);
        canvas.DrawScaled(size / (float)DesignSize, Vector2.Zero, Design);
        return canvas;
    }

    private static void Design(Canvas c)
    {
        const float inset = 8f, side = DesignSize - 2 * inset, radius = 52f;
        var tile = Shape.Rect(inset, inset, side, side, radius);
        c.FillOutlined(tile, Paint.Vertical(inset, inset + side, Rgb(0x3D5FC0), Rgb(0x1A1440)), Outline, 5f);
        // A few stars and a glow behind the plane; fixed places, so every release draws the same icon.
        c.Fill(Shape.Circle(128, 132, 70), Rgb(0x7A4FD0, 0.35f), softness: 60f);
        foreach (var (x, y, r) in new[] { (46f, 52f, 3f), (206f, 64f, 2.5f), (60f, 196f, 2f), (214f, 188f, 3f), (150f, 36f, 2f) })
            c.Fill(Shape.Star(x, y, r * 3f, r * 0.6f, 4, 0f), White);
        c.Fill(Shape.Rect(inset + 10, inset + 8, side - 20, 36, 26), Alpha(White, 0.10f));
        // The fighter is drawn for 128 pixels: 1.55 x fills the tile without touching its outline.
        c.DrawScaled(1.55f, new Vector2(128 - 64 * 1.55f, 132 - 66 * 1.55f), PlaneArt.Fighter);
    }
}
