using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Physics;

/// <summary>
/// A trigger shape on an object. Its centre is the object's world position plus <see cref="Offset"/>; offset and size
/// are in the object's own units, so both scale with its scale (its local scale times its parents'). Shapes stay
/// axis-aligned: rotation is not applied.
/// Every collider takes part in trigger contacts, whether or not its object has a body; two colliders of one object never meet.
/// </summary>
public abstract class Collider2D : Component, IPhysicsMember
{
    internal override void AttachToWorld() => World.Physics.Attach(this);
    internal override void DetachFromWorld() => World.Physics.Detach(this);

    internal int PhysicsId;
    internal int PhysicsIndex = -1;

    int IPhysicsMember.PhysicsIndex { get => PhysicsIndex; set => PhysicsIndex = value; }

    /// <summary>Kept for the game's data; there is no collision response, so every collider acts as a trigger.</summary>
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = RequireFinite(value, nameof(Offset));
    }

    private Vector2 _offset;

    /// <summary>The world-space bounding box of the shape at the object's current placement.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var box = ComputeShape().Bounds;
            return (new Vector2(box.MinX, box.MinY), new Vector2(box.MaxX, box.MaxY));
        }
    }

    /// <summary>The shape in world space, read from the transform now.</summary>
    internal ShapeData ComputeShape()
    {
        var transform = Transform;
        var p = transform.Position;
        var s = transform.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var center = new Vector2(p.X, p.Y) + Offset * new Vector2(s.X, s.Y);
        return MakeShape(center, scale);
    }

    private protected abstract ShapeData MakeShape(Vector2 center, Vector2 scale);

    private protected Vector2 RequireFinite(Vector2 value, string what) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value
            : throw new ArgumentOutOfRangeException(what, value, $"{what} of the collider on '{PhysicsWorld.DescribeOwner(this)}' must be finite.");
}
