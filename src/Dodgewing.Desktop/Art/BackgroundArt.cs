/*
 * Paints three tiles, Sea, Sky and Clouds, onto a canvas in layers from back to front. Sea and Sky
 * start with FillNoise, which overwrites every pixel and so must come first; Clouds skips it and
 * leaves the canvas transparent between its puffs. Shapes go through FillWrapped, which uses the
 * two Translated classes to shift a shape and its paint together. The random generators have fixed
 * seeds and are read in sequence, so adding or removing one draw changes everything placed after
 * it.
 */
using System.Numerics;
using static Dodgewing.Desktop.Art.Palette;

namespace Dodgewing.Desktop.Art;

/// <summary>Backgrounds that repeat seamlessly in both directions (they scroll by texture offset).
/// Every shape near an edge is drawn again one tile over, and the noise is periodic, so no seam shows.</summary>
internal static class BackgroundArt
{
    public const int Width = 512;
    public const int Height = 1024;

    /// <summary>The sea seen from above: deep water with swell, wave crests and a few islands.</summary>
    public static void Sea(Canvas c)
    {
        var deep = Rgb(0x0F4C81);
        var shallow = Rgb(0x1F7FB8);
        FillNoise(c, deep, shallow, seed: 3, cells: 8);
        var rng = new Random(11);
        for (int i = 0; i < 140; i++)
        {
            // len is half the crest's length, so the straight part of a crest runs from 16 to 52
            // px.
            float x = rng.NextSingle() * c.Width, y = rng.NextSingle() * c.Height, len = 8 + rng.NextSingle() * 18;
            FillWrapped(c, Shape.Capsule(x - len, y, x + len, y, 1.4f), Rgb(0xBFE6FF, 0.25f + rng.NextSingle() * 0.2f));
        }
        foreach (var (x, y, r) in new[] { (120f, 220f, 60f), (400f, 640f, 80f), (220f, 900f, 40f) })
            Island(c, x, y, r, rng);
    }

