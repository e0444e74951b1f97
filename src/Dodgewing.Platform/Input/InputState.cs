using System.Numerics;

namespace Dodgewing.Platform.Input;

/// <summary>Input as the game reads it during a frame: the frame's snapshot plus edges against the previous one.</summary>
public sealed class InputState
{
    private InputSnapshot _current;
    private bool _previousHeld;

    public bool PointerHeld => _current.PointerHeld;
    public bool PointerPressedThisFrame => _current.PointerHeld && !_previousHeld;
    public bool PointerReleasedThisFrame => !_current.PointerHeld && _previousHeld;
    public Vector2 PointerPosition => _current.PointerPosition;
    /// <summary>Whether the pointer is over a user-interface element that takes the pointer (as laid out this frame).</summary>
    public bool IsPointerOverUI { get; internal set; }
    public bool WasReleased(Keys key) => key != Keys.None && (_current.KeysReleased & key) == key;
    public Keys KeysReleased => _current.KeysReleased;
    public string TypedText => _current.TypedText ?? "";
    public float ScrollDelta => _current.ScrollDelta;

    internal void BeginFrame(in InputSnapshot snapshot)
    {
        if (!float.IsFinite(snapshot.PointerPosition.X) || !float.IsFinite(snapshot.PointerPosition.Y) || !float.IsFinite(snapshot.ScrollDelta))
            throw new ArgumentException("The input snapshot holds a non-finite pointer position or scroll delta.", nameof(snapshot));
        _previousHeld = _current.PointerHeld;
        _current = snapshot;
    }
}
