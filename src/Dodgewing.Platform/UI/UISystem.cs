using System.Numerics;
using System.Runtime.InteropServices;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// The user interface of a world: its layout (<see cref="UILayout"/>), its hit tests (<see cref="UIHitTest"/>) and
/// its input routing (<see cref="UIInputRouter"/>) behind one door. Pointer and keyboard input go to the widgets at
/// the start of each frame, after scene loads:
/// <list type="bullet">
/// <item>a button is clicked, a toggle flips and an input field takes the focus when the pointer is pressed and
/// released over the same control (if it is interactable);</item>
/// <item>a slider follows the pointer's x from the press while held;</item>
/// <item>a scroll list scrolls by dragging (also when the press began on a row's control, which then is not clicked)
/// and by the wheel;</item>
/// <item>the focused input field takes the frame's typed text, then Backspace, Delete, Left, Right, Home and End;
/// Enter, or a press anywhere else, ends the edit.</item>
/// </list>
/// An element takes the pointer when it carries an image or a control (text alone does not), it and its parents up
/// to the canvas are active, and no <see cref="UIRect.BlocksPointer"/> on the way is false. The topmost such element
/// under the pointer (last in drawing order) receives it.
/// <para>The layout is rebuilt only when something it reads has changed: the setters of the rectangles, canvases and
/// scroll lists, and the changes of the tree (activation, parents and children, local scale, components) of objects
/// in or under a user-interface element mark it dirty; the screen size is compared on each request.</para>
/// </summary>
public sealed class UISystem
{
    private readonly UILayout _layout;
    private readonly UIInputRouter _router;
    private readonly GameWorld _world;

    internal UISystem(GameWorld world)
    {
        _world = world;
        _layout = new UILayout(world);
        _router = new UIInputRouter(world, this, _layout);
        Focus = new FocusNavigator(this);
    }

    /// <summary>The keyboard's and gamepad's focus over the controls.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Whether an element that takes the pointer lies under the screen point (pixels, origin bottom-left).</summary>
    public bool IsPointerOverElement(Vector2 screenPoint)
    {
        _layout.Layout();
        return UIHitTest.HitTest(_layout.Items, screenPoint) >= 0;
    }

    /// <summary>The control that takes the pointer at a screen point, or null (for tests and tools).</summary>
    public Component? ControlAt(Vector2 screenPoint)
    {
        _layout.Layout();
        var hit = UIHitTest.HitTest(_layout.Items, screenPoint);
        return hit < 0 ? null : UIHitTest.ControlOf(_layout.Items[hit].Element);
    }

    public UIInputField? FocusedField => _router.FocusedField;

    /// <summary>
    /// Lays out every active canvas for the current screen and returns the elements to draw, back to front: canvases
    /// by sorting order, and inside each the objects in hierarchy order (parents before children), per object its
    /// image, then its control (toggle, slider, input field), then its text. Each item carries its screen rectangle,
    /// pixels per canvas point and, inside a scroll list, the clip rectangle. The list is reused: read it before the
    /// next call; nothing is allocated in steady use.
    /// </summary>
    public ReadOnlySpan<UIDrawItem> CollectDrawItems() => _layout.CollectDrawItems();

    internal void Register(UICanvas canvas) => _layout.Register(canvas);

    /// <summary>A destroyed canvas is squeezed out at the frame's end (<see cref="Compact"/>).</summary>
    internal void Unregister(UICanvas canvas) => _layout.Unregister(canvas);

    /// <summary>Something the layout reads has changed: the next request rebuilds it.</summary>
    internal void MarkLayoutDirty() => _layout.MarkLayoutDirty();

    /// <summary>Whether the layout is waiting to be rebuilt (for tests).</summary>
    internal bool IsLayoutDirty => _layout.IsLayoutDirty;

    /// <summary>How many times the layout was built (for tests: steady frames build none).</summary>
    internal long LayoutBuilds => _layout.LayoutBuilds;

