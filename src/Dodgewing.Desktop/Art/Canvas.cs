using System.Numerics;

namespace Dodgewing.Desktop.Art;

/// <summary>
/// A small software rasteriser for the art made at start-up. Shapes are signed distance fields, so every edge gets
/// one pixel of anti-aliasing for free and outlines are the same shape grown by the outline's width.
/// Pixels are kept premultiplied, which is what the sprite batch's default blending expects.
/// </summary>
internal sealed class Canvas
{
    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied RGBA, row 0 at the top.</summary>
    public Vector4[] Pixels { get; }

    /// <summary>Art units per pixel are 1 unless <see cref="DrawScaled"/> draws art made for one size at another.</summary>
    private float _scale = 1f;
    private Vector2 _origin;

    /// <summary>Runs <paramref name="draw"/> with its coordinates (and so its edges, outlines and softness) scaled by
    /// <paramref name="scale"/> and its (0, 0) at pixel <paramref name="origin"/>: art drawn for one size stays crisp
    /// at another, since the distance fields are sampled at the target's pixels rather than resampled afterwards.</summary>
    public void DrawScaled(float scale, Vector2 origin, Action<Canvas> draw)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "the scale must be positive");
        (float oldScale, Vector2 oldOrigin) = (_scale, _origin);
        (_scale, _origin) = (oldScale * scale, oldOrigin + origin * oldScale);
        try
        {
            draw(this);
        }
        finally
        {
            (_scale, _origin) = (oldScale, oldOrigin);
        }
    }

    /// <summary>Paints <paramref name="shape"/> over what is there; <paramref name="softness"/> widens the edge (pixels) for glows and shadows.</summary>
    public void Fill(Shape shape, Paint paint, float softness = 1f, float opacity = 1f)
    {
        var (min, max) = shape.Bounds;
        float scale = _scale;
        Vector2 origin = _origin;
        min = min * scale + origin;
        max = max * scale + origin;
        // A soft edge is a width of the art, so it scales with it; a hard edge stays one pixel of anti-aliasing at
        // any scale, and no edge gets sharper than that.
        if (softness > 1f) softness = MathF.Max(1f, softness * scale);
        float pad = softness + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + pad));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + pad));
        float half = softness * 0.5f;
        float toArt = 1f / scale;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) - origin) * toArt;
                float d = shape.Distance(p) * scale;
                float coverage = softness <= 1f
                    ? Math.Clamp(0.5f - d, 0f, 1f)
                    : SmoothStep(half, -half, d);
                if (coverage <= 0f) continue;
                Blend(x, y, paint.At(p), coverage * opacity);
            }
        }
    }

    /// <summary>The shape with an outline of <paramref name="outlineWidth"/> pixels around it.</summary>
    public void FillOutlined(Shape shape, Paint paint, Vector4 outline, float outlineWidth)
    {
        Fill(shape.Grow(outlineWidth), new SolidPaint(outline));
        Fill(shape, paint);
    }

    public void Blend(int x, int y, Vector4 straight, float coverage)
    {
        float a = straight.W * coverage;
        if (a <= 0f) return;
        ref var dst = ref Pixels[y * Width + x];
        var src = new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a);
        dst = src + dst * (1f - a);
    }

    /// <summary>Copies this canvas into <paramref name="target"/> with its top-left corner at (x, y).</summary>
    public void CopyTo(Canvas target, int x, int y)
    {
        for (int row = 0; row < Height; row++)
            Array.Copy(Pixels, row * Width, target.Pixels, (y + row) * target.Width + x, Width);
    }

    /// <summary>RGBA bytes, premultiplied, for a texture.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Pixels.Length * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Vector4.Clamp(Pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)(p.X * 255f + 0.5f);
            bytes[i * 4 + 1] = (byte)(p.Y * 255f + 0.5f);
            bytes[i * 4 + 2] = (byte)(p.Z * 255f + 0.5f);
            bytes[i * 4 + 3] = (byte)(p.W * 255f + 0.5f);
        }
        return bytes;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
