/*
 * Answers what colour a fill has at a given point, through one solid and two gradient paints, and
 * supplies the helpers that mix the colours. Drawing code gets paints from the static methods on
 * Paint or by passing a bare colour, and builds the colours with Palette. The values are
 * immutable, so a paint or colour can be reused freely.
 */
using System.Numerics;

namespace Dodgewing.Desktop.Art;

/// <summary>The colour of a filled shape at a point (straight, not premultiplied, alpha).</summary>
internal abstract class Paint
{
    public abstract Vector4 At(Vector2 p);

    /// <summary>
    /// Lets a plain colour, such as the result of Rgb, stand wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Vector4 colour) => new SolidPaint(colour);

    public static Paint Vertical(float top, float bottom, Vector4 topColour, Vector4 bottomColour) =>
        new LinearPaint(new Vector2(0, top), new Vector2(0, bottom), topColour, bottomColour);
    public static Paint Horizontal(float left, float right, Vector4 leftColour, Vector4 rightColour) =>
        new LinearPaint(new Vector2(left, 0), new Vector2(right, 0), leftColour, rightColour);
    public static Paint Radial(float cx, float cy, float radius, Vector4 inner, Vector4 outer) =>
        new RadialPaint(new Vector2(cx, cy), radius, inner, outer);
}

internal sealed class SolidPaint(Vector4 colour) : Paint
{
    public override Vector4 At(Vector2 p) => colour;
}

internal sealed class LinearPaint(Vector2 from, Vector2 to, Vector4 start, Vector4 end) : Paint
{
    public override Vector4 At(Vector2 p)
    {
        var d = to - from;
        // Projects p onto the line and clamps, so points beyond either end keep that end's colour.
        // From 6 to 74, y = 40 gives t = 34 / 68 = 0.5. The two ends must differ, or this divides
        // by zero.
        float t = Math.Clamp(Vector2.Dot(p - from, d) / d.LengthSquared(), 0f, 1f);
        return Vector4.Lerp(start, end, t);
    }
}

internal sealed class RadialPaint(Vector2 centre, float radius, Vector4 inner, Vector4 outer) : Paint
{
    public override Vector4 At(Vector2 p) => Vector4.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));
}

/// <summary>Named colours of the art, as straight RGBA.</summary>
internal static class Palette
{
    /// <summary>
    /// Takes red, green and blue from the low three bytes; alpha comes only from the second
    /// argument.
    /// </summary>
    public static Vector4 Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    public static Vector4 Shade(Vector4 c, float factor) => new(c.X * factor, c.Y * factor, c.Z * factor, c.W);
    /// <summary>
    /// The white target carries the colour's own alpha, so tinting leaves transparency unchanged.
    /// </summary>
    public static Vector4 Tint(Vector4 c, float towardWhite) => Vector4.Lerp(c, new Vector4(1, 1, 1, c.W), towardWhite);
    /// <summary>
    /// Replaces the alpha and does not multiply it.
    /// </summary>
    public static Vector4 Alpha(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, alpha);

    public static readonly Vector4 Outline = Rgb(0x1B1F2E);
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Highlight = new(1, 1, 1, 0.45f);
}
