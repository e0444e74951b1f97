using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Physics;

/// <summary>
/// Moves the bodies of one fixed step and reports the trigger contacts that began in it.
/// At each step, in this order: every body of an object active in the hierarchy moves (to its pending move target,
/// else by its velocity); then the colliders of active objects are read from their transforms, the broad phase (a
/// spatial hash) finds the candidate pairs, the exact shapes are tested, and each pair that overlaps now but did not
/// at the last step is told to every component of both objects: first the object whose collider was attached earlier,
/// then, if it still takes part after those handlers ran, the other. Two colliders of one object never meet. A pair reports again only after it separated, or after one side
/// left the step (deactivated or destroyed) and came back. Touching edges count as overlapping.
/// Nothing is allocated per step once the working arrays have grown to the scene's size.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Grid cell size in world units: about twice the size of the game's enemies, which keeps few boxes per cell and few cells per box.</summary>
    public const float DefaultCellSize = 1.5f;

    private readonly PhysicsMemberList<Collider2D> _colliders = new();
    private readonly PhysicsMemberList<Body2D> _bodies = new();
    private readonly ContactTracker _tracker;
    private int _nextColliderId = 1;

    // Per-step snapshot of the colliders that take part, as plain data for the tracker.
    private Aabb[] _boxes = new Aabb[64];
    private ShapeData[] _shapes = new ShapeData[64];
    private int[] _ids = new int[64];
    private object[] _owners = new object[64];
    private Collider2D[] _stepColliders = new Collider2D[64];

    public PhysicsWorld() : this(new SpatialHashBroadPhase(DefaultCellSize)) { }

    internal PhysicsWorld(IBroadPhase broadPhase) => _tracker = new ContactTracker(broadPhase);

    /// <summary>Number of colliders that took part in the last step.</summary>
    public int ActiveColliderCount { get; private set; }

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int ContactCount => _tracker.ContactCount;

    /// <summary>Whether the two colliders overlapped at the last step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return _colliders.Contains(a) && _colliders.Contains(b) && _tracker.IsTouching(a.PhysicsId, b.PhysicsId);
    }

    /// <summary>Swaps the pair finder (the reference all-pairs one, for checks and measurements).</summary>
    internal IBroadPhase BroadPhase
    {
        get => _tracker.BroadPhase;
        set => _tracker.BroadPhase = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Copies the pair keys of the contacts of the last step in ascending order; see <see cref="ContactTracker.PairKey"/>.</summary>
    internal void CopyContacts(Span<long> destination) => _tracker.CopyContacts(destination);

    internal void Attach(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (_colliders.Contains(collider))
            throw new InvalidOperationException($"The collider on '{DescribeOwner(collider)}' is already in the physics world.");
        if (_nextColliderId == int.MaxValue)
            throw new InvalidOperationException("The physics world ran out of collider ids.");
        // Ids are never reused, so a new collider cannot inherit a remembered pair of a destroyed one.
        collider.PhysicsId = _nextColliderId++;
        _colliders.Add(collider);
    }

    internal void Detach(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        _colliders.Remove(collider);
    }

    internal void Attach(Body2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!_bodies.Add(body))
            throw new InvalidOperationException($"The body on '{DescribeOwner(body)}' is already in the physics world.");
        body.HasTarget = false;
    }

    internal void Detach(Body2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _bodies.Remove(body);
    }

    /// <summary>One fixed step: bodies move, then trigger contacts that began are told (see the class summary).</summary>
    internal void Step(float fixedDeltaTime)
    {
        if (!float.IsFinite(fixedDeltaTime) || fixedDeltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), fixedDeltaTime, "The fixed step must be a finite, non-negative time.");
        MoveBodies(fixedDeltaTime);
        int count = GatherColliders();
        _tracker.Update(_boxes.AsSpan(0, count), _shapes.AsSpan(0, count), _ids.AsSpan(0, count), _owners.AsSpan(0, count));
        DispatchBegan();
        // Drop references so that destroyed objects are not kept alive by the snapshot.
        Array.Clear(_stepColliders, 0, count);
        Array.Clear(_owners, 0, count);
    }

    private void MoveBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!TakesPart(body.SceneObject))
            {
                body.HasTarget = false;
                continue;
            }
            body.Advance(dt);
        }
    }

    private int GatherColliders()
    {
        int total = _colliders.Count;
        if (_boxes.Length < total)
        {
            int size = Math.Max(total, _boxes.Length * 2);
            _boxes = new Aabb[size];
            _shapes = new ShapeData[size];
            _ids = new int[size];
            _owners = new object[size];
            _stepColliders = new Collider2D[size];
        }

        int count = 0;
        for (int i = 0; i < total; i++)
        {
            var collider = _colliders[i];
            var owner = collider.SceneObject;
            if (!TakesPart(owner))
                continue;
            var shape = collider.ComputeShape();
            if (!shape.IsFinite)
                throw new InvalidOperationException($"The collider on '{owner.Name}' has a non-finite position or size ({shape.X}, {shape.Y}; {shape.A}, {shape.B}).");
            _shapes[count] = shape;
            _boxes[count] = shape.Bounds;
            _ids[count] = collider.PhysicsId;
            _owners[count] = owner;
            _stepColliders[count] = collider;
            count++;
        }
        ActiveColliderCount = count;
        return count;
    }

    private void DispatchBegan()
    {
        var began = _tracker.Began;
        for (int i = 0; i < began.Length; i++)
        {
            var first = _stepColliders[began[i].A];
            var second = _stepColliders[began[i].B];
            // An earlier handler of this step may have switched either side off or destroyed it.
            if (!StillTakesPart(first) || !StillTakesPart(second))
                continue;
            Tell(first.SceneObject, second);
            if (StillTakesPart(second))
                Tell(second.SceneObject, first);
        }
    }

    /// <summary>Calls the trigger handler of every component of the object while it stays active; the world reports
    /// a handler that throws, and the other contacts of the step go on.</summary>
    private static void Tell(SceneObject target, Collider2D other) => target.World.Dispatch.DispatchContact(target, other);

    private bool StillTakesPart(Collider2D collider) => _colliders.Contains(collider) && TakesPart(collider.SceneObject);

    private static bool TakesPart(SceneObject owner) => owner.IsAlive && owner.ActiveInHierarchy;

    /// <summary>A name for error messages that does not itself fail on a component without an object.</summary>
    internal static string DescribeOwner(Component component)
    {
        try
        {
            return component.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            // Only used to word an error; a component not yet on an object has no name to give.
            return "(no object)";
        }
    }
}
