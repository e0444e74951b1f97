/*
 * Builds each enemy as a stack of filled shapes on a canvas, where a later fill covers an earlier
 * one, so the order of the calls is part of the picture. Shadows and wide glows go down first,
 * then wings, hull and details. Coordinates are fixed numbers: the raider, mine and rock are laid
 * out about x = 48, the other three about x = 128, and y grows downward, so a ship's nose lies at
 * the larger y. The methods keep no state between calls and share only the palette and one outline
 * width.
 */
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>Enemies and bosses, all heading down the screen toward the player.</summary>
internal static class EnemyArt
{
    /// <summary>
    /// Sets the outline of the raider, mine and rock alone; the three larger drawings pass 4 for
    /// their main outlines.
    /// </summary>
    private const float Line = 3f;

    /// <summary>A dark violet raider with forward-swept wings and a red eye.</summary>
    public static void Raider(Canvas c)
    {
        var body = Rgb(0x6A3FA0);
        var dark = Shade(body, 0.6f);
        // The half outline starts at (48, 30) and ends at (48, 64), both on the axis, so mirroring
        // yields each twice; PolygonShape drops the repeats and keeps 8 of the 10 points.
        var wings = Shape.Mirrored(48, 48, 30, 90, 12, 84, 30, 56, 62, 48, 64);
        c.FillOutlined(wings, Paint.Vertical(12, 62, dark, Tint(body, 0.2f)), Outline, Line);
        c.Fill(Shape.Mirrored(48, 78, 16, 90, 12, 86, 22, 76, 26), Rgb(0xFF4D6D));
        var hull = Shape.Mirrored(48, 48, 4, 58, 20, 60, 56, 48, 90);
        // The gradient covers the hull's exact width, since 60 mirrored about 48 is 36; the left
        // side is lit and the right is in shade.
        c.FillOutlined(hull, Paint.Horizontal(36, 60, Tint(body, 0.3f), dark), Outline, Line);
        c.Fill(Shape.Poly(48, 10, 52, 22, 52, 60, 48, 80), Alpha(White, 0.2f));
        // The soft disc must precede the hard-edged eye, or its red would wash over the eye's pale
        // centre.
        c.Fill(Shape.Circle(48, 58, 9), Rgb(0xFF2E4D, 0.8f), softness: 8f);
        c.FillOutlined(Shape.Circle(48, 58, 5.5f), Paint.Radial(47, 57, 6, Rgb(0xFFE0E6), Rgb(0xFF2E4D)), Outline, 2f);
        foreach (float x in new[] { 40f, 56f })
            c.Fill(Shape.Ellipse(x, 8, 3, 5), Rgb(0x7FE8FF, 0.9f), softness: 4f);
    }

    /// <summary>A spiked steel mine with a glowing core.</summary>
    public static void Mine(Canvas c)
    {
        var steel = Rgb(0x7D8797);
        c.FillOutlined(Shape.Star(48, 48, 44, 28, 10), Paint.Radial(40, 40, 44, Tint(steel, 0.4f), Shade(steel, 0.55f)), Outline, Line);
        // Radius 26 fits inside the star's valleys at 28, so the disc never covers the notches
        // between the spikes.
        c.FillOutlined(Shape.Circle(48, 48, 26), Paint.Radial(40, 40, 30, Tint(steel, 0.5f), Shade(steel, 0.5f)), Outline, Line);
        c.Fill(Shape.Circle(48, 48, 16), Rgb(0xFF6A1F, 0.85f), softness: 10f);
        c.FillOutlined(Shape.Circle(48, 48, 9), Paint.Radial(46, 46, 10, Rgb(0xFFF2B0), Rgb(0xFF6A1F)), Outline, 2f);
        c.Fill(Shape.Ellipse(38, 36, 8, 4), Alpha(White, 0.4f));
    }

