using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Physics;

public enum BodyKind { Kinematic, Dynamic }

/// <summary>
/// A rigid body that moves its object at each fixed step: to the position last given by <see cref="MovePosition"/>
/// since the previous step, otherwise by <see cref="Velocity"/> x the fixed step. There is no gravity and no collision
/// response: bodies meet only through trigger contacts. The new position is written to the object's transform;
/// its z stays. Bodies of objects that are not active in the hierarchy do not move, and a move asked before the
/// object was deactivated is dropped.
/// </summary>
public sealed class Body2D : Component, IPhysicsMember
{
    internal override void AttachToWorld() => World.Physics.Attach(this);
    internal override void DetachFromWorld() => World.Physics.Detach(this);

    private Vector2 _velocity;
    private Vector2 _target;
    internal bool HasTarget;
    internal int PhysicsIndex = -1;

    int IPhysicsMember.PhysicsIndex { get => PhysicsIndex; set => PhysicsIndex = value; }

    /// <summary>Only a label for the game: both kinds follow <see cref="MovePosition"/> and <see cref="Velocity"/> alike.</summary>
    public BodyKind Kind { get; set; } = BodyKind.Kinematic;

    /// <summary>World units per second of scaled time, used at every step without a pending <see cref="MovePosition"/>.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Velocity of the body on '{SafeName}' must be finite.");
            _velocity = value;
        }
    }

    /// <summary>The body's world position (its object's, in x and y). A pending move shows only after the next step.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The position the body takes at the next fixed step; the latest call before that step wins.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y))
            throw new ArgumentOutOfRangeException(nameof(target), target, $"Move target of the body on '{SafeName}' must be finite.");
        _target = target;
        HasTarget = true;
    }

    /// <summary>Moves the object by one step of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        var transform = Transform;
        var p = transform.Position;
        Vector2 next;
        if (HasTarget)
        {
            next = _target;
            HasTarget = false;
        }
        else
        {
            if (_velocity == Vector2.Zero)
                return;
            next = new Vector2(p.X, p.Y) + _velocity * dt;
        }
        transform.Position = new Vector3(next.X, next.Y, p.Z);
    }

    private string SafeName => PhysicsWorld.DescribeOwner(this);
}
