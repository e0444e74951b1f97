using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Timing;

namespace Dodgewing.Gameplay;

/// <summary>
/// A wait in scaled game time that a routine sets and yields again and again, so that a stream of waits of
/// changing length (the enemy waves, the boss's fans) allocates nothing. It is over once the clock's scaled time
/// has reached the time it was set for, checked in the routine phase of each frame, as a wait of seconds is.
/// </summary>
public sealed class ScaledDelay : IWaitable
{
    // Scaled times are sums of frame times; the same slack as the engine's own timed waits.
    private const double Slack = 1e-6;

    private readonly Clock _clock;
    private double _resumeAt;
    private bool _needsProgress;
    private double _startedAt;

    public ScaledDelay(Clock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled time from now; zero or less is over on the next frame,
    /// whatever the time scale.</summary>
    public ScaledDelay For(double seconds)
    {
        _startedAt = _clock.Time;
        _resumeAt = _startedAt + seconds;
        _needsProgress = false;
        return this;
    }

    /// <summary>Waits until the clock's scaled time reaches <paramref name="scaledTime"/>. A series of short waits
    /// counted from one start this way catches up: each resumes at the first frame after its own due time, so frame
    /// lengths do not add up over the series (eight waits of 0.05 s end at 0.4 s, not at eight whole frames each).</summary>
    public ScaledDelay Until(double scaledTime)
    {
        _startedAt = _clock.Time;
        _resumeAt = scaledTime;
        _needsProgress = false;
        return this;
    }

    /// <summary>The clock's scaled time now (the origin of a series of <see cref="Until"/> waits).</summary>
    public double Now => _clock.Time;

    /// <summary>Waits until at least <paramref name="seconds"/> of scaled time have passed and scaled time has moved
    /// at all: at a time scale of 0 it never ends.</summary>
    public ScaledDelay ForRunningTime(double seconds)
    {
        For(seconds);
        _needsProgress = true;
        return this;
    }

    public bool IsDone => _clock.Time + Slack >= _resumeAt && (!_needsProgress || _clock.Time > _startedAt);
}