    /// <summary>A craggy brown asteroid with craters.</summary>
    public static void Rock(Canvas c)
    {
        var rock = Rgb(0x8B6B4E);
        // The points run clockwise round the edge and are joined in this order; one inserted out
        // of turn would make the outline cross itself.
        var outline = Shape.Poly(30, 8, 60, 6, 82, 20, 90, 46, 84, 72, 62, 90, 34, 88, 12, 72, 6, 44, 14, 20);
        c.FillOutlined(outline, Paint.Radial(36, 32, 70, Tint(rock, 0.3f), Shade(rock, 0.5f)), Outline, Line);
        foreach (var (x, y, r) in new[] { (34f, 34f, 10f), (62f, 56f, 13f), (36f, 68f, 7f), (64f, 26f, 6f) })
        {
            c.Fill(Shape.Circle(x, y, r), Shade(rock, 0.55f));
            // The lighter disc is smaller and shifted down and right, leaving a dark crescent at
            // the upper left. For r = 10 at (34, 34) it has radius 7.5 and centre (36.5, 36.5).
            c.Fill(Shape.Circle(x + r * 0.25f, y + r * 0.25f, r * 0.75f), Shade(rock, 0.75f));
        }
        c.Fill(Shape.Poly(28, 14, 56, 12, 40, 22, 20, 30), Alpha(White, 0.25f));
    }

    /// <summary>A crimson four-engine bomber.</summary>
    public static void Bomber(Canvas c)
    {
        var body = Rgb(0xB3263A);
        var dark = Shade(body, 0.6f);
        var metal = Rgb(0x4A5064);
        c.Fill(Shape.Ellipse(128, 100, 108, 28), Alpha(Outline, 0.25f), softness: 16f);
        var wings = Shape.Mirrored(128, 128, 60, 244, 84, 242, 110, 128, 118);
        c.FillOutlined(wings, Paint.Vertical(60, 118, dark, Tint(body, 0.25f)), Outline, 4f);
        c.Fill(Shape.Mirrored(128, 210, 80, 244, 86, 242, 106, 210, 110), Rgb(0xF2C12E));
        // Engines stand in pairs 72 and 36 pixels either side of x = 128; keep the sums at 256 to
        // stay symmetric.
        foreach (float x in new[] { 56f, 92f, 164f, 200f })
        {
            c.FillOutlined(Shape.Capsule(x, 62, x, 132, 11), Paint.Horizontal(x - 11, x + 11, Tint(metal, 0.4f), Shade(metal, 0.6f)), Outline, 3f);
            c.Fill(Shape.Circle(x, 134, 7), Rgb(0xFF8A3D, 0.8f), softness: 8f);
        }
        var tail = Shape.Mirrored(128, 128, 8, 176, 14, 178, 30, 128, 40);
        c.FillOutlined(tail, Paint.Vertical(8, 40, dark, body), Outline, 4f);
        // A capsule extends past its end points by its radius, so this hull runs from y = 10 to
        // 180 and covers the root of the tail drawn before it.
        var hull = Shape.Capsule(128, 32, 128, 158, 22);
        c.FillOutlined(hull, Paint.Horizontal(106, 150, Tint(body, 0.35f), dark), Outline, 4f);
        c.Fill(Shape.Capsule(120, 34, 120, 156, 5), Highlight);
        c.FillOutlined(Shape.Ellipse(128, 160, 12, 18), Paint.Vertical(144, 178, Rgb(0x2B6EA8), Rgb(0xBFEFFF)), Outline, 3f);
        foreach (float x in new[] { 110f, 146f })
            c.FillOutlined(Shape.Capsule(x, 120, x, 150, 4), metal, Outline, 2f);
    }

