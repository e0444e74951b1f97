using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Gameplay;

/// <summary>
/// The instances of one template: those handed out (oldest first) and those ready to go (the first goes out next).
/// Instances leave from the front and come back at the end, so a pool cycles first in, first out.
/// <para>Both directions cost the same whatever the pool holds: each instance carries its own entry (whether it is
/// in the pool, and its links in the list of handed-out instances), found by reference, so a Push needs no search.
/// In the late game the enemy pool grows into the hundreds and takes back several instances every frame.</para>
/// <para>A second Push of an instance already in the pool changes nothing (it would otherwise be handed out twice),
/// and an instance destroyed while it waited is skipped by Pop instead of blocking every later Pop.</para>
/// </summary>
public sealed class TemplatePool
{
    /// <summary>The parent given to every instance of this pool (the pool root).</summary>
    public Transform? parentTransform;
    /// <summary>Whether <see cref="maxLimit"/> applies.</summary>
    public bool maxLimitUse;
    /// <summary>Number of active instances above which a Pop takes back the oldest active one instead of making one.</summary>
    public int maxLimit = 10;

    private readonly Dictionary<Transform, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Member> _inactive = new();
    private Member? _oldestActive;
    private Member? _newestActive;
    private int _activeCount;

    public TemplatePool(Transform? parent) => parentTransform = parent;

