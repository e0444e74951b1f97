namespace Dodgewing.Shared;

/// <summary>A shared value's change, as its owner tells it: the value before and the value now (never equal).</summary>
public readonly record struct Change<T>(T Old, T New);

/// <summary>
/// A value with one owner that others observe: the owner raises <see cref="Changed"/> only when the value really
/// changed, and a listener that subscribes through <see cref="Observe"/> gets the value as it stands at that moment,
/// so it never has to poll. Game thread only.
/// </summary>
public interface IObservedValue<T>
{
    /// <summary>The value now.</summary>
    T Value { get; }

    /// <summary>Raised after the value changed, with the old and the new value.</summary>
    event Action<Change<T>>? Changed;

    /// <summary>Subscribes <paramref name="listener"/> and returns the value as it stands now.</summary>
    T Observe(Action<Change<T>> listener);
}
