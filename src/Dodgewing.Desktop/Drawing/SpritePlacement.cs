using System.Numerics;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Desktop.Drawing;

/// <summary>Where a sprite lands on the screen: its rectangle in pixels (origin top-left), the angle it turns by
/// about the rectangle's centre, and its mirroring.</summary>
internal readonly record struct SpritePlacement(RectangleF Dest, float Angle, bool FlipX, bool FlipY)
{
    /// <summary>The sprite's pivot sits on its object's position: the centre lies (0.5 - pivot) of the signed size
    /// away along the object's own axes, so a health bar with its pivot at one end shrinks toward that end, turns
    /// about it, and a mirrored one reaches the other way.</summary>
    public static SpritePlacement Of(Camera camera, SpriteRenderer sprite, float pixelsPerUnit, int screenHeight)
    {
        var transform = sprite.Transform;
        var scale = transform.LossyScale;
        var rotation = transform.Rotation;
        var position = transform.Position;
        var size = sprite.Size;
        var signed = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * signed;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = new Vector3(
            position.X + right.X * offset.X + up.X * offset.Y,
            position.Y + right.Y * offset.X + up.Y * offset.Y,
            position.Z);
        var screen = camera.WorldToScreenPoint(centre);
        var pixels = new Microsoft.Xna.Framework.Vector2(MathF.Abs(signed.X) * pixelsPerUnit, MathF.Abs(signed.Y) * pixelsPerUnit);
        var dest = RectangleF.FromCenter(new Microsoft.Xna.Framework.Vector2(screen.X, screenHeight - screen.Y), pixels);
        // The world turns counter-clockwise with y up; the window's y runs down, so the angle flips.
        float angle = -2f * MathF.Atan2(rotation.Z, rotation.W);
        return new SpritePlacement(dest, angle, scale.X < 0, scale.Y < 0);
    }
}
