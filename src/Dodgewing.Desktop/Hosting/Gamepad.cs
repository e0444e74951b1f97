using Vector2 = System.Numerics.Vector2;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dodgewing.Desktop.Hosting;

/// <summary>A gamepad as the host reads it once a frame: its left stick (-1..1 on each axis, y up, no dead zone
/// applied yet) and the buttons the game reads. Nothing attached reads as <see cref="None"/>.</summary>
internal readonly record struct GamepadReading(bool Connected, Vector2 LeftStick, PadButtons Buttons, PadKey Raw = PadKey.None)
{
    public static GamepadReading None => default;
}

/// <summary>The one seam through which the host reads a gamepad: the real device, or the input script's pad.</summary>
internal interface IGamepad
{
    GamepadReading Read();
}

/// <summary>Player one's gamepad through SDL. Pads may be plugged in and pulled out while the game runs; none
/// attached is the ordinary case and reads as nothing pressed.</summary>
internal sealed class SdlGamepad : IGamepad
{
    public GamepadReading Read()
    {
        // The host applies its own dead zone, so the raw stick is asked for.
        var state = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None);
        if (!state.IsConnected) return GamepadReading.None;
        var buttons = PadButtons.None;
        if (state.Buttons.A == ButtonState.Pressed) buttons |= PadButtons.A;
        if (state.Buttons.B == ButtonState.Pressed) buttons |= PadButtons.B;
        if (state.Buttons.Start == ButtonState.Pressed) buttons |= PadButtons.Start;
        if (state.DPad.Up == ButtonState.Pressed) buttons |= PadButtons.Up;
        if (state.DPad.Down == ButtonState.Pressed) buttons |= PadButtons.Down;
        if (state.DPad.Left == ButtonState.Pressed) buttons |= PadButtons.Left;
        if (state.DPad.Right == ButtonState.Pressed) buttons |= PadButtons.Right;
        var raw = PadKey.None;
        if (state.Buttons.A == ButtonState.Pressed) raw |= PadKey.A;
        if (state.Buttons.B == ButtonState.Pressed) raw |= PadKey.B;
        if (state.Buttons.X == ButtonState.Pressed) raw |= PadKey.X;
        if (state.Buttons.Y == ButtonState.Pressed) raw |= PadKey.Y;
        if (state.Buttons.Start == ButtonState.Pressed) raw |= PadKey.Start;
        if (state.Buttons.Back == ButtonState.Pressed) raw |= PadKey.Back;
        if (state.Buttons.LeftShoulder == ButtonState.Pressed) raw |= PadKey.LeftShoulder;
        if (state.Buttons.RightShoulder == ButtonState.Pressed) raw |= PadKey.RightShoulder;
        var stick = state.ThumbSticks.Left;
        return new GamepadReading(true, new Vector2(stick.X, stick.Y), buttons, raw);
    }
}

/// <summary>The input script's gamepad: what the script holds in the current frame, read through the same seam
/// as a real pad.</summary>
internal sealed class ScriptedGamepad : IGamepad
{
    public GamepadReading Current { get; set; }
    public GamepadReading Read() => Current;
}
