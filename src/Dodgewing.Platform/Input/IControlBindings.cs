namespace Dodgewing.Platform.Input;

/// <summary>One action of play or pause and what is bound to it: a key per slot (two for the keyboard's actions,
/// one for the pad's), each slot named for the player.</summary>
public sealed record BindingRow(string Action, bool Pad, IReadOnlyList<string> Slots);

/// <summary>
/// The host's bindings of the keys and pad buttons that steer and pause, as the Controls page shows and changes
/// them. The page asks for a slot to be bound again; the host takes the next key or button pressed (keys it keeps
/// for itself are refused, a key another action holds is swapped) and says what happened in <see cref="Status"/>.
/// Every change raises <see cref="Version"/>, so a page redraws only when something changed. Game thread only.
/// </summary>
public interface IControlBindings
{
    IReadOnlyList<BindingRow> Rows { get; }
    /// <summary>Whether the bindings can be changed here at all (a host without a keyboard of its own cannot).</summary>
    bool CanRebind { get; }
    /// <summary>The slot waiting for a key or button, or null.</summary>
    (int Row, int Slot)? Waiting { get; }
    /// <summary>What the last request did, for the player ("K now pauses", "Escape is the back key: not bound").</summary>
    string Status { get; }
    long Version { get; }
    void BeginRebind(int row, int slot);
    void CancelRebind();
    void RestoreDefaults();
}

/// <summary>For worlds whose host binds nothing (tests, playbacks, tools): the default bindings, shown, never changed.</summary>
public sealed class FixedControlBindings : IControlBindings
{
    public static readonly IReadOnlyList<BindingRow> Defaults =
    [
        new("Steer up", false, ["Up arrow", "W"]),
        new("Steer down", false, ["Down arrow", "S"]),
        new("Steer left", false, ["Left arrow", "A"]),
        new("Steer right", false, ["Right arrow", "D"]),
        new("Pause", false, ["P", "Pause"]),
        new("Pause (pad)", true, ["Start"]),
        new("Back (pad)", true, ["B"]),
    ];

    public IReadOnlyList<BindingRow> Rows => Defaults;
    public bool CanRebind => false;
    public (int Row, int Slot)? Waiting => null;
    public string Status => "";
    public long Version => 0;
    public void BeginRebind(int row, int slot) { }
    public void CancelRebind() { }
    public void RestoreDefaults() { }
}
