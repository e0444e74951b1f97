namespace Dodgewing.Platform.Timing;

/// <summary>The game-wide clock, advanced only by the engine's Step (never read from the system clock).</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>1 in normal play; 0 stops scaled time, fixed steps and timed waits (one-frame waits still resume).</summary>
    public float TimeScale { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    /// <summary>Scaled time of the current frame (inside a fixed step handler: the fixed step).</summary>
    public float DeltaTime => throw new NotImplementedException();
    public float UnscaledDeltaTime => throw new NotImplementedException();
    public float FixedDeltaTime => FixedStep;
    /// <summary>Scaled seconds since the world began.</summary>
    public double Time => throw new NotImplementedException();
    public double RealTime => throw new NotImplementedException();
    /// <summary>The local wall clock, for dates shown or stored (never for game timing).</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
}
