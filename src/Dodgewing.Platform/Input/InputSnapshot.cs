using System.Numerics;

namespace Dodgewing.Platform.Input;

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
}

/// <summary>The input of one frame as the host saw it. Pointer positions are screen pixels, origin bottom-left, y up.
/// <see cref="ScrollDelta"/> is in wheel notches, positive away from the user.</summary>
public readonly record struct InputSnapshot(bool PointerHeld, Vector2 PointerPosition, Keys KeysReleased, string? TypedText = null, float ScrollDelta = 0f)
{
    public static InputSnapshot None => default;
}
