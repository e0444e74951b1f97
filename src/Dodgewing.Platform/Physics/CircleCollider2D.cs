using System.Numerics;

namespace Dodgewing.Platform.Physics;

/// <summary>A circle trigger of <see cref="Radius"/> (local units), scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = RequireFinite(new Vector2(value, 0), nameof(Radius)).X;
    }

    private protected override ShapeData MakeShape(Vector2 center, Vector2 scale) =>
        ShapeData.Circle(center.X, center.Y, Radius * MathF.Max(scale.X, scale.Y));
}
