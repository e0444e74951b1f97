/*
 * Runs a ContactTracker over parallel arrays, without a world, scene objects or handlers. The
 * constructor fixes the ids and owners; each Step then moves the heights, rebuilds shapes and
 * boxes from them and hands all four arrays to the tracker, where one index means the same body
 * throughout.
 */
using Dodgewing.Platform.Physics;

namespace Dodgewing.Bench;

/// <summary>The contact detection alone on plain data: the layout's bodies fall and wrap, and the tracker finds the pairs.</summary>
internal sealed class TrackerField : IStepScenario
{
    private readonly FieldLayout _layout;
    private readonly float[] _y;
    private readonly Aabb[] _boxes;
    private readonly ShapeData[] _shapes;
    private readonly int[] _ids;
    private readonly object[] _owners;

    public TrackerField(FieldLayout layout, IBroadPhase broadPhase)
    {
        _layout = layout;
        // A copy, because Step writes the new heights here, while the layout's start heights must
        // stay intact for another scenario built from it.
        _y = (float[])layout.Y.Clone();
        _boxes = new Aabb[layout.Count];
        _shapes = new ShapeData[layout.Count];
        _ids = new int[layout.Count];
        _owners = new object[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            _ids[i] = i + 1;
            _owners[i] = new object();
        }
        Tracker = new ContactTracker(broadPhase);
    }

    public ContactTracker Tracker { get; }

    public int ContactCount => Tracker.ContactCount;

    public void CopyContacts(Span<long> destination) => Tracker.CopyContacts(destination);

    public void Step()
    {
        const float half = FieldLayout.EnemySize / 2;
        for (int i = 0; i < _y.Length; i++)
        {
            float y = _layout.Wrap(_y[i] - _layout.Speed[i] * FieldLayout.FixedStep);
            _y[i] = y;
            // half serves as a circle's radius and a box's half-extent, so both kinds are
            // EnemySize across.
            var shape = _layout.IsCircle[i] ? ShapeData.Circle(_layout.X[i], y, half) : ShapeData.Box(_layout.X[i], y, half, half);
            _shapes[i] = shape;
            _boxes[i] = shape.Bounds;
        }
        Tracker.Update(_boxes, _shapes, _ids, _owners);
    }
}