    private static void Island(Canvas c, float x, float y, float r, Random rng)
    {
        var points = new Vector2[14];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            // Each corner lies at 0.75 to 1.1 of r, for example 60 to 88 px for r = 80 before the
            // vertical squash. The angle only grows, so the outline never crosses itself.
            float k = 0.75f + rng.NextSingle() * 0.35f;
            points[i] = new Vector2(x + MathF.Cos(a) * r * k, y + MathF.Sin(a) * r * k * 0.8f);
        }
        var land = Shape.Polygon(points);
        // Widest layer first: shallow water, then sand, then land, each leaving a rim of the one
        // below.
        FillWrapped(c, land.Grow(14f), Rgb(0x5FC3D8, 0.55f), softness: 12f);
        FillWrapped(c, land.Grow(4f), Rgb(0xF2DFA0));
        FillWrapped(c, land, new RadialPaint(new Vector2(x - r * 0.2f, y - r * 0.2f), r, Rgb(0x6CC04A), Rgb(0x2F7A34)));
        for (int i = 0; i < 5; i++)
        {
            // Tree centres stay within 0.5 r sideways and 0.3 r up or down, which is inside even
            // the smallest possible outline.
            float tx = x + (rng.NextSingle() - 0.5f) * r, ty = y + (rng.NextSingle() - 0.5f) * r * 0.6f;
            FillWrapped(c, Shape.Circle(tx, ty, r * 0.16f), Rgb(0x23602A));
            FillWrapped(c, Shape.Circle(tx - 2, ty - 2, r * 0.09f), Rgb(0x4C9E3F));
        }
    }

    /// <summary>Night sky over the menu: deep violet with stars and faint nebula.</summary>
    public static void Sky(Canvas c)
    {
        FillNoise(c, Rgb(0x1A1440), Rgb(0x3A2470), seed: 5, cells: 4);
        var rng = new Random(7);
        for (int i = 0; i < 10; i++)
        {
            float x = rng.NextSingle() * c.Width, y = rng.NextSingle() * c.Height;
            FillWrapped(c, Shape.Circle(x, y, 60 + rng.NextSingle() * 80), Rgb(i % 2 == 0 ? 0x7A4FD0 : 0x3D7FD0, 0.12f), softness: 90f);
        }
        for (int i = 0; i < 220; i++)
        {
            // Multiplying two random values favours small stars: radii span 0.6 to 3 px but
            // average about 1.2.
            float x = rng.NextSingle() * c.Width, y = rng.NextSingle() * c.Height, r = 0.6f + rng.NextSingle() * rng.NextSingle() * 2.4f;
            FillWrapped(c, Shape.Circle(x, y, r), new Vector4(1, 1, 1, 0.5f + rng.NextSingle() * 0.5f));
        }
        for (int i = 0; i < 8; i++)
        {
            float x = rng.NextSingle() * c.Width, y = rng.NextSingle() * c.Height;
            FillWrapped(c, Shape.Circle(x, y, 5), Rgb(0xCFE6FF, 0.5f), softness: 8f);
            FillWrapped(c, Shape.Star(x, y, 8, 1.2f, 4, 0f), White);
        }
    }

    /// <summary>A see-through layer of soft clouds that drifts over the game's background.</summary>
    public static void Clouds(Canvas c)
    {
        var rng = new Random(19);
        for (int i = 0; i < 6; i++)
        {
            // One cloud per sixth of the height, about 171 px, moved down by up to 80 px, so
            // clouds spread over the whole tile instead of bunching.
            float x = rng.NextSingle() * c.Width, y = i * c.Height / 6f + rng.NextSingle() * 80;
            for (int k = 0; k < 7; k++)
            {
                float px = x + (k - 3) * 26 + rng.NextSingle() * 12, py = y + (rng.NextSingle() - 0.5f) * 30;
                // Radii shrink by 4 px per step from the middle puff: 28 to 54 px at k = 3, 16 to
                // 42 px at either end.
                float r = 28 + rng.NextSingle() * 26 - MathF.Abs(k - 3) * 4;
                FillWrapped(c, Shape.Circle(px, py + 6, r), new Vector4(0.55f, 0.65f, 0.8f, 0.18f), softness: 20f);
                FillWrapped(c, Shape.Circle(px, py, r), new Vector4(1, 1, 1, 0.35f), softness: 18f);
            }
        }
    }

    /// <summary>
    /// Tries the shape at its own place and at the eight neighbouring tile offsets. A circle of
    /// radius 60 at x = 5 on a 512 px canvas is also drawn at x = 517, which fills the right edge
    /// with the part cut off at the left. The bounds are compared with pixel sizes, so this expects
    /// an unscaled canvas.
    /// </summary>
    private static void FillWrapped(Canvas c, Shape shape, Paint paint, float softness = 1f)
    {
        var (min, max) = shape.Bounds;
        // One pixel more than Canvas.Fill pads, so the skip below cannot drop a copy that would
        // have painted something.
        float pad = softness + 2f;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var offset = new Vector2(dx * c.Width, dy * c.Height);
                var lo = min + offset - new Vector2(pad);
                var hi = max + offset + new Vector2(pad);
                if (hi.X < 0 || hi.Y < 0 || lo.X > c.Width || lo.Y > c.Height) continue;
                c.Fill(new TranslatedShape(shape, offset), new TranslatedPaint(paint, offset), softness);
            }
    }

    /// <summary>Periodic value noise between two colours: cells divide both sides evenly, so the tile repeats.</summary>
    private static void FillNoise(Canvas c, Vector4 a, Vector4 b, int seed, int cells)
    {
        var rng = new Random(seed);
        // With 8 cells on 512 by 1024 the grid is 8 by 16, so cells are 64 px squares. The
        // division must come out whole, or the cells would not be square.
        int gx = cells, gy = cells * c.Height / c.Width;
        var grid = new float[gx * gy];
        for (int i = 0; i < grid.Length; i++) grid[i] = rng.NextSingle();
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                // The finer layer reads the same grid at double rate, going round it twice per
                // tile, so it repeats too. The weights add up to 1, which keeps n between the two
                // colours.
                float n = 0.65f * Sample(grid, gx, gy, x * gx / (float)c.Width, y * gy / (float)c.Height)
                        + 0.35f * Sample(grid, gx, gy, x * gx * 2 / (float)c.Width, y * gy * 2 / (float)c.Height);
                var col = Vector4.Lerp(a, b, n);
                c.Pixels[y * c.Width + x] = new Vector4(col.X, col.Y, col.Z, 1f);
            }
    }

    private static float Sample(float[] grid, int gx, int gy, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        // Eases the blend so its slope is zero at the grid points; plain linear blending would
        // show creases along the cell borders.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wraps indices, negative ones included. At x = 511 with 8 columns, x0 is 7 and its right
        // neighbour 8 becomes column 0, the one the next tile starts with.
        float At(int x, int y) => grid[((y % gy + gy) % gy) * gx + ((x % gx + gx) % gx)];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    private sealed class TranslatedShape(Shape inner, Vector2 offset) : Shape
    {
        public override float Distance(Vector2 p) => inner.Distance(p - offset);
        public override (Vector2 Min, Vector2 Max) Bounds
        {
            get
            {
                // Canvas.Fill visits only pixels near the bounds, so they must move along with the
                // distance field.
                var (min, max) = inner.Bounds;
                return (min + offset, max + offset);
            }
        }
    }

    private sealed class TranslatedPaint(Paint inner, Vector2 offset) : Paint
    {
        public override Vector4 At(Vector2 p) => inner.At(p - offset);
    }
}
