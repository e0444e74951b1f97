using System.Numerics;

namespace Dodgewing.Platform.Physics;

/// <summary>An axis-aligned box trigger of <see cref="Size"/> (local units) around the collider's centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's units; a negative extent counts as its size.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = RequireFinite(value, nameof(Size));
    }

    private protected override ShapeData MakeShape(Vector2 center, Vector2 scale) =>
        ShapeData.Box(center.X, center.Y, 0.5f * Size.X * scale.X, 0.5f * Size.Y * scale.Y);
}
