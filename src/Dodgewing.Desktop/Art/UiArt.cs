/*
 * Draws the interface pictures in code, with y growing downwards and later fills covering earlier
 * ones. Most methods are painters that take a Canvas and stack shadow, body and highlight on it,
 * taking positions from the canvas size but margins, corner radii and outlines in fixed pixels.
 * The glyph functions only build a Shape from a side length, and Icon wraps one of them into a
 * painter that adds the halo, fill and outline. Nothing is kept between calls, so painters can run
 * in any order; they share only the colours and the heart outline.
 */
using System.Numerics;
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>The user-interface skin: nine-slice panels and buttons, switches, slider parts, the input field, hearts, coins and icons.</summary>
internal static class UiArt
{
    /// <summary>
    /// Button, SliderHandle and Logo derive their colours from this one, so changing it recolours
    /// all three.
    /// </summary>
    public static readonly Vector4 Accent = Rgb(0xFF9F1C);
    public static readonly Vector4 Cream = Rgb(0xFFF6E5);

    /// <summary>
    /// The corner curve has radius 20 and starts 5 px in, so it ends 25 px from the left edge;
    /// slice borders narrower than that would stretch the curve.
    /// </summary>
    public static void Panel(Canvas c)
    {
        // Painted first and ending 6 px lower than the body (height - 2 against height - 8), so
        // only its soft lower rim shows.
        c.Fill(Shape.Rect(4, 8, c.Width - 8, c.Height - 10, 22), new Vector4(0, 0, 0, 0.35f), softness: 6f);
        c.FillOutlined(Shape.Rect(5, 4, c.Width - 10, c.Height - 12, 20), Paint.Vertical(4, c.Height - 8, Cream, Rgb(0xF1DDBB)), Outline, 4f);
        c.Fill(Shape.Rect(12, 9, c.Width - 24, 8, 4), Alpha(White, 0.6f));
    }

    /// <summary>
    /// Keeps the same body and shadow rectangles as Panel, so slice borders that fit one fit the
    /// other. The body's 0.94 alpha lets a little of what lies behind show through.
    /// </summary>
    public static void PanelDark(Canvas c)
    {
        c.Fill(Shape.Rect(4, 8, c.Width - 8, c.Height - 10, 22), new Vector4(0, 0, 0, 0.35f), softness: 6f);
        c.FillOutlined(Shape.Rect(5, 4, c.Width - 10, c.Height - 12, 20), Paint.Vertical(4, c.Height - 8, Rgb(0x2C3656, 0.94f), Rgb(0x161C33, 0.94f)), Rgb(0x7F93D1), 3f);
        c.Fill(Shape.Rect(12, 9, c.Width - 24, 6, 3), Alpha(White, 0.15f));
    }

    public static void Button(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // This darker slab ends at h - 4 while the face drawn over it ends at h - 10, which leaves
        // a 6 px lip that gives the button its depth.
        c.FillOutlined(Shape.Rect(4, 8, w - 8, h - 12, 18), Shade(Accent, 0.6f), Outline, 3.5f);
        c.Fill(Shape.Rect(4, 4, w - 8, h - 14, 18), Paint.Vertical(4, h - 10, Tint(Accent, 0.35f), Accent));
        // Outlines the face at the top and sides only. The grown face ends at h - 6.5, but the
        // shape cut out of it reaches h - 6, so no line runs along the bottom between face and
        // lip.
        c.Fill(Shape.Rect(4, 4, w - 8, h - 14, 18).Grow(3.5f).Minus(Shape.Rect(4, 4, w - 8, h - 10, 18)), Outline);
        c.Fill(Shape.Rect(14, 9, w - 28, (h - 14) * 0.32f, 7), Alpha(White, 0.45f));
    }

    public static void RoundButton(Canvas c)
    {
        // Half the width serves as radius and as both centre coordinates, so the canvas has to be
        // square for the disc to sit in the middle.
        float s = c.Width / 2f;
        var blue = Rgb(0x3FA7F5);
        c.Fill(Shape.Circle(s, s + 3, s - 4), Shade(blue, 0.55f));
        c.FillOutlined(Shape.Circle(s, s, s - 6), Paint.Vertical(6, c.Height - 6, Tint(blue, 0.35f), Shade(blue, 0.85f)), Outline, 3.5f);
        c.Fill(Shape.Ellipse(s, s * 0.55f, s * 0.55f, s * 0.25f), Alpha(White, 0.45f));
    }

