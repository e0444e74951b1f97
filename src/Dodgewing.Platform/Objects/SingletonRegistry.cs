namespace Dodgewing.Platform.Objects;

/// <summary>
/// The singleton roles of one world, one per component class. The rule, written once here for every singleton
/// component: a live instance of the class keeps the role; a newcomer destroys its own object and is refused; an
/// instance destroyed with an earlier scene (or otherwise gone) counts as none. Game thread only.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly GameWorld _world;
    private Component?[] _holders = new Component?[8];

    internal SingletonRegistry(GameWorld world) => _world = world;

    /// <summary>Gives <paramref name="component"/> the role of its class <typeparamref name="T"/> unless a live
    /// other instance holds it; then the newcomer's object is destroyed (at the end of the frame) and the answer is
    /// false. Claiming again by the holder itself succeeds.</summary>
    /// <exception cref="ArgumentException">The component belongs to another world.</exception>
    public bool TryClaim<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.World != _world) throw new ArgumentException("The component belongs to another world.", nameof(component));
        var slot = Slot<T>.Index;
        if (slot >= _holders.Length) Array.Resize(ref _holders, Math.Max(slot + 1, _holders.Length * 2));
        var holder = _holders[slot];
        if (holder is not null && holder != component && holder.IsAlive)
        {
            _world.Destroy(component.SceneObject);
            return false;
        }
        _holders[slot] = component;
        return true;
    }

    /// <summary>The live holder of the role of <typeparamref name="T"/>, or null (nothing is created on demand).</summary>
    public T? Get<T>() where T : Component
    {
        var slot = Slot<T>.Index;
        if (slot >= _holders.Length) return null;
        var holder = _holders[slot];
        if (holder is null) return null;
        if (holder.IsAlive) return (T)holder;
        _holders[slot] = null; // gone with its scene: let the reference go as well
        return null;
    }

    // One array slot per class, numbered on first use, shared by every world: a lookup is an array read.
    private static int _nextSlot = -1;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot);
    }
}
