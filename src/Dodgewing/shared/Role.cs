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

/// <summary>
/// A role that a component cannot work without: the scene that holds the component must hold the role too. The
/// needer checks it when it starts (<see cref="Check"/>), so a scene wired without the role fails as it loads,
/// naming the component and the role, instead of doing nothing at the moment of use.
/// </summary>
public readonly struct Needed<T> where T : Component
{
    private readonly Component? _needer;

    internal Needed(Component needer) => _needer = needer;

    /// <summary>The live holder.</summary>
    /// <exception cref="InvalidOperationException">The scene holds no <typeparamref name="T"/>.</exception>
    public T Value => _needer?.World.Singletons.Get<T>() ?? throw Missing();

    /// <summary>Fails when the scene holds no <typeparamref name="T"/>; the needer calls it when it starts.</summary>
    /// <exception cref="InvalidOperationException">The scene holds no <typeparamref name="T"/>.</exception>
    public void Check() => _ = Value;

    private InvalidOperationException Missing()
    {
        string needer = _needer is null ? "a component" : $"{_needer.GetType().Name} on \"{_needer.Name}\"";
        string scene = _needer?.World.Scenes.ActiveSceneName is { } name ? $"the scene \"{name}\"" : "its scene";
        return new InvalidOperationException($"{needer} needs the role {typeof(T).Name}, which {scene} does not hold.");
    }
}