    /// <summary>
    /// The state is fixed when the painter is made, so the on and off pictures need a painter each.
    /// </summary>
    public static Action<Canvas> Switch(bool on) => c =>
    {
        float w = c.Width, h = c.Height, r = h / 2f - 4;
        var track = on ? Rgb(0x37C871) : Rgb(0x9099A8);
        c.FillOutlined(Shape.Rect(4, 4, w - 8, h - 8, r), Paint.Vertical(4, h - 4, Shade(track, 0.75f), Tint(track, 0.2f)), Outline, 3f);
        // The knob is centred on the rounded end of the track. With w = 96 and h = 48, r is 20 and
        // the knob sits at x = 72 when on, 24 when off.
        float knobX = on ? w - 4 - r : 4 + r;
        c.Fill(Shape.Circle(knobX, h / 2f + 2, r - 3), new Vector4(0, 0, 0, 0.3f), softness: 4f);
        c.FillOutlined(Shape.Circle(knobX, h / 2f, r - 4), Paint.Vertical(8, h - 8, White, Rgb(0xD9DEE8)), Outline, 2f);
        // The mark, a bar for on and a ring for off, goes at the end the knob has left, so the
        // state can be read without relying on colour.
        if (on) c.Fill(Shape.Capsule(4 + r, h / 2f - 6, 4 + r, h / 2f + 6, 2.5f), Alpha(White, 0.9f));
        else c.FillOutlined(Shape.Circle(w - 4 - r, h / 2f, 6).Minus(Shape.Circle(w - 4 - r, h / 2f, 3)), Alpha(White, 0.9f), Shade(track, 0.6f), 0f);
    };

    public static void SliderTrack(Canvas c) =>
        c.FillOutlined(Shape.Rect(3, 3, c.Width - 6, c.Height - 6, (c.Height - 6) / 2f), Paint.Vertical(3, c.Height - 3, Rgb(0x1E2436), Rgb(0x3A4560)), Outline, 2.5f);

    /// <summary>
    /// Uses the same rectangle and radius formula as SliderTrack, so at equal canvas sizes the fill
    /// lies exactly over the track's body.
    /// </summary>
    public static void SliderFill(Canvas c)
    {
        c.Fill(Shape.Rect(3, 3, c.Width - 6, c.Height - 6, (c.Height - 6) / 2f), Paint.Vertical(3, c.Height - 3, Rgb(0x7FF0FF), Rgb(0x1C9BD8)));
        c.Fill(Shape.Rect(7, 5, c.Width - 14, 3, 1.5f), Alpha(White, 0.55f));
    }

    public static void SliderHandle(Canvas c)
    {
        float s = c.Width / 2f;
        c.Fill(Shape.Circle(s, s + 2, s - 4), new Vector4(0, 0, 0, 0.35f), softness: 5f);
        c.FillOutlined(Shape.Circle(s, s, s - 6), Paint.Vertical(6, c.Height - 6, White, Rgb(0xCDD5E3)), Outline, 3f);
        c.Fill(Shape.Circle(s, s, s * 0.28f), Accent);
    }

    public static void InputField(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.FillOutlined(Shape.Rect(4, 4, w - 8, h - 8, 12), White, Outline, 3f);
        // Cutting away everything from y = 9 leaves a 5 px strip under the top edge that keeps the
        // rounded upper corners and reads as an inner shadow.
        c.Fill(Shape.Rect(4, 4, w - 8, 10, 12).Minus(Shape.Rect(4, 9, w - 8, 20)), Rgb(0x9AA6BC, 0.5f));
        // A ring 1.5 px wide: the field inset by 1.5 px minus the field inset by 3 px.
        c.Fill(Shape.Rect(4, 4, w - 8, h - 8, 12).Grow(-3f).Grow(1.5f).Minus(Shape.Rect(4, 4, w - 8, h - 8, 12).Grow(-3f)), Rgb(0xC8D0DE));
    }

    /// <summary>A heart of size <paramref name="s"/>, shrunk by <paramref name="k"/> about the centre of the canvas.</summary>
    private static Shape HeartShape(float s, float k = 1f)
    {
        // Maps a 0 to 1 fraction to pixels, scaled about the middle. With s = 100 and k = 0.72,
        // 0.86 becomes 50 + 0.36 * 72 = 75.92; radii bypass this and must be multiplied by k
        // themselves.
        float P(float v) => s * 0.5f + (v - 0.5f) * k * s;
        return Shape.Circle(P(0.33f), P(0.38f), s * 0.2f * k)
            .Or(Shape.Circle(P(0.67f), P(0.38f), s * 0.2f * k))
            .Or(Shape.Poly(P(0.145f), P(0.46f), P(0.5f), P(0.42f), P(0.855f), P(0.46f), P(0.5f), P(0.86f)));
    }

    public static void Heart(Canvas c)
    {
        float s = c.Width;
        var red = Rgb(0xFF3B5C);
        c.FillOutlined(HeartShape(s), Paint.Vertical(s * 0.15f, s * 0.85f, Tint(red, 0.3f), Shade(red, 0.75f)), Outline, 3f);
        c.Fill(Shape.Ellipse(s * 0.32f, s * 0.33f, s * 0.09f, s * 0.06f), Alpha(White, 0.75f));
    }

