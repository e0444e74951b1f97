using System.Numerics;

namespace Dodgewing.Platform.Input;

/// <summary>Input as the game reads it during a frame: the frame's snapshot plus edges against the previous one.</summary>
public sealed class InputState
{
    private InputSnapshot _current;
    private bool _previousHeld;
    private Keys _previousKeysHeld;
    private PadButtons _previousPadHeld;
    private bool _previousUnfocused;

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

    /// <summary>Whether every key of <paramref name="key"/> is held at the end of this frame.</summary>
    public bool IsHeld(Keys key) => key != Keys.None && (_current.KeysHeld & key) == key;
    /// <summary>Whether a key of <paramref name="key"/> went down this frame.</summary>
    public bool WasPressed(Keys key) => (_current.KeysHeld & ~_previousKeysHeld & key) != 0;
    public Keys KeysHeld => _current.KeysHeld;

    public bool IsHeld(PadButtons button) => button != PadButtons.None && (_current.PadHeld & button) == button;
    /// <summary>Whether a button of <paramref name="button"/> went down this frame.</summary>
    public bool WasPressed(PadButtons button) => (_current.PadHeld & ~_previousPadHeld & button) != 0;
    /// <summary>Whether a button of <paramref name="button"/> came up this frame.</summary>
    public bool WasReleased(PadButtons button) => (_previousPadHeld & ~_current.PadHeld & button) != 0;
    public PadButtons PadHeld => _current.PadHeld;

    /// <summary>The keyboard's or gamepad's steering: length at most 1, y up, zero when nothing steers.</summary>
    public Vector2 Steer => _current.Steer;

    public bool Unfocused => _current.Unfocused;
    /// <summary>Whether the window lost the focus this frame.</summary>
    public bool FocusLostThisFrame => _current.Unfocused && !_previousUnfocused;

    internal void BeginFrame(in InputSnapshot snapshot)
    {
        if (!float.IsFinite(snapshot.PointerPosition.X) || !float.IsFinite(snapshot.PointerPosition.Y) || !float.IsFinite(snapshot.ScrollDelta))
            throw new ArgumentException("The input snapshot holds a non-finite pointer position or scroll delta.", nameof(snapshot));
        if (!float.IsFinite(snapshot.Steer.X) || !float.IsFinite(snapshot.Steer.Y))
            throw new ArgumentException("The input snapshot holds a non-finite steering.", nameof(snapshot));
        _previousHeld = _current.PointerHeld;
        _previousKeysHeld = _current.KeysHeld;
        _previousPadHeld = _current.PadHeld;
        _previousUnfocused = _current.Unfocused;
        var steer = snapshot.Steer;
        float length = steer.Length();
        _current = length > 1f ? snapshot with { Steer = steer / length } : snapshot;
    }
}
