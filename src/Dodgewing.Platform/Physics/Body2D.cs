using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Physics;

public enum BodyKind { Kinematic, Dynamic }

/// <summary>A rigid body: kinematic bodies move toward the position given by <see cref="MovePosition"/> at the next body step;
/// any body moves by <see cref="Velocity"/> x fixed step each step. No gravity, no collision response: contacts are triggers.</summary>
public sealed class Body2D : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Kinematic;
    public Vector2 Velocity { get; set; }
    public Vector2 Position => throw new NotImplementedException();
    public void MovePosition(Vector2 target) => throw new NotImplementedException();
}

/// <summary>A trigger shape on an object, relative to its transform (scaled by the object's scale).</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }
    /// <summary>The world-space bounding box of the shape as of the last body step.</summary>
    public (Vector2 Min, Vector2 Max) Bounds => throw new NotImplementedException();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}