    /// <summary>
    /// Shares Heart's outline and size, so swapping one for the other does not shift the picture.
    /// </summary>
    public static void HeartEmpty(Canvas c)
    {
        float s = c.Width;
        c.FillOutlined(HeartShape(s), Paint.Vertical(s * 0.15f, s * 0.85f, Rgb(0x59607A), Rgb(0x3A3F52)), Outline, 3f);
        c.Fill(HeartShape(s, 0.72f), Paint.Vertical(s * 0.2f, s * 0.8f, Rgb(0x2A2E3D), Rgb(0x383D50)));
    }

    public static void Coin(Canvas c)
    {
        float s = c.Width / 2f;
        var gold = Rgb(0xFFC93D);
        c.FillOutlined(Shape.Circle(s, s, s - 5), Paint.Vertical(5, c.Height - 5, Tint(gold, 0.4f), Shade(gold, 0.7f)), Outline, 3f);
        // The gradient runs dark to light, opposite to the disc below, so the centre looks sunk
        // within a raised rim.
        c.Fill(Shape.Circle(s, s, s - 11), Paint.Vertical(10, c.Height - 10, Shade(gold, 0.8f), Tint(gold, 0.3f)));
        c.FillOutlined(Shape.Star(s, s + 1, s * 0.45f, s * 0.2f, 5), Tint(gold, 0.55f), Shade(gold, 0.55f), 1.5f);
        c.Fill(Shape.Ellipse(s * 0.7f, s * 0.55f, s * 0.22f, s * 0.12f), Alpha(White, 0.7f));
    }

    /// <summary>White glyphs with a dark outline, so an icon reads on any button colour.</summary>
    public static Action<Canvas> Icon(Func<float, Shape> glyph) => c =>
    {
        // Only the width reaches the glyph, so icons need a square canvas to be centred.
        var shape = glyph(c.Width);
        c.Fill(shape.Grow(2f), new Vector4(0, 0, 0, 0.25f), softness: 4f);
        c.FillOutlined(shape, Paint.Vertical(0, c.Height, White, Rgb(0xE3E8F2)), Outline, 3f);
    };

    public static Shape Pause(float s) => Shape.Rect(s * 0.24f, s * 0.2f, s * 0.18f, s * 0.6f, 4).Or(Shape.Rect(s * 0.58f, s * 0.2f, s * 0.18f, s * 0.6f, 4));
    /// <summary>
    /// The triangles overlap between 0.48 and 0.5, so they merge into one shape with a single
    /// outline.
    /// </summary>
    public static Shape Speed(float s) =>
        Shape.Poly(s * 0.14f, s * 0.22f, s * 0.5f, s * 0.5f, s * 0.14f, s * 0.78f).Or(Shape.Poly(s * 0.48f, s * 0.22f, s * 0.86f, s * 0.5f, s * 0.48f, s * 0.78f));
    /// <summary>
    /// The door is cut from the walls alone and runs past their foot (0.9 against 0.86), which
    /// leaves it open at the bottom.
    /// </summary>
    public static Shape Home(float s) =>
        Shape.Poly(s * 0.5f, s * 0.14f, s * 0.88f, s * 0.48f, s * 0.12f, s * 0.48f)
            .Or(Shape.Rect(s * 0.22f, s * 0.44f, s * 0.56f, s * 0.42f, 3).Minus(Shape.Rect(s * 0.42f, s * 0.6f, s * 0.16f, s * 0.3f, 2)));
    public static Shape Restart(float s)
    {
        var ring = Shape.Circle(s * 0.5f, s * 0.52f, s * 0.32f).Minus(Shape.Circle(s * 0.5f, s * 0.52f, s * 0.17f))
            .Minus(Shape.Poly(s * 0.5f, s * 0.52f, s * 0.95f, s * 0.05f, s * 0.95f, s * 0.52f));
        // Joined after the wedge is cut from the ring; added earlier, the arrowhead would lose
        // part of itself to the cut.
        return ring.Or(Shape.Poly(s * 0.58f, s * 0.08f, s * 0.86f, s * 0.3f, s * 0.56f, s * 0.44f));
    }
    public static Shape Advert(float s) =>
        Shape.Rect(s * 0.1f, s * 0.2f, s * 0.8f, s * 0.6f, 8).Minus(Shape.Poly(s * 0.42f, s * 0.34f, s * 0.66f, s * 0.5f, s * 0.42f, s * 0.66f));
    public static Shape Settings(float s)
    {
        // The circle is wider than the star's inner radius (0.33 against 0.3), so it fills the
        // notches and leaves short teeth on a round body.
        var gear = Shape.Star(s * 0.5f, s * 0.5f, s * 0.42f, s * 0.3f, 8, 0f).Or(Shape.Circle(s * 0.5f, s * 0.5f, s * 0.33f));
        return gear.Minus(Shape.Circle(s * 0.5f, s * 0.5f, s * 0.13f));
    }
    /// <summary>
    /// The ring loses everything below 0.36, the top of the bag, so only its upper arc remains as
    /// the handle.
    /// </summary>
    public static Shape Store(float s) =>
        Shape.Rect(s * 0.18f, s * 0.36f, s * 0.64f, s * 0.5f, 5)
            .Or(Shape.Circle(s * 0.5f, s * 0.34f, s * 0.18f).Minus(Shape.Circle(s * 0.5f, s * 0.34f, s * 0.1f)).Minus(Shape.Rect(0, s * 0.36f, s, s)));
    /// <summary>
    /// All three bars end at 0.86 and differ only in their tops; keep y plus height equal when
    /// changing one.
    /// </summary>
    public static Shape Rank(float s) =>
        Shape.Rect(s * 0.4f, s * 0.2f, s * 0.2f, s * 0.66f, 3)
            .Or(Shape.Rect(s * 0.14f, s * 0.42f, s * 0.2f, s * 0.44f, 3))
            .Or(Shape.Rect(s * 0.66f, s * 0.54f, s * 0.2f, s * 0.32f, 3));
    public static Shape Close(float s) =>
        Shape.Capsule(s * 0.25f, s * 0.25f, s * 0.75f, s * 0.75f, s * 0.09f).Or(Shape.Capsule(s * 0.75f, s * 0.25f, s * 0.25f, s * 0.75f, s * 0.09f));

