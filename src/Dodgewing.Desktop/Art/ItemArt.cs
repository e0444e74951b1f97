/*
 * Draws the boxes, shots, bursts, shadow and health bar from layered fills, each covering the ones
 * before it. The boxes and the boss shot use fixed coordinates, centred on (40, 40) and (16, 16),
 * while the other drawings take their proportions from the canvas they are given. Shot and
 * Explosion draw nothing when called: they return a function that holds the chosen colours and
 * options and paints when it is handed a canvas.
 */
using System.Numerics;
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>Item boxes, bullets, explosions and small effects.</summary>
internal static class ItemArt
{
    public static void WoodBox(Canvas c)
    {
        var wood = Rgb(0xB9773A);
        var dark = Shade(wood, 0.6f);
        c.FillOutlined(Shape.Rect(6, 6, 68, 68, 8), Paint.Vertical(6, 74, Tint(wood, 0.2f), Shade(wood, 0.8f)), Outline, 3f);
        // Four planks of 17 pixels fill the 68-pixel box, so the three gaps start at y = 22, 39
        // and 56.
        for (int i = 1; i < 4; i++) c.Fill(Shape.Rect(10, 6 + i * 17 - 1, 60, 2.5f), dark);
        // Joining both braces into one shape lets a single gradient run over the whole cross.
        c.Fill(Shape.Capsule(18, 18, 62, 62, 5).Or(Shape.Capsule(62, 18, 18, 62, 5)), Paint.Vertical(10, 70, Tint(wood, 0.35f), wood));
        // Growing the brace and cutting out its own shape leaves a 1.5-pixel rim. Only this
        // diagonal gets one, and it crosses the other brace, so this one appears to lie on top.
        c.Fill(Shape.Capsule(18, 18, 62, 62, 5).Grow(1.5f).Minus(Shape.Capsule(18, 18, 62, 62, 5)), dark);
        // The 8-pixel frame comes after the braces because their round ends reach out to 13 (18 -
        // 5), under the frame's inner edge at 14.
        c.FillOutlined(Shape.Rect(6, 6, 68, 68, 8).Minus(Shape.Rect(14, 14, 52, 52, 3)), Paint.Vertical(6, 74, Tint(wood, 0.1f), Shade(wood, 0.7f)), Outline, 1.5f);
        foreach (var (x, y) in new[] { (11f, 11f), (69f, 11f), (11f, 69f), (69f, 69f) })
            c.Fill(Shape.Circle(x, y, 2.5f), Rgb(0xE8D8B0));
        c.Fill(Shape.Rect(10, 9, 60, 4, 2), Alpha(White, 0.3f));
    }

    public static void SilverBox(Canvas c)
    {
        var metal = Rgb(0xAEB8C6);
        c.FillOutlined(Shape.Rect(6, 6, 68, 68, 10), Paint.Vertical(6, 74, Tint(metal, 0.5f), Shade(metal, 0.6f)), Outline, 3f);
        // The gradient runs dark to light, opposite to the box behind it, which makes the panel
        // look sunken.
        c.FillOutlined(Shape.Rect(16, 16, 48, 48, 6), Paint.Vertical(16, 64, Shade(metal, 0.7f), Tint(metal, 0.3f)), Shade(metal, 0.45f), 2f);
        // A diagonal band between x + y = 58 and x + y = 70, laid before the lock so that the lock
        // stays free of it.
        c.Fill(Shape.Poly(18, 40, 40, 18, 52, 18, 18, 52), Alpha(White, 0.45f));
        foreach (var (x, y) in new[] { (11f, 11f), (69f, 11f), (11f, 69f), (69f, 69f), (40f, 10f), (40f, 70f), (10f, 40f), (70f, 40f) })
        {
            c.FillOutlined(Shape.Circle(x, y, 2.5f), Tint(metal, 0.6f), Shade(metal, 0.4f), 1f);
        }
        c.FillOutlined(Shape.Rect(33, 30, 14, 20, 4), Rgb(0x5C6B80), Outline, 1.5f);
        c.Fill(Shape.Circle(40, 38, 3), Rgb(0x1B1F2E));
    }

    public static void GoldBox(Canvas c)
    {
        var gold = Rgb(0xF2B22E);
        c.Fill(Shape.Rect(5, 5, 70, 70, 14), Rgb(0xFFE27A, 0.5f), softness: 8f);
        c.FillOutlined(Shape.Rect(6, 6, 68, 68, 10), Paint.Vertical(6, 74, Rgb(0xFFE88A), Rgb(0xC67A12)), Outline, 3f);
        c.Fill(Shape.Rect(6, 6, 68, 68, 10).Minus(Shape.Rect(12, 12, 56, 56, 6)), Paint.Vertical(6, 74, Tint(gold, 0.4f), Shade(gold, 0.7f)));
        c.Fill(Shape.Rect(12, 12, 56, 56, 6).Grow(1f).Minus(Shape.Rect(12, 12, 56, 56, 6)), Shade(gold, 0.55f));
        // With one tip up, the star reaches 20 above its centre but only about 16 below, so a
        // centre at y = 41 spans roughly 21 to 57.
        c.FillOutlined(Shape.Star(40, 41, 20, 9, 5), Paint.Vertical(20, 60, Rgb(0xFFFBE0), Rgb(0xFFC93D)), Shade(gold, 0.5f), 2f);
        c.Fill(Shape.Poly(14, 30, 30, 14, 40, 14, 14, 40), Alpha(White, 0.5f));
        c.Fill(Shape.Star(62, 18, 7, 1.5f, 4, 0f), Alpha(White, 0.95f));
    }