    /// <summary>A pool whose ready instances are <paramref name="list"/>, in its order (front first).</summary>
    public TemplatePool(Transform? parent, List<Transform> list) : this(parent)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (Transform t in list) AddInactive(t);
    }

    /// <summary>Instances handed out and not taken back.</summary>
    public int ActiveCount => _activeCount;
    /// <summary>Instances ready to be handed out (destroyed ones included until a Pop meets them).</summary>
    public int InactiveCount => _inactive.Count;
    /// <summary>Every instance the pool knows of.</summary>
    public int Count => _members.Count;

    /// <summary>Whether the instance waits in this pool.</summary>
    public bool IsInPool(Transform instance) => _members.TryGetValue(instance, out Member? m) && m.InPool;

    /// <summary>The handed-out instances, oldest first (not for use per frame).</summary>
    public List<Transform> ActiveInstances()
    {
        var list = new List<Transform>(_activeCount);
        for (Member? m = _oldestActive; m is not null; m = m.Next) list.Add(m.Instance);
        return list;
    }

    /// <summary>The handed-out instances, oldest first, walked without a list: for readers that run in every
    /// frame or second of play. The pool must not change during the walk.</summary>
    public ActiveWalk Active => new(_oldestActive);

    /// <summary>A walk over the handed-out instances (see <see cref="Active"/>).</summary>
    public struct ActiveWalk
    {
        private Member? _next;

        internal ActiveWalk(Member? first) => _next = first;

        public Transform? Current { get; private set; }
        public readonly ActiveWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_next is null) return false;
            Current = _next.Instance;
            _next = _next.Next;
            return true;
        }
    }

    /// <summary>The ready instances, the next to go out first (not for use per frame).</summary>
    public List<Transform> InactiveInstances()
    {
        var list = new List<Transform>(_inactive.Count);
        foreach (Member m in _inactive) list.Add(m.Instance);
        return list;
    }

    public Transform? Pop(Transform transToSpawn) => Pop(transToSpawn, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Hands out the first ready instance at the world <paramref name="position"/> and <paramref name="rotation"/>,
    /// placed before it is activated so that its components wake up in place. With none ready the pool takes back
    /// its oldest active instance when its limit is in use and exceeded, and makes a copy of
    /// <paramref name="transToSpawn"/> otherwise.
    /// </summary>
    public Transform? Pop(Transform transToSpawn, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(transToSpawn);
        while (true)
        {
            DropDestroyedAtFront();
            if (_inactive.Count > 0) break;
            if (maxLimitUse && _activeCount > maxLimit && _oldestActive is not null) Push(_oldestActive.Instance);
            else AddInactive(MakeCopy(transToSpawn, parentTransform));
        }
        return HandOut(_inactive.Dequeue(), position, rotation);
    }

    /// <summary>Hands out an instance with a ready instance as the model, else the oldest active one.</summary>
    /// <exception cref="InvalidOperationException">The pool holds no instance to copy.</exception>
    public Transform? Pop(string name, Vector3 position, Quaternion rotation)
    {
        DropDestroyedAtFront();
        Transform model = _inactive.Count > 0 ? _inactive.Peek().Instance
            : _oldestActive?.Instance ?? throw new InvalidOperationException($"The pool '{name}' holds no instance to make another from.");
        return Pop(model, position, rotation);
    }

    /// <summary>Takes an instance back (any object, whoever made it): under the pool root, deactivated, at the end of
    /// the ready instances. An instance already in the pool stays where it is.</summary>
    public void Push(Transform tgtTransform)
    {
        ArgumentNullException.ThrowIfNull(tgtTransform);
        if (_members.TryGetValue(tgtTransform, out Member? member))
        {
            if (member.InPool) return;
            Unlink(member);
            if (!tgtTransform.SceneObject.IsAlive)
            {
                // Nothing can be handed out again from a destroyed instance; the pool forgets it.
                _members.Remove(tgtTransform);
                return;
            }
        }
        else
        {
            if (!tgtTransform.SceneObject.IsAlive) return;
            member = new Member(tgtTransform);
            _members.Add(tgtTransform, member);
        }
        Park(tgtTransform);
        member.InPool = true;
        _inactive.Enqueue(member);
    }

    private Transform HandOut(Member member, Vector3 position, Quaternion rotation)
    {
        member.InPool = false;
        Link(member);
        Transform t = member.Instance;
        t.Position = position;
        t.Rotation = rotation;
        t.SceneObject.SetActive(true);
        return t;
    }

    private void AddInactive(Transform instance)
    {
        if (_members.ContainsKey(instance)) return;
        var member = new Member(instance) { InPool = true };
        _members.Add(instance, member);
        _inactive.Enqueue(member);
    }

    private void DropDestroyedAtFront()
    {
        while (_inactive.Count > 0 && !_inactive.Peek().Instance.SceneObject.IsAlive)
            _members.Remove(_inactive.Dequeue().Instance);
    }

    /// <summary>A deactivated copy of the template under <paramref name="parent"/>, named exactly as the template.</summary>
    internal static Transform MakeCopy(Transform template, Transform? parent)
    {
        SceneObject copy = template.SceneObject.World.Instantiate(template.SceneObject);
        copy.Name = template.SceneObject.Name;
        Park(copy.Transform, parent);
        return copy.Transform;
    }

    private void Park(Transform instance) => Park(instance, parentTransform);

    private static void Park(Transform instance, Transform? parent)
    {
        if (parent is not null && parent.SceneObject.IsAlive) instance.SetParent(parent, keepWorldPlacement: true);
        instance.SceneObject.SetActive(false);
    }

    private void Link(Member m)
    {
        m.Previous = _newestActive;
        m.Next = null;
        if (_newestActive is null) _oldestActive = m;
        else _newestActive.Next = m;
        _newestActive = m;
        m.Linked = true;
        _activeCount++;
    }

    private void Unlink(Member m)
    {
        if (!m.Linked) return;
        if (m.Previous is null) _oldestActive = m.Next;
        else m.Previous.Next = m.Next;
        if (m.Next is null) _newestActive = m.Previous;
        else m.Next.Previous = m.Previous;
        m.Previous = m.Next = null;
        m.Linked = false;
        _activeCount--;
    }

    /// <summary>What the pool knows of one instance.</summary>
    internal sealed class Member(Transform instance)
    {
        public readonly Transform Instance = instance;
        public bool InPool;
        public bool Linked;
        public Member? Previous;
        public Member? Next;
    }
}
