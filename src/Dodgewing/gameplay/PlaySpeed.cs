using Dodgewing.Platform;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>Where a run stands, as far as the speed of the game is concerned.</summary>
public enum PlayPhase
{
    /// <summary>In play at the chosen speed (also the menu, always at normal speed).</summary>
    Running,
    /// <summary>The pause switch is on: time stands.</summary>
    Paused,
    /// <summary>The plane was hit and blinks in slow motion.</summary>
    Dying,
    /// <summary>The result panel is open: time stands until a continue or home.</summary>
    Result,
}

/// <summary>Where a run stands and the speed the player chose: what the time scale is made of.</summary>
public readonly record struct PlayState(PlayPhase Phase, float ChosenSpeed)
{
    /// <summary>The time scale this state makes.</summary>
    public float Scale => Phase switch
    {
        PlayPhase.Running => ChosenSpeed,
        PlayPhase.Dying => PlaySpeed.DyingScale,
        _ => 0f,
    };
}

/// <summary>
/// The one writer of the world's time scale. The timer's pause and speed, the death sequence, home and the window's
/// return to the menu tell it what happened; it derives the scale from the phase and the chosen speed, so the result
/// never depends on the order in which those callers run. One per world, kept across scene loads.
/// </summary>
public sealed class PlaySpeed : IWorldState<PlaySpeed>, IObservedValue<PlayState>
{
    public const float NormalSpeed = 1f;
    public const float DyingScale = 0.01f;

    private readonly GameWorld _world;

    private PlaySpeed(GameWorld world) => _world = world;

    static PlaySpeed IWorldState<PlaySpeed>.Create(GameContext context) => new(context.World);

    /// <summary>The play speed of <paramref name="world"/> (made on first use, running at normal speed).</summary>
    public static PlaySpeed Of(GameWorld world) => GameContext.Of(world).State<PlaySpeed>();

    private PlayState _state = new(PlayPhase.Running, NormalSpeed);

    /// <summary>The phase and the chosen speed now.</summary>
    public PlayState Value => _state;

    public PlayPhase Phase => _state.Phase;

    /// <summary>The speed the player chose (1 or 1.5): the scale while running.</summary>
    public float ChosenSpeed => _state.ChosenSpeed;

    /// <summary>The time scale that the phase and the chosen speed make.</summary>
    public float Scale => _state.Scale;

    public PlayState Observe(Action<Change<PlayState>> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Changed += listener;
        return _state;
    }

    /// <summary>Whether the player can pause or resume now (not while dying or on the result panel).</summary>
    public bool CanPause => Phase is PlayPhase.Running or PlayPhase.Paused;

    /// <summary>Raised on the game thread after the phase or the chosen speed changed, only then, with the state
    /// before and after (the clock's scale is set by then).</summary>
    public event Action<Change<PlayState>>? Changed;

    /// <summary>The speed switch: taken at once while running, kept for later otherwise.</summary>
    public void Choose(float speed)
    {
        if (!float.IsFinite(speed) || speed <= 0)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A play speed is a finite number above 0.");
        Set(Phase, speed);
    }

    /// <summary>The pause switch; ignored while dying or on the result panel.</summary>
    public void Pause(bool paused)
    {
        if (!CanPause) return;
        Set(paused ? PlayPhase.Paused : PlayPhase.Running, ChosenSpeed);
    }

    /// <summary>The plane was hit: slow motion, from any phase (each new hit starts the blink again).</summary>
    public void Die() => Set(PlayPhase.Dying, ChosenSpeed);

    /// <summary>The blink is over and the result panel shows.</summary>
    public void ShowResult() => Set(PlayPhase.Result, ChosenSpeed);

    /// <summary>The run goes on after a continue, at the chosen speed.</summary>
    public void Continue() => Set(PlayPhase.Running, ChosenSpeed);

    /// <summary>The main menu is entered (home, or the window's return): running at normal speed, the speed switch
    /// forgotten, since a new run starts with it off.</summary>
    public void EnterMenu() => Set(PlayPhase.Running, NormalSpeed);

    private void Set(PlayPhase phase, float speed)
    {
        PlayState old = _state;
        _state = new PlayState(phase, speed);
        // Written even when nothing changed here: the clock is the truth the frame runs on, and it must agree.
        _world.Time.TimeScale = Scale;
        if (old != _state) Changed?.Invoke(new Change<PlayState>(old, _state));
    }
}
