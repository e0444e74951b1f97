/*
 * Paints each plane by stacking shapes on a canvas, with later fills covering earlier ones: shadow
 * or exhaust first, then wings and tail, then fuselage, canopy and trim. Coordinates are fixed and
 * symmetric about x = 64, with the nose at small y. IconArt passes Fighter to Canvas.DrawScaled
 * and relies on these coordinates to centre it, so moving or widening that plane also changes the
 * icon.
 */
using System.Numerics;
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>The three player planes, nose up. Each has its own silhouette so they read apart at a glance.</summary>
internal static class PlaneArt
{
    private const float Line = 3.5f;

    /// <summary>A red propeller fighter with straight, tapered wings.</summary>
    public static void Fighter(Canvas c)
    {
        var body = Rgb(0xE2412F);
        var dark = Shade(body, 0.7f);
        var trim = Rgb(0xF5F1E6);
        // Centred 2 pixels right of the axis and painted first, so the shadow shows only where the
        // plane leaves it uncovered.
        c.Fill(Shape.Ellipse(66, 72, 50, 14), Alpha(Outline, 0.25f), softness: 10f);
        var wings = Shape.Mirrored(64, 64, 44, 118, 64, 121, 78, 64, 80);
        // The wing begins at y = 44 but the gradient at 50; above that the paint holds its lighter
        // colour.
        c.FillOutlined(wings, Paint.Vertical(50, 80, Tint(body, 0.2f), dark), Outline, Line);
        c.Fill(Shape.Mirrored(64, 100, 58, 118, 64, 120, 74, 100, 76), trim);
        var tail = Shape.Mirrored(64, 64, 94, 92, 108, 92, 118, 64, 116);
        c.FillOutlined(tail, Paint.Vertical(94, 118, body, dark), Outline, Line);
        // The radius adds 11 at each end and side, giving y = 9 to 119 and x = 53 to 75, the same
        // limits the gradient and the band below use.
        var fuselage = Shape.Capsule(64, 20, 64, 108, 11);
        c.FillOutlined(fuselage, Paint.Horizontal(53, 75, Tint(body, 0.35f), dark), Outline, Line);
        c.Fill(Shape.Rect(53, 84, 22, 6), trim);
        c.Fill(Shape.Capsule(60, 24, 60, 98, 3), Highlight);
        c.FillOutlined(Shape.Ellipse(64, 48, 6.5f, 12), Paint.Vertical(36, 60, Rgb(0xBFEFFF), Rgb(0x2B6EA8)), Outline, 2.5f);
        c.Fill(Shape.Ellipse(62, 44, 2, 5), Alpha(White, 0.8f));
        c.FillOutlined(Shape.Rect(44, 6, 40, 6, 3), Rgb(0x3A3F4F), Outline, 2f);
        // Comes after the propeller bar so that the hub covers its middle.
        c.FillOutlined(Shape.Circle(64, 11, 5), Rgb(0xFFD34D), Outline, 2f);
    }

    /// <summary>A blue delta-wing jet with a glowing exhaust.</summary>
    public static void Jet(Canvas c)
    {
        var body = Rgb(0x2F7FE0);
        var dark = Shade(body, 0.65f);
        // The exhaust is laid down before the airframe, whose tail ends at about y = 112 to 114,
        // so only the lower part of the glow shows.
        c.Fill(Shape.Ellipse(64, 114, 7, 7), Rgb(0xFFB347, 0.9f), softness: 8f);
        c.Fill(Shape.Ellipse(64, 115, 4, 5), Rgb(0xFFF3C4));
        // Nose, wings and tail are a single outline, so this plane has no separate fuselage to
        // hide joins.
        var delta = Shape.Mirrored(64, 64, 6, 74, 30, 116, 94, 116, 104, 82, 100, 78, 114, 64, 112);
        c.FillOutlined(delta, Paint.Vertical(10, 110, Tint(body, 0.3f), dark), Outline, Line);
        c.Fill(Shape.Mirrored(64, 94, 78, 116, 96, 116, 103, 90, 98), Rgb(0xFFD34D));
        c.Fill(Shape.Poly(64, 12, 66, 14, 66, 104, 64, 106), Alpha(White, 0.35f));
        // The half outline goes out along the wing and back just inside it, so the mirrored shape
        // is a narrow chevron, not a filled triangle.
        c.Fill(Shape.Mirrored(64, 64, 22, 70, 40, 106, 92, 100, 92, 66, 50, 64, 50), Alpha(White, 0.18f));
        c.FillOutlined(Shape.Ellipse(64, 44, 6, 14), Paint.Vertical(30, 58, Rgb(0xD8FFFF), Rgb(0x1C5D8C)), Outline, 2.5f);
        c.Fill(Shape.Ellipse(62, 39, 2, 5), Alpha(White, 0.85f));
        c.FillOutlined(Shape.Mirrored(64, 64, 84, 72, 92, 72, 112, 64, 110), dark, Outline, 2f);
    }

    /// <summary>A green twin-engine heavy with long wings and yellow tips.</summary>
    public static void Heavy(Canvas c)
    {
        var body = Rgb(0x4E9A3A);
        var dark = Shade(body, 0.65f);
        var tip = Rgb(0xF2C12E);
        c.Fill(Shape.Ellipse(64, 70, 56, 12), Alpha(Outline, 0.25f), softness: 10f);
        var wings = Shape.Mirrored(64, 64, 50, 118, 56, 120, 70, 64, 76);
        c.FillOutlined(wings, Paint.Vertical(50, 76, Tint(body, 0.25f), dark), Outline, Line);
        c.Fill(Shape.Mirrored(64, 106, 54.5f, 118, 56, 120, 70, 106, 71.5f), tip);
        var tail = Shape.Mirrored(64, 64, 98, 94, 104, 96, 116, 64, 116);
        c.FillOutlined(tail, Paint.Vertical(98, 116, body, dark), Outline, Line);
        // The engines sit 26 pixels either side of the axis, and each part is placed relative to x
        // so that both come out alike.
        foreach (float x in new[] { 38f, 90f })
        {
            c.FillOutlined(Shape.Capsule(x, 40, x, 86, 8), Paint.Horizontal(x - 8, x + 8, Tint(body, 0.3f), dark), Outline, Line);
            c.FillOutlined(Shape.Rect(x - 13, 33, 26, 4, 2), Rgb(0x3A3F4F), Outline, 1.5f);
            c.Fill(Shape.Capsule(x - 3, 44, x - 3, 80, 2), Highlight);
        }
        // Must follow the engines: the propeller bars reach x = 51 and 77, one pixel into the
        // fuselage's 50 to 78, and it hides those ends.
        var fuselage = Shape.Capsule(64, 22, 64, 104, 14);
        c.FillOutlined(fuselage, Paint.Horizontal(50, 78, Tint(body, 0.35f), dark), Outline, Line);
        c.Fill(Shape.Capsule(59, 24, 59, 98, 3.5f), Highlight);
        c.FillOutlined(Shape.Rect(55, 30, 18, 22, 7), Paint.Vertical(30, 52, Rgb(0xE6FFD8), Rgb(0x2E6F5A)), Outline, 2.5f);
        c.Fill(Shape.Rect(58, 33, 4, 10, 2), Alpha(White, 0.8f));
        c.Fill(Shape.Star(64, 84, 8, 3.5f, 5), tip);
    }
}
