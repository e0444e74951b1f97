using System.Collections;

namespace Dodgewing.Platform.Objects;

/// <summary>Handle of a running waiting routine. A routine can itself be waited on (it is done when it ends).</summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, Until, Waitable, Nested }

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    /// <summary>The operation it was started by, or null when it was started from an iterator.</summary>
    internal string? Name { get; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal IWaitable? Awaited;
    /// <summary>The frame in which it last ran; a routine runs at most once per frame.</summary>
    internal long LastRunFrame;

    public bool IsFinished { get; private set; }
    bool IWaitable.IsDone => IsFinished;

    internal void Stop() => IsFinished = true;
}

/// <summary>Something a routine can wait on until it is done (scene loads, web requests).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>What a routine yields. Cache instances in fields: a wait can be yielded again after it resumed.</summary>
public abstract class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>Resumes once this many seconds of scaled time have passed since the yield (zero or less: the next frame).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a finite number of seconds.");
}

/// <summary>Resumes once this many seconds of real (unscaled) time have passed since the yield, also while the time
/// scale is 0 (zero or less: the next frame).</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a finite number of seconds.");
}

/// <summary>Resumes on the first frame after the yield in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
