namespace Dodgewing.Platform.Timing;

/// <summary>The game-wide clock, advanced only by the engine's Step (never read from the system clock).</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 1f / 3f;
    // The accumulator works in doubles against the exact 0.02 so that fifty 0.02 s frames make fifty steps.
    private const double FixedStepExact = 0.02;
    private const double StepSlack = 1e-9;

    private float _timeScale = 1f;
    private double _accumulator;
    private double _frameDelta;
    private bool _inFixedStep;

    /// <summary>1 in normal play; 0 stops scaled time, fixed steps and timed waits (one-frame waits still resume).
    /// A change takes effect with the next frame's time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Scaled time of the current frame (inside a fixed step handler: the fixed step).</summary>
    public float DeltaTime => _inFixedStep ? FixedStep : (float)_frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;
    /// <summary>Scaled seconds since the world began, advanced once per frame before the fixed steps.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world began.</summary>
    public double RealTime { get; private set; }
    /// <summary>Fixed steps run since the world began.</summary>
    public long FixedStepCount { get; private set; }
    /// <summary>Fixed steps run in the frame being stepped, or in the last frame between two steps: the host reads it
    /// to tell the cost of one fixed step from the cost of a frame.</summary>
    public int FixedStepsThisFrame { get; private set; }
    /// <summary>The local wall clock, for dates shown or stored (never for game timing).</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>Starts a frame: caps the real time, scales it and adds it to the clock and the step accumulator.</summary>
    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "A frame lasts a finite, non-negative number of seconds.");
        var capped = Math.Min(realSeconds, MaxFrameTime);
        UnscaledDeltaTime = (float)capped;
        RealTime += realSeconds;
        _frameDelta = capped * _timeScale;
        Time += _frameDelta;
        _accumulator += _frameDelta;
        FixedStepsThisFrame = 0;
    }

    /// <summary>Takes one fixed step from the accumulator if it holds one.</summary>
    internal bool TryBeginFixedStep()
    {
        if (_accumulator + StepSlack < FixedStepExact) return false;
        _accumulator = Math.Max(0, _accumulator - FixedStepExact);
        _inFixedStep = true;
        FixedStepCount++;
        FixedStepsThisFrame++;
        return true;
    }

    internal void EndFixedStep() => _inFixedStep = false;

    /// <summary>What the clock carries from one frame into the next: a replay starts a fresh world's clock where the
    /// recorded world's clock stood, so that its first frame runs the same fixed steps and its timers fall due at the
    /// same sums.</summary>
    public ClockState Capture() => new(Time, RealTime, _accumulator, _timeScale, FixedStepCount);

    /// <summary>Puts the clock where <see cref="Capture"/> found it (between frames only).</summary>
    public void Restore(in ClockState state)
    {
        if (_inFixedStep) throw new InvalidOperationException("The clock cannot be restored inside a fixed step.");
        if (!double.IsFinite(state.Time) || !double.IsFinite(state.RealTime) || state.Accumulator is < 0 or > MaxFrameTime * 64
            || state.FixedStepCount < 0)
            throw new ArgumentOutOfRangeException(nameof(state), "A clock state holds finite times, a small accumulator and a count of 0 or more.");
        TimeScale = state.TimeScale;
        Time = state.Time;
        RealTime = state.RealTime;
        _accumulator = state.Accumulator;
        FixedStepCount = state.FixedStepCount;
    }
}

/// <summary>The clock between two frames: scaled and real seconds so far, the scaled time not yet stepped, the time
/// scale and the fixed steps run.</summary>
public readonly record struct ClockState(double Time, double RealTime, double Accumulator, float TimeScale, long FixedStepCount);
