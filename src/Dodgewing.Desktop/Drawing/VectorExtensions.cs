/*
 * Converts engine vectors and colours to XNA's, with each colour channel clamped to 0..1 and
 * multiplied by alpha: half-transparent white becomes (0.5, 0.5, 0.5, 0.5).
 */
namespace Dodgewing.Desktop.Drawing;

internal static class VectorExtensions
{
    public static Microsoft.Xna.Framework.Vector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    public static Microsoft.Xna.Framework.Color ToXna(this Platform.Rendering.Color c) =>
        new(Math.Clamp(c.R, 0f, 1f) * Math.Clamp(c.A, 0f, 1f), Math.Clamp(c.G, 0f, 1f) * Math.Clamp(c.A, 0f, 1f),
            Math.Clamp(c.B, 0f, 1f) * Math.Clamp(c.A, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
