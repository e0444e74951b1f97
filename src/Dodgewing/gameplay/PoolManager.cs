using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// The pool root "PoolManage": creating one makes its object the root of the world's <see cref="PoolRegistry"/> and
/// empties it; destroying the root that holds the registry empties it too. The static operations are thin doors to that registry: those given an object reach the registry of
/// the object's world, the by-name ones the current world's. Game components work with the registry itself.
/// </summary>
public sealed class PoolManager : Component
{
    public const string NoTransformWarning = "No Transform!";
    public const int DefaultLimit = 10;

    /// <summary>The pools of the current world, keyed by template name.</summary>
    public static Dictionary<string, TemplatePool> Pools => Current.Pools;

    /// <summary>The most recently created pool root component of the current world.</summary>
    public static PoolManager? Instance => Current.Root;

    /// <summary>The pool root of the current world: the transform of its most recently created component.</summary>
    public static Transform? parentTransform => Current.ParentTransform;

    protected override void OnCreated() => Of(World).TakeRoot(this);

    protected override void OnDestroyed() => Of(World).ReleaseRoot(this);

    public static void Allocate(Transform tgtTransform, int nums, int maxLimit, bool maxLimitUse)
    {
        ArgumentNullException.ThrowIfNull(tgtTransform);
        Of(tgtTransform.SceneObject.World).Allocate(tgtTransform, nums, maxLimit, maxLimitUse);
    }

    public static Transform? Pop(Transform? tgtTransform) => Pop(tgtTransform, Vector3.Zero, Quaternion.Identity);

    public static Transform? Pop(Transform? tgtTransform, Vector3 position, Quaternion rotation)
    {
        if (tgtTransform is null)
        {
            GameWorld.Current?.Log.Write(NoTransformWarning);
            return null;
        }
        return Of(tgtTransform.SceneObject.World).Pop(tgtTransform, position, rotation);
    }

    public static Transform? Pop(string name) => Pop(name, Vector3.Zero, Quaternion.Identity);

    public static Transform? Pop(string name, Vector3 position, Quaternion rotation) => Current.Pop(name, position, rotation);

    public static void Push(Transform? tgtTransform)
    {
        if (tgtTransform is null) return;
        Of(tgtTransform.SceneObject.World).Push(tgtTransform);
    }

    private static PoolRegistry Of(GameWorld world) => GameContext.Of(world).State<PoolRegistry>();

    private static PoolRegistry Current =>
        Of(GameWorld.Current ?? throw new InvalidOperationException("The pools belong to a world, and none is current."));
}
