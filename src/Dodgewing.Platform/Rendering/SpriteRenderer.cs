using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>Draws a sprite of the host's art with its <see cref="Pivot"/> on the object's position (centred by
/// default), <see cref="Size"/> world units large times the object's scale, rotated with it. Drawn while the object
/// is active in the hierarchy and <see cref="Visible"/>.</summary>
public sealed class SpriteRenderer : Component
{
    internal override void AttachToWorld() => World.Rendering.Register(this);
    internal override void DetachFromWorld() => World.Rendering.Unregister(this);

    public string SpriteId { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>The point of the sprite (0..1 across it, from its bottom-left) that sits on the object's position:
    /// (0, 0.5) makes a bar that shrinks toward its left end when scaled in x.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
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
            var scale = Transform.LossyScale;
            var size = WorldSize;
            var half = size * 0.5f;
            var r = Transform.Right;
            var u = Transform.Up;
            // The sprite's centre lies (0.5 - pivot) x its signed size from the position along its own axes: a
            // mirrored bar reaches the other way from its pivot.
            var offset = (new Vector2(0.5f, 0.5f) - Pivot) * new Vector2(Size.X * scale.X, Size.Y * scale.Y);
            var c = new Vector2(p.X + r.X * offset.X + u.X * offset.Y, p.Y + r.Y * offset.X + u.Y * offset.Y);
            var ex = MathF.Abs(r.X) * half.X + MathF.Abs(u.X) * half.Y;
            var ey = MathF.Abs(r.Y) * half.X + MathF.Abs(u.Y) * half.Y;
            return (c - new Vector2(ex, ey), c + new Vector2(ex, ey));
        }
    }
}
