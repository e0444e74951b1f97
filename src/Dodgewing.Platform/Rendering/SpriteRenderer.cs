using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>Draws a sprite of the host's art, centred on the object, <see cref="Size"/> world units large times the
/// object's scale, rotated with it. Drawn while the object is active in the hierarchy and <see cref="Visible"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public string SpriteId { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Higher orders draw on top; equal orders draw in the order the renderers were made.</summary>
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;
    public Material Material { get; set; } = new();

    /// <summary>Made-order serial, the tie-break of the drawing order.</summary>
    internal long Serial;

    /// <summary>The world size drawn: <see cref="Size"/> times the object's scale.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>The axis-aligned world box of the drawn sprite (rotation included).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var p = Transform.Position;
            var half = WorldSize * 0.5f;
            var r = Transform.Right;
            var u = Transform.Up;
            var ex = MathF.Abs(r.X) * half.X + MathF.Abs(u.X) * half.Y;
            var ey = MathF.Abs(r.Y) * half.X + MathF.Abs(u.Y) * half.Y;
            var c = new Vector2(p.X, p.Y);
            return (c - new Vector2(ex, ey), c + new Vector2(ex, ey));
        }
    }
}
