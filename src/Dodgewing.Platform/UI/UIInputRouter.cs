using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// Routes the frame's pointer and keyboard input to the widgets (at the start of each frame, after scene loads):
/// <list type="bullet">
/// <item>a button is clicked, a toggle flips and an input field takes the focus when the pointer is pressed and
/// released over the same control (if it is interactable);</item>
/// <item>a slider follows the pointer's x from the press while held;</item>
/// <item>a scroll list scrolls by dragging (also when the press began on a row's control, which then is not clicked)
/// and by the wheel;</item>
/// <item>the focused input field takes the frame's typed text, then Backspace, Delete, Left, Right, Home and End;
/// Enter, or a press anywhere else, ends the edit.</item>
/// </list>
/// </summary>
internal sealed class UIInputRouter
{
    private const float DragThresholdPixels = 12f;

    private readonly GameWorld _world;
    private readonly UISystem _ui;
    private readonly UILayout _layout;

    // The last hit test: reused while neither the pointer nor the layout moved.
    private long _hitVersion = -1;
    private Vector2 _hitPoint;
    private int _hit = -1;

    private Component? _pressed;
    private UIScrollList? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private UIInputField? _focused;

    internal UIInputRouter(GameWorld world, UISystem ui, UILayout layout)
    {
        _world = world;
        _ui = ui;
        _layout = layout;
    }

    internal UIInputField? FocusedField => _focused;

    internal void SetFocus(UIInputField? field)
    {
        if (_focused == field) return;
        var previous = _focused;
        _focused = field;
        if (previous is not null) _ui.Raise(previous, static f => f.SetFocusedState(false, notify: true));
        field?.SetFocusedState(true, notify: false);
    }

    internal void Route()
    {
        var input = _world.Input;
        if (_focused is not null && !_focused.IsAlive || _focused is { SceneObject.ActiveInHierarchy: false })
        {
            _focused.SetFocusedState(false, notify: false);
            _focused = null;
        }
        if (!_layout.HasCanvases)
        {
            input.IsPointerOverUI = false;
            _pressed = null;
            _dragging = null;
            return;
        }

        _layout.Layout();
        var point = input.PointerPosition;
        if (_hitVersion != _layout.LayoutBuilds || point != _hitPoint)
        {
            _hit = UIHitTest.HitTest(_layout.Items, point);
            _hitPoint = point;
            _hitVersion = _layout.LayoutBuilds;
        }
        var hit = _hit;
        input.IsPointerOverUI = hit >= 0;

        // The control under the pointer matters only on a press or a release; a held pointer drags only what it
        // pressed (steering the plane over the game presses nothing).
        if (input.PointerPressedThisFrame)
        {
            _ui.Focus.PointerPressed();
            Press(hit < 0 ? null : UIHitTest.ControlOf(_layout.Items[hit].Element), point);
        }
        else if (input.PointerHeld)
        {
            if (_pressed is not null || _dragging is not null) Drag(point);
        }
        else if (input.PointerReleasedThisFrame) Release(hit < 0 ? null : UIHitTest.ControlOf(_layout.Items[hit].Element));

        if (input.ScrollDelta != 0 && hit >= 0 && UIHitTest.ScrollListOf(_layout.Items[hit].Element) is { } wheelList)
            wheelList.ScrollOffset -= input.ScrollDelta * wheelList.WheelStep;

        _lastPointer = point;
        var editing = _focused is not null;
        if (_focused is not null) Edit(_focused, input);
        _ui.Focus.Route(input, editing);
    }

    private void Press(Component? control, Vector2 point)
    {
        _pressed = control;
        _pressPosition = point;
        _dragging = control as UIScrollList;
        if (_focused is not null && control != _focused) SetFocus(null);
        if (control is UISlider slider) Slide(slider, point);
    }

    private void Drag(Vector2 point)
    {
        if (_pressed is UISlider slider)
        {
            Slide(slider, point);
            return;
        }
        if (_dragging is null && _pressed is not null && Vector2.Distance(point, _pressPosition) > DragThresholdPixels)
        {
            // A drag that began on a row's control scrolls the list instead of clicking.
            _dragging = UIHitTest.ScrollListOf(_pressed);
            if (_dragging is not null) _pressed = _dragging;
        }
        if (_dragging is { } list && list.IsAlive)
        {
            var scale = _layout.LayoutOf(list.SceneObject).Scale.Y;
            if (scale > 0) list.ScrollOffset += (point.Y - _lastPointer.Y) / scale;
        }
    }

    private void Release(Component? control)
    {
        var pressed = _pressed;
        _pressed = null;
        _dragging = null;
        if (pressed is null || pressed != control || !pressed.IsAlive) return;
        if (!_ui.Click(pressed) && pressed is UIInputField { Interactable: true } field) SetFocus(field);
    }

    private void Slide(UISlider slider, Vector2 point)
    {
        if (!slider.Interactable || !slider.IsAlive) return;
        var p = _layout.LayoutOf(slider.SceneObject);
        var width = p.Max.X - p.Min.X;
        if (width <= 0) return;
        var t = Math.Clamp((point.X - p.Min.X) / width, 0f, 1f);
        _ui.Raise(slider, t, static (s, v) => s.Value = s.MinValue + v * (s.MaxValue - s.MinValue));
    }

    private void Edit(UIInputField field, InputState input)
    {
        var typed = input.TypedText;
        var enter = input.WasReleased(Keys.Enter) || typed.Contains('\n') || typed.Contains('\r');
        if (typed.Length > 0) _ui.Raise(field, typed, static (f, text) => f.Type(text));
        if (input.WasReleased(Keys.Backspace)) _ui.Raise(field, static f => f.Backspace());
        if (input.WasReleased(Keys.Delete)) _ui.Raise(field, static f => f.DeleteForward());
        if (input.WasReleased(Keys.Left)) field.MoveCaret(field.CaretPosition - 1);
        if (input.WasReleased(Keys.Right)) field.MoveCaret(field.CaretPosition + 1);
        if (input.WasReleased(Keys.Home)) field.MoveCaret(0);
        if (input.WasReleased(Keys.End)) field.MoveCaret(field.Text.Length);
        if (enter && _focused == field) SetFocus(null);
    }
}