    /// <summary>The game's emblem: a plane over a round badge with wings.</summary>
    public static void Logo(Canvas c)
    {
        // Offsets from the centre are fixed pixels, so the emblem does not scale: a canvas under
        // 240 px wide clips the wings, and one under 96 px high clips the badge.
        float cx = c.Width / 2f, cy = c.Height / 2f;
        var wing = Shape.Poly(cx - 30, cy - 8, cx - 120, cy - 34, cx - 100, cy - 14, cx - 116, cy - 6, cx - 92, cy + 6, cx - 104, cy + 16, cx - 30, cy + 14);
        // The left wing with its x offsets negated by hand, so an edit to one must be repeated in
        // the other.
        var wing2 = Shape.Poly(cx + 30, cy - 8, cx + 120, cy - 34, cx + 100, cy - 14, cx + 116, cy - 6, cx + 92, cy + 6, cx + 104, cy + 16, cx + 30, cy + 14);
        c.FillOutlined(wing.Or(wing2), Paint.Vertical(cy - 34, cy + 16, White, Rgb(0xBFD2F0)), Outline, 3.5f);
        c.FillOutlined(Shape.Circle(cx, cy, 48), Paint.Vertical(cy - 48, cy + 48, Tint(Accent, 0.3f), Shade(Accent, 0.75f)), Outline, 4f);
        c.Fill(Shape.Circle(cx, cy, 40).Grow(1.5f).Minus(Shape.Circle(cx, cy, 40)), Alpha(White, 0.6f));
        // Only the right half is listed, from nose to tail; the first argument is the axis it is
        // mirrored about.
        var plane = Shape.Mirrored(cx, cx, cy - 34, cx + 6, cy - 14, cx + 32, cy + 2, cx + 32, cy + 10, cx + 6, cy + 6, cx + 5, cy + 22, cx + 14, cy + 30, cx, cy + 28);
        c.FillOutlined(plane, White, Outline, 2.5f);
        c.Fill(Shape.Ellipse(cx - 16, cy - 30, 16, 7), Alpha(White, 0.4f));
    }

    public static void Blank(Canvas c) => c.Fill(Shape.Rect(0, 0, c.Width, c.Height), Palette.White);

    /// <summary>Drawn for an id the art does not know: loud on purpose, so a wrong name is seen, not hidden.</summary>
    public static void Placeholder(Canvas c)
    {
        // Rows use the width too, so the 4 by 4 board fills a square canvas whose side divides by
        // 4: 64 gives cells of 16.
        int cell = c.Width / 4;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                c.Fill(Shape.Rect(x * cell, y * cell, cell, cell), (x + y) % 2 == 0 ? Rgb(0xFF00FF) : Rgb(0x202020));
        // Drawn last so that the 3 px white frame stays on top of the cells.
        c.Fill(Shape.Rect(1, 1, c.Width - 2, c.Height - 2).Minus(Shape.Rect(4, 4, c.Width - 8, c.Height - 8)), Palette.White);
    }
}
