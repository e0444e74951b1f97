namespace Dodgewing.Platform.Physics;

/// <summary>Moves the bodies of one fixed step and reports the trigger contacts that began in it.
/// The broad phase is a spatial hash; its candidate pairs equal the all-pairs answer.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Number of colliders that took part in the last step.</summary>
    public int ActiveColliderCount => throw new NotImplementedException();

    // Called by the engine core; the physics step fills these in.
    internal void Attach(Collider2D collider) { }
    internal void Detach(Collider2D collider) { }
    internal void Attach(Body2D body) { }
    internal void Detach(Body2D body) { }
    internal void Step(float fixedDeltaTime) { }
}
