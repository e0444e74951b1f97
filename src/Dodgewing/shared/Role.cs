using Dodgewing.Platform;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Shared;

/// <summary>
/// A component's handle on a role of its world (the one live <typeparamref name="T"/> that claimed it). The holder is
/// read at each use: roles are held by scene objects, which come and go with scene loads, and a handle taken early
/// sees the holder that is live when it is used. A default handle has no world and sees none.
/// </summary>
public readonly struct Role<T> where T : Component
{
    private readonly GameWorld? _world;

    internal Role(GameWorld world) => _world = world;

    /// <summary>The live holder, or null.</summary>
    public T? Value => _world?.Singletons.Get<T>();
}
