using System.Text;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Hosting;

/// <summary>Turns the window's mouse, keyboard and text events into the engine's input snapshot of one frame:
/// the left button is the finger, window positions become pixels of the game's screen (the playfield, origin
/// bottom-left), Escape is the back key.</summary>
internal sealed class InputMapper
{
    private static readonly (XnaKeys Xna, EngineKeys Engine)[] KeyMap =
    {
        (XnaKeys.Escape, EngineKeys.Escape), (XnaKeys.Enter, EngineKeys.Enter), (XnaKeys.Back, EngineKeys.Backspace),
        (XnaKeys.Delete, EngineKeys.Delete), (XnaKeys.Left, EngineKeys.Left), (XnaKeys.Right, EngineKeys.Right),
        (XnaKeys.Home, EngineKeys.Home), (XnaKeys.End, EngineKeys.End), (XnaKeys.Tab, EngineKeys.Tab), (XnaKeys.Space, EngineKeys.Space),
    };

    private readonly StringBuilder _typed = new();
    private KeyboardState _previousKeys;
    private int _previousWheel;
    private bool _first = true;

    /// <summary>From the window's text event: printable characters only (editing keys come as key releases).</summary>
    public void OnTextInput(char character)
    {
        if (!char.IsControl(character)) _typed.Append(character);
    }

    public InputSnapshot Map(MouseState mouse, KeyboardState keys, Playfield field)
    {
        var released = EngineKeys.None;
        if (!_first)
            foreach (var (xna, engine) in KeyMap)
                if (_previousKeys.IsKeyDown(xna) && keys.IsKeyUp(xna)) released |= engine;
        float wheel = _first ? 0 : (mouse.ScrollWheelValue - _previousWheel) / 120f;
        _previousKeys = keys;
        _previousWheel = mouse.ScrollWheelValue;
        _first = false;
        string? typed = null;
        if (_typed.Length > 0)
        {
            typed = _typed.ToString();
            _typed.Clear();
        }
        var position = field.WindowToScreen(new System.Numerics.Vector2(mouse.X, mouse.Y));
        return new InputSnapshot(mouse.LeftButton == ButtonState.Pressed, position, released, typed, wheel);
    }
}