    /// <summary>A glowing capsule shot: core colour fading to a soft halo.</summary>
    public static Action<Canvas> Shot(int glowHex, int coreHex, bool orb = false) => c =>
    {
        // Half the width is the unit for every radius here. On a 16 by 40 canvas cx is 8, and the
        // halo's capsule runs from (8, 8) to (8, 32) with radius 4, before softening.
        float cx = c.Width / 2f;
        var glow = Rgb(glowHex);
        if (orb)
        {
            // Glows end inside the canvas: a soft edge cut by the canvas border shows as a box.
            c.Fill(Shape.Ellipse(cx, c.Height / 2f, cx * 0.5f, c.Height * 0.3f), Alpha(glow, 0.6f), softness: cx * 0.9f);
            c.Fill(Shape.Ellipse(cx, c.Height / 2f, cx * 0.55f, c.Height * 0.36f), Paint.Radial(cx, c.Height / 2f, cx * 0.6f, Rgb(coreHex), glow));
            return;
        }
        c.Fill(Shape.Capsule(cx, cx, cx, c.Height - cx, cx * 0.5f), Alpha(glow, 0.6f), softness: cx * 0.9f);
        // The core is thinner and 2 pixels shorter at each end than the halo, and fades from the
        // core colour at the top to the glow colour at the bottom.
        c.Fill(Shape.Capsule(cx, cx + 2, cx, c.Height - cx - 2, cx * 0.45f), Paint.Vertical(0, c.Height, Rgb(coreHex), glow));
    };

    public static void BossShot(Canvas c)
    {
        c.Fill(Shape.Circle(16, 16, 10), Rgb(0xFF2E6A, 0.65f), softness: 10f);
        c.FillOutlined(Shape.Circle(16, 16, 8), Paint.Radial(14, 14, 9, Rgb(0xFFFFFF), Rgb(0xFF3D7F)), Rgb(0x8A0F33), 1.5f);
        c.Fill(Shape.Circle(13.5f, 13.5f, 2.5f), Alpha(White, 0.9f));
    }

    /// <summary>A burst: soft glow, jagged flame star, hot core and a few sparks.</summary>
    public static Action<Canvas> Explosion(int outerHex, int innerHex, int tips, bool smoke = false) => c =>
    {
        // Serves as centre in both x and y and as the scale of the radii, so the burst is centred
        // only on a square canvas.
        float s = c.Width / 2f;
        var outer = Rgb(outerHex);
        var inner = Rgb(innerHex);
        // Each puff is an angle in radians, then a distance and a radius as fractions of s. They
        // are painted first so that the flames cover their inner parts.
        if (smoke)
            foreach (var (a, d, r) in new[] { (0.3f, 0.55f, 0.3f), (1.9f, 0.6f, 0.28f), (3.4f, 0.55f, 0.32f), (4.8f, 0.6f, 0.26f) })
                c.Fill(Shape.Circle(s + MathF.Cos(a) * s * d, s + MathF.Sin(a) * s * d, s * r), Rgb(0x4A4450, 0.55f), softness: s * 0.2f);
        c.Fill(Shape.Circle(s, s, s * 0.7f), Alpha(outer, 0.45f), softness: s * 0.5f);
        c.Fill(Shape.Star(s, s, s * 0.85f, s * 0.5f, tips, 0.2f), Paint.Radial(s, s, s * 0.85f, inner, outer));
        // Turned 0.3 radians from the outer star, so the two sets of points are offset. Both stars
        // need at least 2 tips, as PolygonShape rejects fewer than three points.
        c.Fill(Shape.Star(s, s, s * 0.55f, s * 0.32f, tips, 0.5f), Paint.Radial(s, s, s * 0.55f, Rgb(0xFFFFF0), inner));
        c.Fill(Shape.Circle(s, s, s * 0.22f), Alpha(White, 0.95f), softness: s * 0.15f);
        for (int i = 0; i < tips; i++)
        {
            // One spark per tip, 0.25 radians past the outer star's point (0.45 against 0.2). Even
            // sparks sit at 0.88 s and odd ones at 0.78 s, which breaks up the ring.
            float a = i * MathF.Tau / tips + 0.45f;
            float r = s * (i % 2 == 0 ? 0.88f : 0.78f);
            c.Fill(Shape.Circle(s + MathF.Cos(a) * r, s + MathF.Sin(a) * r, s * 0.05f), Alpha(inner, 0.95f), softness: 2f);
        }
    };

    /// <summary>
    /// The 4-pixel inset leaves room for part of the soft edge; the canvas must be more than 8
    /// pixels each way for the radii to stay positive.
    /// </summary>
    public static void Shadow(Canvas c) =>
        c.Fill(Shape.Ellipse(c.Width / 2f, c.Height / 2f, c.Width / 2f - 4, c.Height / 2f - 4), new Vector4(0, 0, 0, 0.45f), softness: 10f);

    public static void HealthBack(Canvas c)
    {
        // RoundedRectShape limits the corner radius to half the shorter side, so a bar less than
        // 20 pixels high gets fully round ends instead of a radius of 8.
        c.FillOutlined(Shape.Rect(2, 2, c.Width - 4, c.Height - 4, 8), Paint.Vertical(0, c.Height, Rgb(0x2A2F40), Rgb(0x151826)), Outline, 2f);
    }

    public static void HealthFill(Canvas c)
    {
        c.Fill(Shape.Rect(2, 2, c.Width - 4, c.Height - 4, 7), Paint.Vertical(2, c.Height - 2, Rgb(0xFF7A6B), Rgb(0xC41E2E)));
        c.Fill(Shape.Rect(6, 4, c.Width - 12, 4, 2), Alpha(White, 0.45f));
    }
}
