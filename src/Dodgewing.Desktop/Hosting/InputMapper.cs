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
    };

    // The keys an input script can hold, as the keyboard's keys they stand for (the bindings read those).
    private static readonly (EngineKeys Engine, XnaKeys Xna)[] ScriptKeyMap =
    {
        (EngineKeys.P, XnaKeys.P), (EngineKeys.Pause, XnaKeys.Pause), (EngineKeys.W, XnaKeys.W), (EngineKeys.A, XnaKeys.A),
        (EngineKeys.S, XnaKeys.S), (EngineKeys.D, XnaKeys.D), (EngineKeys.Up, XnaKeys.Up), (EngineKeys.Down, XnaKeys.Down),
        (EngineKeys.Left, XnaKeys.Left), (EngineKeys.Right, XnaKeys.Right), (EngineKeys.Escape, XnaKeys.Escape),
        (EngineKeys.Enter, XnaKeys.Enter), (EngineKeys.Space, XnaKeys.Space), (EngineKeys.Tab, XnaKeys.Tab),
        (EngineKeys.Backspace, XnaKeys.Back), (EngineKeys.Delete, XnaKeys.Delete), (EngineKeys.Home, XnaKeys.Home),
        (EngineKeys.End, XnaKeys.End), (EngineKeys.Shift, XnaKeys.LeftShift),
    };
    private static readonly EngineKeys[] SteerKeys = [EngineKeys.Up, EngineKeys.Down, EngineKeys.Left, EngineKeys.Right];
    private static readonly XnaKeys[] AllKeys = Enum.GetValues<XnaKeys>();
    private static readonly PadKey[] AllPad = [PadKey.A, PadKey.B, PadKey.X, PadKey.Y, PadKey.Start, PadKey.Back, PadKey.LeftShoulder, PadKey.RightShoulder];

    private readonly KeyBindings _bindings;
    // Keys and buttons the bindings took for a request: the game does not see them until they are let go.
    private readonly bool[] _swallowed = new bool[256];
    private readonly bool[] _wasDown = new bool[256];
    private PadKey _swallowedPad;
    private PadKey _previousRaw;

    public InputMapper(KeyBindings? bindings = null) => _bindings = bindings ?? new KeyBindings(null, static _ => { });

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
        OfferToBindings(keys, scriptKeys, pad);
        // A script's keys are read as the keyboard's own, through the same map and the same bindings.
        var held = EngineKeys.None;
        foreach (var (xna, engine) in KeyMap)
            if (Down(keys, scriptKeys, xna) && !_swallowed[(int)xna]) held |= engine;
        // What the bindings give meaning to: the pause keys become the game's pause key, and the steering keys steer.
        var steerHeld = EngineKeys.None;
        for (int a = 0; a < KeyBindings.KeyActions; a++)
        {
            var bound = _bindings.KeysOf(a);
            bool down = false;
            for (int k = 0; k < bound.Count; k++) down |= Down(keys, scriptKeys, bound[k]) && !_swallowed[(int)bound[k] & 255];
            if (!down) continue;
            if (a == KeyBindings.PauseAction) held |= EngineKeys.Pause;
            else steerHeld |= SteerKeys[a];
        }
        bool alt = keys.IsKeyDown(XnaKeys.LeftAlt) || keys.IsKeyDown(XnaKeys.RightAlt);
        bool f11 = keys.IsKeyDown(XnaKeys.F11);
        bool enter = keys.IsKeyDown(XnaKeys.Enter);
        FullscreenToggled = !_first && ((f11 && !_previousF11) || (alt && enter && !_previousEnter));
        _previousF11 = f11;
        _previousEnter = enter;
        // Alt+Enter is the window's: the game sees no Enter while Alt is down.
        if (alt) held &= ~EngineKeys.Enter;
        var padButtons = PadOf(pad);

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
            PadHeld = padButtons,
            Steer = SteerOf(steerHeld, pad with { Buttons = padButtons }),
            Unfocused = unfocused,
        };
    }

    private static bool Down(KeyboardState keys, EngineKeys scriptKeys, XnaKeys key)
    {
        if (keys.IsKeyDown(key)) return true;
        if (scriptKeys == EngineKeys.None) return false;
        foreach (var (engine, xna) in ScriptKeyMap)
            if (xna == key && (scriptKeys & engine) != 0) return true;
        return false;
    }

    /// <summary>While a slot waits to be bound, the first key or button that goes down goes to it; what it took stays
    /// away from the game until it is let go.</summary>
    private void OfferToBindings(KeyboardState keys, EngineKeys scriptKeys, in GamepadReading pad)
    {
        PadKey raw = RawOf(pad);
        PadKey rawDown = raw & ~_previousRaw;
        _previousRaw = raw;
        _swallowedPad &= raw;
        bool waiting = _bindings.Waiting is not null;
        foreach (XnaKeys key in AllKeys)
        {
            int i = (int)key & 255;
            bool down = Down(keys, scriptKeys, key);
            bool went = down && !_wasDown[i];
            _wasDown[i] = down;
            if (!down) _swallowed[i] = false;
            else if (waiting && went && !_first && _bindings.Offer(key))
            {
                _swallowed[i] = true;
                waiting = _bindings.Waiting is not null;
            }
        }
        if (!waiting || rawDown == PadKey.None) return;
        foreach (PadKey button in AllPad)
        {
            if ((rawDown & button) == 0 || !_bindings.Offer(button)) continue;
            _swallowedPad |= button;
            break;
        }
    }

    /// <summary>The pad's buttons as read (a script's pad gives the game's own buttons, read back as the pad's).</summary>
    private static PadKey RawOf(in GamepadReading pad)
    {
        if (pad.Raw != PadKey.None || !pad.Connected) return pad.Raw;
        var raw = PadKey.None;
        if ((pad.Buttons & PadButtons.A) != 0) raw |= PadKey.A;
        if ((pad.Buttons & PadButtons.B) != 0) raw |= PadKey.B;
        if ((pad.Buttons & PadButtons.Start) != 0) raw |= PadKey.Start;
        return raw;
    }

    /// <summary>The game's buttons: A and the d-pad as they are, Start and B from the buttons bound to pause and back.</summary>
    private PadButtons PadOf(in GamepadReading pad)
    {
        PadKey raw = RawOf(pad) & ~_swallowedPad;
        var buttons = pad.Buttons & (PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right);
        if ((raw & PadKey.A) != 0) buttons |= PadButtons.A;
        if ((raw & _bindings.PadPause) != 0) buttons |= PadButtons.Start;
        if ((raw & _bindings.PadBack) != 0) buttons |= PadButtons.B;
        return buttons;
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
