using System.Runtime.CompilerServices;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Shared;

/// <summary>
/// The game's state of one world, and the one way to reach it: the per-world states (the play speed, the pools,
/// the ciphers, the server client, the start-up sequence), each made on first use and kept for the world's life,
/// and the roles that scene components hold (the data manager, the audio manager, the game manager, the timer),
/// reached through <see cref="Role{T}"/> handles. A component takes what it works with from here once, when it is
/// created, into fields; two worlds (two tests, the start-up rehearsal beside the real game) never share anything.
/// Game thread only.
/// </summary>
public sealed class GameContext
{
    private static readonly ConditionalWeakTable<GameWorld, GameContext> PerWorld = new();

    private object?[] _states = new object?[8];

    private GameContext(GameWorld world) => World = world;

    /// <summary>The world this context belongs to.</summary>
    public GameWorld World { get; }

    /// <summary>The context of <paramref name="world"/>, made on first use.</summary>
    public static GameContext Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, static w => new GameContext(w));
    }

    /// <summary>The context of the current world: only for the static front doors, which have no world of their own.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static GameContext Current =>
        Of(GameWorld.Current ?? throw new InvalidOperationException("The game's state belongs to a world, and none is current."));

    /// <summary>The context of the current world, or null when none is current.</summary>
    public static GameContext? CurrentOrNone => GameWorld.Current is { } world ? Of(world) : null;

    /// <summary>The world's one <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, IWorldState<T>
    {
        int slot = StateSlot<T>.Index;
        if (slot >= _states.Length) Array.Resize(ref _states, Math.Max(slot + 1, _states.Length * 2));
        if (_states[slot] is T state) return state;
        // Made before it is stored: a state whose making fails (settings without a key) is tried again next time.
        T made = T.Create(this);
        _states[slot] = made;
        return made;
    }

    /// <summary>Gives the world <paramref name="state"/> as its one <typeparamref name="T"/>, in place of the one it
    /// would make; only before the first use (a state that was read already stays what it was).</summary>
    /// <exception cref="InvalidOperationException">The world's <typeparamref name="T"/> was made already.</exception>
    public void Provide<T>(T state) where T : class, IWorldState<T>
    {
        ArgumentNullException.ThrowIfNull(state);
        int slot = StateSlot<T>.Index;
        if (slot >= _states.Length) Array.Resize(ref _states, Math.Max(slot + 1, _states.Length * 2));
        if (_states[slot] is not null)
            throw new InvalidOperationException($"The world's {typeof(T).Name} is in use already; give it before the first scene.");
        _states[slot] = state;
    }

    /// <summary>The handle of the role of <typeparamref name="T"/> in this world: it reads the live holder at each
    /// use, so it may be taken before the holder is created and stays right across scene loads.</summary>
    public Role<T> Role<T>() where T : Component => new(World);

    /// <summary>The handle of a role that <paramref name="needer"/> cannot work without (see <see cref="Needed{T}"/>).</summary>
    public Needed<T> Need<T>(Component needer) where T : Component
    {
        ArgumentNullException.ThrowIfNull(needer);
        return new Needed<T>(needer);
    }

    // One array slot per state class, numbered on first use and shared by every context: a lookup is an array read.
    private static int _nextSlot = -1;

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot);
    }
}