    /// <summary>Changes whenever the layout is rebuilt.</summary>
    internal long LayoutVersion => _layout.LayoutVersion;

    /// <summary>
    /// The controls that the keyboard can reach, in layout order, with their rectangles: buttons, toggles, sliders and
    /// input fields that are interactable, not clipped away, and the topmost element at their own centre (so a popup's
    /// cover hides what lies behind it). Fills the lists given; allocates nothing once they have grown.
    /// </summary>
    internal void CollectReachable(List<Component> controls, List<(Vector2 Min, Vector2 Max)> rects)
    {
        controls.Clear();
        rects.Clear();
        if (!_layout.HasCanvases) return;
        _layout.Layout();
        var items = _layout.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.TakesPointer || !Navigable(item.Element)) continue;
            var centre = (item.Min + item.Max) / 2;
            if (item.Clipped && !UIHitTest.Inside(centre, item.ClipMin, item.ClipMax)) continue;
            var hit = UIHitTest.HitTest(items, centre);
            if (hit < 0 || UIHitTest.ControlOf(items[hit].Element) != item.Element) continue;
            controls.Add(item.Element);
            rects.Add((item.Min, item.Max));
        }
    }

    private static bool Navigable(Component c) => c switch
    {
        UIButton b => b.Interactable,
        UIToggle t => t.Interactable,
        UISlider s => s.Interactable,
        UIInputField f => f.Interactable,
        _ => false,
    };

    /// <summary>The laid-out rectangle of a control, if it is laid out.</summary>
    internal bool TryGetRect(Component control, out Vector2 min, out Vector2 max) => _layout.TryGetRect(control, out min, out max);

    /// <summary>
    /// The tree changed at <paramref name="o"/> (activation, parent, children, local scale, components): the layout
    /// is dirty when the object or one of its parents carries a user-interface component. Objects of the game (enemies
    /// taken from and returned to pools every frame) carry none, and leave the layout as it is.
    /// </summary>
    internal void NoteTreeChange(SceneObject o) => _layout.NoteTreeChange(o);

    internal void Compact() => _layout.Compact();

    internal void SetFocus(UIInputField? field) => _router.SetFocus(field);

    /// <summary>The placement of any object, walking up to its canvas (the screen for objects outside canvases).</summary>
    internal UIPlacement LayoutOf(SceneObject o) => _layout.LayoutOf(o);

    /// <summary>Whether the lists as they stand match a fresh layout of the current state (for tests: a change the
    /// tracking missed shows here as a stale list).</summary>
    internal bool LayoutIsCurrent() => _layout.LayoutIsCurrent();

    internal void Route() => _router.Route();

    /// <summary>Raised on the game thread when a button's click goes through (by the pointer, a key or a call),
    /// before its wired operations run: for feedback that every button shares, such as a click sound.</summary>
    public event Action<UIButton>? ButtonClicked;

    internal void OnButtonClicked(UIButton button) => ButtonClicked?.Invoke(button);

    /// <summary>Clicks a button or a toggle, whichever way the press came (the pointer, a key, the gamepad). False
    /// for any other control, whose press means something of its own (a text field takes the focus).</summary>
    internal bool Click(Component control)
    {
        switch (control)
        {
            case UIButton button:
                Raise(button, static b => b.Click());
                return true;
            case UIToggle toggle:
                Raise(toggle, static t => t.Click());
                return true;
            default:
                return false;
        }
    }

    /// <summary>Runs a widget's change or click, whose game handlers may throw: that ends only the handler.</summary>
    internal void Raise<T>(T widget, Action<T> action) where T : Component => Raise(widget, action, static (w, a) => a(w));

    internal void Raise<T, TState>(T widget, TState state, Action<T, TState> action) where T : Component
    {
        try
        {
            action(widget, state);
        }
        catch (Exception e)
        {
            _world.Dispatch.Report(widget, $"{typeof(T).Name} event", e);
        }
    }
}
