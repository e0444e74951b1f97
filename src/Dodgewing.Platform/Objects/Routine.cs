namespace Dodgewing.Platform.Objects;

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Routine
{
    internal Routine() { }
    public bool IsFinished { get; internal set; }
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
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
