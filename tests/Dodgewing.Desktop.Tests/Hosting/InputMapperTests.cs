using Dodgewing.Desktop.Hosting;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class InputMapperTests
{
    private static readonly Playfield Portrait = Playfield.Fit(540, 960);

    private static MouseState Mouse(int x, int y, bool left, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void The_left_button_is_the_finger_and_positions_count_from_the_bottom_left()
    {
        var mapper = new InputMapper();
        var s = mapper.Map(Mouse(100, 900, left: true), new KeyboardState(), Portrait);
        Assert.True(s.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(100, 60), s.PointerPosition);
        Assert.False(mapper.Map(Mouse(100, 900, left: false), new KeyboardState(), Portrait).PointerHeld);
    }

    [Fact]
    public void Keys_count_in_the_frame_they_are_released_and_escape_is_the_back_key()
    {
        var mapper = new InputMapper();
        var m = Mouse(0, 0, false);
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(XnaKeys.Escape, XnaKeys.Back), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(XnaKeys.Escape, XnaKeys.Back), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.Escape, mapper.Map(m, new KeyboardState(XnaKeys.Back), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.Backspace, mapper.Map(m, new KeyboardState(), Portrait).KeysReleased);
        Assert.Equal(EngineKeys.None, mapper.Map(m, new KeyboardState(), Portrait).KeysReleased);
    }

    [Fact]
    public void Typed_text_is_handed_over_once_without_control_characters()
    {
        var mapper = new InputMapper();
        foreach (char c in "Ace\b7\r\t") mapper.OnTextInput(c);
        var m = Mouse(0, 0, false);
        Assert.Equal("Ace7", mapper.Map(m, new KeyboardState(), Portrait).TypedText);
        Assert.Null(mapper.Map(m, new KeyboardState(), Portrait).TypedText);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_since_the_last_frame()
    {
        var mapper = new InputMapper();
        Assert.Equal(0f, mapper.Map(Mouse(0, 0, false, wheel: 360), new KeyboardState(), Portrait).ScrollDelta);
        Assert.Equal(-2f, mapper.Map(Mouse(0, 0, false, wheel: 120), new KeyboardState(), Portrait).ScrollDelta);
    }
}
