/*
 * Feeds made-up mouse, keyboard and gamepad states to InputMapper.Map, one call for each frame,
 * and checks the input state it returns. The mapper remembers the frame before: released keys,
 * wheel notches and the fullscreen switch all come from comparing two calls, so those tests keep
 * one mapper and their calls must stay in order. The steering theories look at a single frame and
 * take a new mapper for each case. Typed characters arrive between frames through OnTextInput and
 * are handed out by the next Map.
 */
using System.Numerics;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class InputMapperTests
{
    private static readonly Playfield Portrait = Playfield.Fit(540, 960);

    /// <summary>
    /// The wheel value is a running total, as XNA reports it, not the movement of one frame.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void The_left_button_is_the_finger_and_positions_count_from_the_bottom_left()
    {
        var mapper = new InputMapper();
        var s = mapper.Map(Mouse(100, 900, left: true), new KeyboardState(), Portrait);
        Assert.True(s.PointerHeld);
        // The mouse counts down from the top and the game up from the bottom: 960 - 900 = 60.
        Assert.Equal(new Vector2(100, 60), s.PointerPosition);
        Assert.False(mapper.Map(Mouse(100, 900, left: false), new KeyboardState(), Portrait).PointerHeld);
    }

    [Fact]
    public void Keys_count_in_the_frame_they_are_released_and_escape_is_the_back_key()
    {
        var mapper = new InputMapper();
        var m = Mouse(0, 0, false);
        // Both keys have only just gone down, and the same keys held for a second frame give no
        // release either.
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(XnaKeys.Escape, XnaKeys.Back), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(XnaKeys.Escape, XnaKeys.Back), Portrait).KeysReleased);
        // Escape is up while Back is still down, so only Escape counts as released; Back follows a
        // frame later.
        Assert.Equal(EngineKeys.Escape, mapper.Map(m, new KeyboardState(XnaKeys.Back), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.Backspace, mapper.Map(m, new KeyboardState(), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(), Portrait).KeysReleased);
    }

    [Fact]
    public void Typed_text_is_handed_over_once_without_control_characters()
    {
        var mapper = new InputMapper();
        // The backspace, carriage return and tab are dropped, which leaves "Ace7".
        foreach (char c in "Ace\b7\r\t") mapper.OnTextInput(c);
        var m = Mouse(0, 0, false);
        Assert.Equal("Ace7", mapper.Map(m, new KeyboardState(), Portrait).TypedText);
        // The frame before took the text, and a frame without typing gives null rather than an
        // empty string.
        Assert.Null(mapper.Map(m, new KeyboardState(), Portrait).TypedText);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_since_the_last_frame()
    {
        var mapper = new InputMapper();
        // The first reading only sets the starting point, so a total of 360 does not scroll.
        Assert.Equal(0f, mapper.Map(Mouse(0, 0, false, wheel: 360), new KeyboardState(), Portrait).ScrollDelta);
        // The total went from 360 to 120, which is -240, or two notches of 120 downwards.
        Assert.Equal(-2f, mapper.Map(Mouse(0, 0, false, wheel: 120), new KeyboardState(), Portrait).ScrollDelta);
    }

    [Fact]
    public void Held_keys_come_from_the_keyboard_and_the_script_alike_and_both_release_the_same_way()
    {
        var mapper = new InputMapper();
        var m = Mouse(0, 0, false);
        var first = mapper.Map(m, new KeyboardState(XnaKeys.LeftShift, XnaKeys.Tab), Portrait, scriptKeys: EngineKeys.P);
        // The script's P is the keyboard's P, which the bindings make the pause key.
        Assert.Equal(EngineKeys.Shift | EngineKeys.Tab | EngineKeys.Pause, first.KeysHeld);
        // The left Shift gives way to the right one, but both map to the same flag, so Shift stays
        // held and is not reported as released. Tab and the script's P are gone, and both show up
        // as releases.
        var second = mapper.Map(m, new KeyboardState(XnaKeys.RightShift), Portrait);
        Assert.Equal((EngineKeys.Shift, EngineKeys.Tab | EngineKeys.Pause), (second.KeysHeld, second.KeysReleased));
    }

    [Theory]
    // keys held, expected steering x and y (y up); the d-pad's buttons stand beside the keys
    [InlineData(new[] { XnaKeys.Up }, PadButtons.None, 0f, 1f)]
    [InlineData(new[] { XnaKeys.S }, PadButtons.None, 0f, -1f)]
    [InlineData(new[] { XnaKeys.A, XnaKeys.W }, PadButtons.None, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { XnaKeys.Right, XnaKeys.Down }, PadButtons.None, 0.70710677f, -0.70710677f)]
    [InlineData(new[] { XnaKeys.Left, XnaKeys.Right }, PadButtons.None, 0f, 0f)]        // opposites cancel
    [InlineData(new[] { XnaKeys.Left, XnaKeys.D, XnaKeys.Up }, PadButtons.None, 0f, 1f)]
    [InlineData(new XnaKeys[0], PadButtons.Down | PadButtons.Left, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { XnaKeys.Right }, PadButtons.Right, 1f, 0f)]                     // both at once are not faster
    [InlineData(new[] { XnaKeys.Enter, XnaKeys.Space }, PadButtons.A, 0f, 0f)]
    public void Arrows_wasd_and_the_dpad_steer_in_eight_directions_at_full_speed(XnaKeys[] keys, PadButtons pad, float x, float y)
    {
        // Two directions at once give a vector of length 1, so each part is 1/√2, about 0.7071,
        // and a slanted course is no faster than a straight one.
        var s = new InputMapper().Map(Mouse(0, 0, false), new KeyboardState(keys), Portrait, new GamepadReading(true, Vector2.Zero, pad));
        Assert.Equal(x, s.Steer.X, 5);
        Assert.Equal(y, s.Steer.Y, 5);
        // Steering does not use up the d-pad's buttons: they are still reported as held.
        Assert.Equal(pad, s.PadHeld);
    }

    [Theory]
    // raw stick x and y, expected steering x and y
    [InlineData(0.15f, 0.1f, 0f, 0f)]              // inside the dead zone
    [InlineData(0f, 0.6f, 0f, 0.5f)]               // half way between the dead zone and full tilt
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0.8f, 0.6f, 0.8f, 0.6f)]           // full tilt on a slant keeps its direction
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)] // a square pad's corner is no faster than full tilt
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void The_left_stick_steers_in_proportion_to_its_tilt_beyond_a_dead_zone(float rawX, float rawY, float x, float y)
    {
        // The numbers fit a dead zone of 0.2 measured on the stick's length, with the rest
        // stretched to the full range: 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5. The tilt (0.15,
        // 0.1) is about 0.18 long and gives nothing, (1, 1) is cut back to length 1, and a NaN on
        // one axis stops both.
        var s = new InputMapper().Map(Mouse(0, 0, false), new KeyboardState(), Portrait, new GamepadReading(true, new Vector2(rawX, rawY), PadButtons.None));
        Assert.Equal(x, s.Steer.X, 4);
        Assert.Equal(y, s.Steer.Y, 4);
    }

    [Fact]
    public void The_keys_steer_over_the_stick_and_no_pad_is_nothing_pressed()
    {
        var mapper = new InputMapper();
        var tilted = new GamepadReading(true, new Vector2(0, -1), PadButtons.None);
        // The stick points straight down, so any share of it in the result would show as a y other
        // than 0.
        Assert.Equal(new Vector2(1, 0), mapper.Map(Mouse(0, 0, false), new KeyboardState(XnaKeys.D), Portrait, tilted).Steer);
        var none = mapper.Map(Mouse(0, 0, false), new KeyboardState(), Portrait, GamepadReading.None);
        Assert.Equal((Vector2.Zero, PadButtons.None), (none.Steer, none.PadHeld));
    }

    [Fact]
    public void F11_and_alt_enter_switch_fullscreen_once_per_press_and_alt_enter_never_reaches_the_game()
    {
        var mapper = new InputMapper();
        var m = Mouse(0, 0, false);
        // The frames run in order through one mapper, since a toggle depends on what was held in
        // the frame before.
        var frames = new (KeyboardState Keys, bool Toggles)[]
        {
            (new KeyboardState(), false),
            (new KeyboardState(XnaKeys.F11), true),
            (new KeyboardState(XnaKeys.F11), false),             // held: still the one press
            (new KeyboardState(XnaKeys.LeftAlt), false),
            (new KeyboardState(XnaKeys.LeftAlt, XnaKeys.Enter), true),
            (new KeyboardState(XnaKeys.LeftAlt), false),
            (new KeyboardState(XnaKeys.Enter), false),           // Enter alone is the game's
        };
        var enterSeen = new List<bool>();
        foreach (var (keys, toggles) in frames)
        {
            var s = mapper.Map(m, keys, Portrait);
            // The flag describes the latest Map call only: it is true in the frame of the press
            // and false again in the next, even with the key still down.
            Assert.Equal(toggles, mapper.FullscreenToggled);
            // Releases are checked as well as held keys, because Enter goes up in the sixth frame
            // while Alt is still down, and that release must stay hidden too. Only the last frame,
            // with Enter alone, may show it.
            enterSeen.Add(s.KeysHeld.HasFlag(EngineKeys.Enter) || s.KeysReleased.HasFlag(EngineKeys.Enter));
        }
        Assert.Equal(new[] { false, false, false, false, false, false, true }, enterSeen);
    }
}
