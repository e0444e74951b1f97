using System.Numerics;
using System.Runtime.CompilerServices;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Gameplay;

/// <summary>
/// The registry of object pools, one <see cref="TemplatePool"/> per template name, on the pool root "PoolManage".
/// Its operations are static; the registry they reach belongs to the world of the object they are given (or, for
/// the by-name operations, the current world), so two worlds never share a pool. It is emptied when a
/// <see cref="PoolManager"/> is created (dropping the pools of an earlier load) and when the pool root of the registry
/// goes with its scene: the pools hold only instances under that root, so a registry that kept them would hold
/// destroyed objects (and their components) until the next game scene.
/// </summary>
public sealed class PoolManager : Component
{
    public const string NoTransformWarning = "No Transform!";
    public const int DefaultLimit = 10;

    private static readonly ConditionalWeakTable<GameWorld, Registry> Registries = new();

    /// <summary>The pools of the current world, keyed by template name.</summary>
    public static Dictionary<string, TemplatePool> Pools => RegistryOf(GameWorld.Current).Pools;

    /// <summary>The most recently created pool root component of the current world.</summary>
    public static PoolManager? Instance => RegistryOf(GameWorld.Current).Instance is { } p && IsLive(p) ? p : null;

    /// <summary>The pool root of the current world: the transform of its most recently created component.</summary>
    public static Transform? parentTransform => RegistryOf(GameWorld.Current).ParentTransform;

    protected override void OnCreated()
    {
        Registry registry = RegistryOf(World);
        registry.Instance = this;
        registry.ParentTransform = Transform;
        registry.Pools.Clear();
    }

    protected override void OnDestroyed()
    {
        Registry registry = RegistryOf(World);
        // A newer pool root (a scene loaded over this one) owns the registry now; its pools stay.
        if (!ReferenceEquals(registry.Instance, this)) return;
        registry.Pools.Clear();
        registry.Instance = null;
        registry.ParentTransform = null;
    }

    /// <summary>Makes <paramref name="nums"/> inactive copies of the template under the pool root and registers them
    /// as a new pool under the template's name.</summary>
    /// <exception cref="ArgumentException">A pool of that name is registered already (the first one stays; the copies
    /// made here stay deactivated under the pool root).</exception>
    public static void Allocate(Transform tgtTransform, int nums, int maxLimit, bool maxLimitUse)
    {
        ArgumentNullException.ThrowIfNull(tgtTransform);
        Registry registry = RegistryOf(tgtTransform.SceneObject.World);
        string name = tgtTransform.SceneObject.Name;
        var list = new List<Transform>(Math.Max(0, nums));
        for (int i = 0; i < nums; i++) list.Add(TemplatePool.MakeCopy(tgtTransform, registry.ParentTransform));
        if (registry.Pools.ContainsKey(name))
            throw new ArgumentException($"A pool named '{name}' is registered already; template names must be distinct.", nameof(tgtTransform));
        registry.Pools.Add(name, new TemplatePool(registry.ParentTransform, list) { maxLimit = maxLimit, maxLimitUse = maxLimitUse });
    }

    public static Transform? Pop(Transform? tgtTransform) => Pop(tgtTransform, Vector3.Zero, Quaternion.Identity);

    /// <summary>Hands out an instance of the template at a world position and rotation; a template without a pool
    /// gets an empty one first. No template: the warning "No Transform!" in the log and none.</summary>
    public static Transform? Pop(Transform? tgtTransform, Vector3 position, Quaternion rotation)
    {
        if (tgtTransform is null)
        {
            GameWorld.Current?.Log.Write(NoTransformWarning);
            return null;
        }
        Registry registry = RegistryOf(tgtTransform.SceneObject.World);
        string name = tgtTransform.SceneObject.Name;
        if (!registry.Pools.TryGetValue(name, out TemplatePool? pool)) pool = CreateTemplatePool(registry, name);
        return pool.Pop(tgtTransform, position, rotation);
    }

    public static Transform? Pop(string name) => Pop(name, Vector3.Zero, Quaternion.Identity);

    /// <summary>Hands out an instance from the pool registered under <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No pool of that name is registered.</exception>
    public static Transform? Pop(string name, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Pools.TryGetValue(name, out TemplatePool? pool)) throw new KeyNotFoundException($"No pool named '{name}' is registered.");
        return pool.Pop(name, position, rotation);
    }

    /// <summary>Takes an object back into the pool of its name; an object whose name has no pool stays as it is.</summary>
    public static void Push(Transform? tgtTransform)
    {
        if (tgtTransform is null) return;
        if (RegistryOf(tgtTransform.SceneObject.World).Pools.TryGetValue(tgtTransform.SceneObject.Name, out TemplatePool? pool))
            pool.Push(tgtTransform);
    }

    private static TemplatePool CreateTemplatePool(Registry registry, string name)
    {
        var pool = new TemplatePool(registry.ParentTransform) { maxLimit = DefaultLimit, maxLimitUse = false };
        registry.Pools.Add(name, pool);
        return pool;
    }

    private static Registry RegistryOf(GameWorld? world) =>
        world is null ? throw new InvalidOperationException("The pools belong to a world, and none is current.") : Registries.GetValue(world, static _ => new Registry());

    private sealed class Registry
    {
        public readonly Dictionary<string, TemplatePool> Pools = new(StringComparer.Ordinal);
        public PoolManager? Instance;
        public Transform? ParentTransform;
    }
}