    /// <summary>A violet saucer with a glass dome and a ring of lights.</summary>
    public static void Saucer(Canvas c)
    {
        var hull = Rgb(0x8E7CC3);
        c.Fill(Shape.Ellipse(128, 120, 118, 50), Rgb(0x6C4FD8, 0.35f), softness: 24f);
        c.FillOutlined(Shape.Ellipse(128, 110, 120, 46), Paint.Vertical(64, 156, Tint(hull, 0.35f), Shade(hull, 0.45f)), Outline, 4f);
        c.FillOutlined(Shape.Ellipse(128, 118, 90, 24), Paint.Vertical(94, 142, Shade(hull, 0.55f), Shade(hull, 0.8f)), Outline, 3f);
        for (int i = 0; i < 9; i++)
        {
            float x = 40 + i * 22f;
            // Places the lights on the lower half of an ellipse with radii 112 and 30 about (128,
            // 110): the first, at x = 40, gets y of about 128.6 and the middle one, at x = 128,
            // gets 140. Max keeps the square root real if x is ever moved beyond 16 to 240.
            float y = 110 + 30 * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((x - 128) / 112f, 2)));
            c.Fill(Shape.Circle(x, y, 7), Rgb(0x7CFFB2, 0.7f), softness: 8f);
            c.FillOutlined(Shape.Circle(x, y, 4), Rgb(0xD9FFE9), Outline, 1.5f);
        }
        // The rectangle removes everything below y = 96 and is wider than the dome (60 to 200
        // against 80 to 176), which leaves a flat base.
        c.FillOutlined(Shape.Ellipse(128, 84, 48, 40).Minus(Shape.Rect(60, 96, 140, 60)), Paint.Vertical(44, 96, Rgb(0xCFF6FF, 0.95f), Rgb(0x3B7FB5, 0.95f)), Outline, 3f);
        c.Fill(Shape.Ellipse(112, 64, 12, 8), Alpha(White, 0.6f));
        // Subtracting a similar ellipse set 8 pixels lower leaves a thin arc of light, 6 pixels
        // deep at the middle (y = 72 to 78).
        c.Fill(Shape.Ellipse(128, 82, 100, 10).Minus(Shape.Ellipse(128, 90, 100, 12)), Alpha(White, 0.3f));
    }

    /// <summary>A dark green armoured gunship with twin turrets.</summary>
    public static void Gunship(Canvas c)
    {
        var armour = Rgb(0x3E6B4F);
        var dark = Shade(armour, 0.55f);
        var hot = Rgb(0xFFC93D);
        c.Fill(Shape.Ellipse(128, 100, 110, 40), Alpha(Outline, 0.3f), softness: 18f);
        var hull = Shape.Mirrored(128, 128, 10, 196, 36, 236, 96, 214, 150, 160, 182, 128, 186);
        c.FillOutlined(hull, Paint.Vertical(10, 186, Tint(armour, 0.25f), dark), Outline, 4f);
        var deck = Shape.Mirrored(128, 128, 34, 178, 52, 204, 96, 188, 136, 150, 160, 128, 162);
        c.Fill(deck, Paint.Vertical(34, 162, Tint(armour, 0.4f), armour));
        foreach (var (x, y) in new[] { (60f, 60f), (196f, 60f), (52f, 130f), (204f, 130f) })
            c.FillOutlined(Shape.Circle(x, y, 5), Shade(armour, 0.4f), Outline, 1.5f);
        foreach (float x in new[] { 92f, 164f })
        {
            // The barrel starts at y = 110 under the turret, whose disc reaches y = 124, so only
            // the part from there to 160 shows, pointing down.
            c.FillOutlined(Shape.Rect(x - 5, 110, 10, 50, 3), Rgb(0x2E3340), Outline, 2.5f);
            c.FillOutlined(Shape.Circle(x, 104, 20), Paint.Radial(x - 6, 98, 24, Tint(armour, 0.5f), dark), Outline, 3.5f);
            c.Fill(Shape.Circle(x, 104, 7), hot);
        }
        c.FillOutlined(Shape.Rect(108, 56, 40, 44, 12), Paint.Vertical(56, 100, Rgb(0xFFE9A8), Rgb(0xC47A12)), Outline, 3f);
        c.Fill(Shape.Rect(114, 62, 10, 20, 5), Alpha(White, 0.6f));
        c.Fill(Shape.Poly(128, 14, 190, 40, 150, 40, 128, 30), Alpha(White, 0.2f));
    }
}
