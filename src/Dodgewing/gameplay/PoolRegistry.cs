using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// The object pools of one world, one <see cref="TemplatePool"/> per template name, under the pool root of the most
/// recently created <see cref="PoolManager"/>. A new pool root empties it (dropping the pools of an earlier load), and
/// so does the end of its pool root with its scene: the pools hold only instances under that root, so a registry that
/// kept them would hold destroyed objects (and their components) until the next game scene. Game thread only.
/// </summary>
public sealed class PoolRegistry : IWorldState<PoolRegistry>
{
    private readonly GameWorld _world;

    private PoolRegistry(GameWorld world) => _world = world;

    static PoolRegistry IWorldState<PoolRegistry>.Create(GameContext context) => new(context.World);

    /// <summary>The pools, keyed by template name.</summary>
    public Dictionary<string, TemplatePool> Pools { get; } = new(StringComparer.Ordinal);

    /// <summary>The most recently created pool root component, while it lives.</summary>
    public PoolManager? Root => Component.IsLive(_root) ? _root : null;

    /// <summary>The pool root: the transform of the most recently created pool root component.</summary>
    public Transform? ParentTransform { get; private set; }

    private PoolManager? _root;

    /// <summary>A new pool root takes over: the pools of an earlier load are dropped.</summary>
    internal void TakeRoot(PoolManager root)
    {
        _root = root;
        ParentTransform = root.Transform;
        Pools.Clear();
    }

    /// <summary>The pool root goes with its scene; a newer root (a scene loaded over this one) keeps its pools.</summary>
    internal void ReleaseRoot(PoolManager root)
    {
        if (!ReferenceEquals(_root, root)) return;
        Pools.Clear();
        _root = null;
        ParentTransform = null;
    }

    /// <summary>Makes <paramref name="nums"/> inactive copies of the template under the pool root and registers them
    /// as a new pool under the template's name.</summary>
    /// <exception cref="ArgumentException">A pool of that name is registered already (the first one stays; the copies
    /// made here stay deactivated under the pool root).</exception>
    public void Allocate(Transform tgtTransform, int nums, int maxLimit, bool maxLimitUse)
    {
        ArgumentNullException.ThrowIfNull(tgtTransform);
        string name = tgtTransform.SceneObject.Name;
        var list = new List<Transform>(Math.Max(0, nums));
        for (int i = 0; i < nums; i++) list.Add(TemplatePool.MakeCopy(tgtTransform, ParentTransform));
        if (Pools.ContainsKey(name))
            throw new ArgumentException($"A pool named '{name}' is registered already; template names must be distinct.", nameof(tgtTransform));
        Pools.Add(name, new TemplatePool(ParentTransform, list) { maxLimit = maxLimit, maxLimitUse = maxLimitUse });
    }

    public Transform? Pop(Transform? tgtTransform) => Pop(tgtTransform, Vector3.Zero, Quaternion.Identity);

    /// <summary>Hands out an instance of the template at a world position and rotation; a template without a pool
    /// gets an empty one first. No template: the warning "No Transform!" in the log and none.</summary>
    public Transform? Pop(Transform? tgtTransform, Vector3 position, Quaternion rotation)
    {
        if (tgtTransform is null)
        {
            _world.Log.Write(PoolManager.NoTransformWarning);
            return null;
        }
        string name = tgtTransform.SceneObject.Name;
        if (!Pools.TryGetValue(name, out TemplatePool? pool)) pool = CreateTemplatePool(name);
        return pool.Pop(tgtTransform, position, rotation);
    }

    public Transform? Pop(string name) => Pop(name, Vector3.Zero, Quaternion.Identity);

    /// <summary>Hands out an instance from the pool registered under <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No pool of that name is registered.</exception>
    public Transform? Pop(string name, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Pools.TryGetValue(name, out TemplatePool? pool)) throw new KeyNotFoundException($"No pool named '{name}' is registered.");
        return pool.Pop(name, position, rotation);
    }

    /// <summary>Takes an object back into the pool of its name; an object whose name has no pool stays as it is.</summary>
    public void Push(Transform? tgtTransform)
    {
        if (tgtTransform is null) return;
        if (Pools.TryGetValue(tgtTransform.SceneObject.Name, out TemplatePool? pool)) pool.Push(tgtTransform);
    }

    private TemplatePool CreateTemplatePool(string name)
    {
        var pool = new TemplatePool(ParentTransform) { maxLimit = PoolManager.DefaultLimit, maxLimitUse = false };
        Pools.Add(name, pool);
        return pool;
    }
}
