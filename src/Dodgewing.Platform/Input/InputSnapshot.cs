using System.Numerics;

namespace Dodgewing.Platform.Input;

/// <summary>The keys the game reads. A snapshot carries the keys released in its frame and the keys held at its end;
/// presses are the held keys that were not held the frame before.</summary>
[Flags]
public enum Keys
{
    None = 0,
    /// <summary>The back key.</summary>
    Escape = 1 << 0,
    Enter = 1 << 1,
    Backspace = 1 << 2,
    Delete = 1 << 3,
    Left = 1 << 4,
    Right = 1 << 5,
    Home = 1 << 6,
    End = 1 << 7,
    Tab = 1 << 8,
    Space = 1 << 9,
    Up = 1 << 10,
    Down = 1 << 11,
    /// <summary>Either shift key (Shift+Tab moves the focus back).</summary>
    Shift = 1 << 12,
    P = 1 << 13,
    /// <summary>The keyboard's Pause key.</summary>
    Pause = 1 << 14,
    W = 1 << 15,
    A = 1 << 16,
    S = 1 << 17,
    D = 1 << 18,
}

/// <summary>The gamepad buttons the game reads: A presses, B goes back, Start pauses, the d-pad navigates.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    Start = 1 << 2,
    Up = 1 << 3,
    Down = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
}

/// <summary>The input of one frame as the host saw it. Pointer positions are screen pixels, origin bottom-left, y up.
/// <see cref="ScrollDelta"/> is in wheel notches, positive away from the user.</summary>
/// <remarks>The members beyond the constructor are the desktop's: <see cref="KeysHeld"/> and <see cref="PadHeld"/> at
/// the end of the frame; <see cref="Steer"/> the steering of the keyboard or the gamepad, a direction with a length of
/// at most 1 (y up, a length below 1 only from a stick tilted part way; zero when nothing steers); <see
/// cref="Unfocused"/> whether the window had lost the focus (another window, minimised). The default snapshot is a
/// focused window with nothing pressed.</remarks>
public readonly record struct InputSnapshot(bool PointerHeld, Vector2 PointerPosition, Keys KeysReleased, string? TypedText = null, float ScrollDelta = 0f)
{
    public static InputSnapshot None => default;

    public Keys KeysHeld { get; init; }
    public PadButtons PadHeld { get; init; }
    public Vector2 Steer { get; init; }
    public bool Unfocused { get; init; }
}
