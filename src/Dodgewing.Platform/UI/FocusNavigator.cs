using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// The keyboard's and gamepad's focus over the controls (buttons, toggles, sliders, input fields), for menus without
/// a mouse. Tab and Shift+Tab move it in layout order; the arrow keys and the d-pad move it to the nearest control in
/// their direction (left and right move a focused slider instead); Enter, Space and the gamepad's A press the focused
/// control; focusing an input field starts its edit, so that it takes typing.
/// <para>Only reachable controls take the focus: active, interactable, and on top at their centre, so the controls
/// behind an open popup's cover are skipped. When the focused control stops being reachable (a popup opened or
/// closed) the focus moves to a preferred control, else the first one. The focus is shown from the first key or
/// button that navigates until the pointer is pressed.</para>
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A slider moves by this share of its range per key press.</summary>
    public const float SliderStep = 0.1f;

    private const Keys NextKeys = Keys.Tab;
    private const Keys PressKeys = Keys.Enter | Keys.Space;
    private const Keys DirectionKeys = Keys.Up | Keys.Down | Keys.Left | Keys.Right;
    private const PadButtons DirectionPad = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;

    private readonly UISystem _ui;
    private readonly List<Component> _candidates = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _rects = new();
    private readonly List<Component> _preferred = new();
    private long _checkedVersion = -1;
    // Arrows and d-pad directions that were held while they steered: letting go of them later is no navigation tap.
    private Keys _steeringKeys;
    private PadButtons _steeringPad;
    private Component? _claim;
    private bool _suspended;

    internal FocusNavigator(UISystem ui) => _ui = ui;

    /// <summary>The control that has the focus, or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Whether the focus is shown (the keyboard or the gamepad navigated since the pointer was last pressed).</summary>
    public bool Visible { get; private set; }

    /// <summary>Whether the arrow keys and the d-pad move the focus. A game turns this off while they steer.</summary>
    public bool DirectionsNavigate { get; set; } = true;

    /// <summary>While set, no key or button moves or presses the focus and no control holds it: the game's controls
    /// sit beside a playfield that the keys steer, and a stray Enter or Space must not press them. A pointer still
    /// clicks them.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            _suspended = value;
            if (!value) return;
            Move(null);
            Visible = false;
            _claim = null;
        }
    }

    /// <summary>Gives the focus (shown) to a control as soon as it is reachable, at the latest on the next frame's
    /// routing: a panel that opens puts it on its main action, wherever it was before. A claim lasts until the
    /// control is focused or stops being active.</summary>
    public void Claim(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        _claim = control;
    }

    /// <summary>The focused control's rectangle on the screen (pixels, origin bottom-left), when it is shown.</summary>
    public bool TryGetShownRect(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!Visible || Focused is null) return false;
        return _ui.TryGetRect(Focused, out min, out max);
    }

    /// <summary>Names a control that takes the focus before the others when the focus has to move on its own (the
    /// menu's main action, a popup's safe answer).</summary>
    public void Prefer(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!_preferred.Contains(control)) _preferred.Add(control);
    }

    /// <summary>Gives the focus to a control (shown) if it is reachable; false otherwise.</summary>
    public bool FocusOn(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        Collect();
        if (!_candidates.Contains(control)) return false;
        Move(control);
        Visible = true;
        return true;
    }

    /// <summary>Presses the topmost reachable control that closes what it sits on (<see cref="UIButton.IsCancel"/>),
    /// as the back key does to an open popup. False when there is none: the back key then does its own work.</summary>
    public bool PressCancel()
    {
        Collect();
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (_candidates[i] is not UIButton { IsCancel: true } button) continue;
            _ui.Click(button);
            return true;
        }
        return false;
    }

    /// <summary>Whether a reachable control closes what it sits on: a popup is open, and the back key closes it.</summary>
    public bool CanCancel()
    {
        Collect();
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (_candidates[i] is UIButton { IsCancel: true }) return true;
        return false;
    }

    internal void PointerPressed() => Visible = false;

    /// <summary>Reads this frame's navigation keys and buttons (after the pointer and the text field had theirs).</summary>
    internal void Route(InputState input, bool wasEditing)
    {
        Keys released = input.KeysReleased;
        bool back = (released & NextKeys) != 0 && input.IsHeld(Keys.Shift);
        bool next = (released & NextKeys) != 0 && !back;
        if (!DirectionsNavigate)
        {
            _steeringKeys |= input.KeysHeld & DirectionKeys;
            _steeringPad |= input.PadHeld & DirectionPad;
        }
        bool steeredBefore = (released & _steeringKeys) != 0 || input.WasReleased(_steeringPad);
        _steeringKeys &= input.KeysHeld;
        _steeringPad &= input.PadHeld;
        if (_suspended) return;
        if (_claim is not null) TakeClaim();
        Vector2 direction = DirectionsNavigate && !wasEditing && !steeredBefore ? Direction(input) : Vector2.Zero;
        if (DirectionsNavigate && wasEditing && !steeredBefore) direction = VerticalOnly(input);
        bool press = !wasEditing && ((released & PressKeys) != 0 || input.WasReleased(PadButtons.A));
        bool navigating = next || back || direction != Vector2.Zero || press;

        if (Focused is not null && (!Focused.IsAlive || !Focused.SceneObject.ActiveInHierarchy)) Focused = null;
        if (!navigating)
        {
            // A popup that opened or closed takes the focus with it, but only while the focus is in use.
            if (Visible && _checkedVersion != _ui.LayoutVersion) KeepReachable();
            return;
        }

        Collect();
        if (_candidates.Count == 0) return;
        int at = Focused is null ? -1 : _candidates.IndexOf(Focused);
        if (at < 0)
        {
            Move(Fallback(out bool preferred));
            Visible = true;
            // A first press goes to the control the menu prefers (Enter on a fresh menu starts the game); with none
            // preferred it only shows where the focus is, so a stray key presses nothing unseen.
            if (press && preferred) Press(Focused!);
            return;
        }
        Visible = true;
        if (next) Move(_candidates[(at + 1) % _candidates.Count]);
        else if (back) Move(_candidates[(at - 1 + _candidates.Count) % _candidates.Count]);
        else if (direction != Vector2.Zero)
        {
            if (direction.Y == 0 && Focused is UISlider slider && slider.Interactable) Slide(slider, direction.X);
            else if (Nearest(at, direction) is { } target) Move(target);
        }
        else if (press) Press(Focused!);
    }

    private void TakeClaim()
    {
        Component claim = _claim!;
        if (!claim.IsAlive || !claim.SceneObject.ActiveInHierarchy)
        {
            _claim = null;
            return;
        }
        Collect();
        if (!_candidates.Contains(claim)) return;
        _claim = null;
        Move(claim);
        Visible = true;
    }

    private static Vector2 Direction(InputState input)
    {
        Keys released = input.KeysReleased;
        if ((released & Keys.Up) != 0 || input.WasReleased(PadButtons.Up)) return new Vector2(0, 1);
        if ((released & Keys.Down) != 0 || input.WasReleased(PadButtons.Down)) return new Vector2(0, -1);
        if ((released & Keys.Left) != 0 || input.WasReleased(PadButtons.Left)) return new Vector2(-1, 0);
        if ((released & Keys.Right) != 0 || input.WasReleased(PadButtons.Right)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    // While a field is edited, left and right move its caret; only up, down and the d-pad leave it.
    private static Vector2 VerticalOnly(InputState input)
    {
        Vector2 d = Direction(input);
        if (d.Y != 0) return d;
        if (input.WasReleased(PadButtons.Left)) return new Vector2(-1, 0);
        if (input.WasReleased(PadButtons.Right)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private void KeepReachable()
    {
        Collect();
        if (Focused is not null && _candidates.Contains(Focused)) return;
        Move(_candidates.Count == 0 ? null : Fallback(out _));
        if (Focused is null) Visible = false;
    }

    private Component Fallback(out bool preferred)
    {
        for (int i = _preferred.Count - 1; i >= 0; i--)
        {
            if (!_preferred[i].IsAlive) _preferred.RemoveAt(i);
        }
        // The first preferred control in layout order; those behind a popup's cover are not candidates.
        Component? best = null;
        int bestIndex = int.MaxValue;
        foreach (Component p in _preferred)
        {
            int i = _candidates.IndexOf(p);
            if (i >= 0 && i < bestIndex) (best, bestIndex) = (p, i);
        }
        // Without one, the first in layout order: what a cover hides is not among them.
        preferred = best is not null;
        return best ?? _candidates[0];
    }

    private void Move(Component? target)
    {
        if (Focused == target) return;
        if (Focused is UIInputField { IsFocused: true } editing) editing.EndEdit();
        Focused = target;
        if (target is UIInputField field && field.Interactable) field.Focus();
    }

    private void Press(Component control)
    {
        if (!_ui.Click(control) && control is UIInputField field) field.Focus();
    }

    private void Slide(UISlider slider, float sign)
    {
        float step = (slider.MaxValue - slider.MinValue) * SliderStep * sign;
        _ui.Raise(slider, step, static (s, d) => s.Value += d);
    }

    /// <summary>The nearest reachable control in a direction: the distance of the centres along it, plus twice the gap
    /// between the rectangles across it (none where they overlap, so a wide slider is straight below a small switch),
    /// plus a quarter of the offset of the centres across it.</summary>
    private Component? Nearest(int from, Vector2 direction)
    {
        var (fromMin, fromMax) = _rects[from];
        Vector2 origin = (fromMin + fromMax) / 2;
        bool vertical = direction.X == 0;
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var (min, max) = _rects[i];
            float along = Vector2.Dot((min + max) / 2 - origin, direction);
            if (along <= 0.5f) continue;
            float across = vertical ? Gap(fromMin.X, fromMax.X, min.X, max.X) : Gap(fromMin.Y, fromMax.Y, min.Y, max.Y);
            // A quarter of the centres' offset across breaks ties between controls that all overlap.
            float offset = MathF.Abs(vertical ? (min.X + max.X) / 2 - origin.X : (min.Y + max.Y) / 2 - origin.Y);
            float score = along + 2 * across + 0.25f * offset;
            if (score < bestScore) (best, bestScore) = (_candidates[i], score);
        }
        return best;
    }

    private static float Gap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0, MathF.Max(bMin - aMax, aMin - bMax));

    private void Collect()
    {
        _ui.CollectReachable(_candidates, _rects);
        _checkedVersion = _ui.LayoutVersion;
    }
}
