using System.Numerics;
using System.Text;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Hosting;

/// <summary>Turns the window's mouse, keyboard, text events, gamepad and focus into the engine's input snapshot of
/// one frame: the left button is the finger, window positions become pixels of the game's screen (the playfield,
/// origin bottom-left), Escape is the back key; the arrows, WASD, the d-pad and the left stick steer.</summary>
/// <remarks>Keys go through one held set whatever their source (the keyboard or a script's keys), and a release is
/// a key held the frame before and not now, so a scripted key is read exactly as a real one. F11 and Alt+Enter
/// belong to the window (fullscreen) and never reach the game.</remarks>
internal sealed class InputMapper
{
    private static readonly (XnaKeys Xna, EngineKeys Engine)[] KeyMap =
    {
        (XnaKeys.Escape, EngineKeys.Escape), (XnaKeys.Enter, EngineKeys.Enter), (XnaKeys.Back, EngineKeys.Backspace),
        (XnaKeys.Delete, EngineKeys.Delete), (XnaKeys.Left, EngineKeys.Left), (XnaKeys.Right, EngineKeys.Right),
        (XnaKeys.Home, EngineKeys.Home), (XnaKeys.End, EngineKeys.End), (XnaKeys.Tab, EngineKeys.Tab), (XnaKeys.Space, EngineKeys.Space),
        (XnaKeys.Up, EngineKeys.Up), (XnaKeys.Down, EngineKeys.Down),
        (XnaKeys.LeftShift, EngineKeys.Shift), (XnaKeys.RightShift, EngineKeys.Shift),
        (XnaKeys.P, EngineKeys.P), (XnaKeys.Pause, EngineKeys.Pause),
        (XnaKeys.W, EngineKeys.W), (XnaKeys.A, EngineKeys.A), (XnaKeys.S, EngineKeys.S), (XnaKeys.D, EngineKeys.D),
    };

    /// <summary>A stick tilted less than this (of its full travel) is a stick at rest: worn sticks never centre exactly.</summary>
    public const float StickDeadZone = 0.2f;

    private const EngineKeys SteerUp = EngineKeys.Up | EngineKeys.W;
    private const EngineKeys SteerDown = EngineKeys.Down | EngineKeys.S;
    private const EngineKeys SteerLeft = EngineKeys.Left | EngineKeys.A;
    private const EngineKeys SteerRight = EngineKeys.Right | EngineKeys.D;

    private readonly StringBuilder _typed = new();
    private EngineKeys _previousHeld;
    private bool _previousF11;
    private bool _previousEnter;
    private int _previousWheel;
    private bool _first = true;

    /// <summary>Whether the last mapped frame asked to switch between the window and fullscreen (F11 or Alt+Enter
    /// went down).</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>From the window's text event: printable characters only (editing keys come as key releases).</summary>
    public void OnTextInput(char character)
    {
        if (!char.IsControl(character)) _typed.Append(character);
    }

    /// <param name="scriptKeys">Keys an input script holds in this frame, read as if held on the keyboard.</param>
    public InputSnapshot Map(MouseState mouse, KeyboardState keys, Playfield field, in GamepadReading pad = default,
        bool unfocused = false, EngineKeys scriptKeys = EngineKeys.None)
    {
        var held = scriptKeys;
        foreach (var (xna, engine) in KeyMap)
            if (keys.IsKeyDown(xna)) held |= engine;
        bool alt = keys.IsKeyDown(XnaKeys.LeftAlt) || keys.IsKeyDown(XnaKeys.RightAlt);
        bool f11 = keys.IsKeyDown(XnaKeys.F11);
        bool enter = keys.IsKeyDown(XnaKeys.Enter);
        FullscreenToggled = !_first && ((f11 && !_previousF11) || (alt && enter && !_previousEnter));
        _previousF11 = f11;
        _previousEnter = enter;
        // Alt+Enter is the window's: the game sees no Enter while Alt is down.
        if (alt) held &= ~EngineKeys.Enter;

        var released = _first ? EngineKeys.None : _previousHeld & ~held;
        float wheel = _first ? 0 : (mouse.ScrollWheelValue - _previousWheel) / 120f;
        _previousHeld = held;
        _previousWheel = mouse.ScrollWheelValue;
        _first = false;
        string? typed = null;
        if (_typed.Length > 0)
        {
            typed = _typed.ToString();
            _typed.Clear();
        }
        var position = field.WindowToScreen(new Vector2(mouse.X, mouse.Y));
        return new InputSnapshot(mouse.LeftButton == ButtonState.Pressed, position, released, typed, wheel)
        {
            KeysHeld = held,
            PadHeld = pad.Buttons,
            Steer = SteerOf(held, pad),
            Unfocused = unfocused,
        };
    }

    /// <summary>The keys and the d-pad steer in eight directions at full speed; with none of them held the stick
    /// steers, in proportion to its tilt beyond the dead zone.</summary>
    public static Vector2 SteerOf(EngineKeys held, in GamepadReading pad)
    {
        var buttons = pad.Buttons;
        float x = (Any(held, SteerRight) || (buttons & PadButtons.Right) != 0 ? 1 : 0) - (Any(held, SteerLeft) || (buttons & PadButtons.Left) != 0 ? 1 : 0);
        float y = (Any(held, SteerUp) || (buttons & PadButtons.Up) != 0 ? 1 : 0) - (Any(held, SteerDown) || (buttons & PadButtons.Down) != 0 ? 1 : 0);
        if (x != 0 || y != 0) return x != 0 && y != 0 ? new Vector2(x, y) * (1f / MathF.Sqrt(2f)) : new Vector2(x, y);
        return Stick(pad.LeftStick);
    }

    /// <summary>A stick's tilt as steering: zero inside the dead zone, then rising evenly to 1 at full tilt, in the
    /// stick's own direction. A reading that is not finite is a stick at rest.</summary>
    public static Vector2 Stick(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float length = raw.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        float tilt = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return raw * (tilt / length);
    }

    private static bool Any(EngineKeys held, EngineKeys keys) => (held & keys) != 0;
}
