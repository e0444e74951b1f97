using System.Numerics;
using System.Runtime.InteropServices;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// Lays out canvases, answers pointer hit tests and routes pointer and keyboard input to the widgets (at the start of
/// each frame, after scene loads). Routing:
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
    private const float DragThresholdPixels = 12f;

    private readonly GameWorld _world;
    private readonly List<UICanvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<UICanvas> _sortedCanvases = new();
    private long _nextSerial;
    private bool _canvasesDirty;

    private bool _layoutDirty = true;
    private (int Width, int Height) _laidOutFor;
    private long _layoutVersion;

    // The last hit test: reused while neither the pointer nor the layout moved.
    private long _hitVersion = -1;
    private Vector2 _hitPoint;
    private int _hit = -1;

    private Component? _pressed;
    private UIScrollList? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private UIInputField? _focused;

    internal UISystem(GameWorld world)
    {
        _world = world;
        Focus = new FocusNavigator(this);
    }

    /// <summary>The keyboard's and gamepad's focus over the controls.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Whether an element that takes the pointer lies under the screen point (pixels, origin bottom-left).</summary>
    public bool IsPointerOverElement(Vector2 screenPoint)
    {
        Layout();
        return HitTest(screenPoint) >= 0;
    }

    /// <summary>The control that takes the pointer at a screen point, or null (for tests and tools).</summary>
    public Component? ControlAt(Vector2 screenPoint)
    {
        Layout();
        var hit = HitTest(screenPoint);
        return hit < 0 ? null : ControlOf(_items[hit].Element);
    }

    public UIInputField? FocusedField => _focused;

    /// <summary>
    /// Lays out every active canvas for the current screen and returns the elements to draw, back to front: canvases
    /// by sorting order, and inside each the objects in hierarchy order (parents before children), per object its
    /// image, then its control (toggle, slider, input field), then its text. Each item carries its screen rectangle,
    /// pixels per canvas point and, inside a scroll list, the clip rectangle. The list is reused: read it before the
    /// next call; nothing is allocated in steady use.
    /// </summary>
    public ReadOnlySpan<UIDrawItem> CollectDrawItems()
    {
        Layout();
        return CollectionsMarshal.AsSpan(_items);
    }

    internal void Register(UICanvas canvas)
    {
        canvas.Serial = ++_nextSerial;
        _canvases.Add(canvas);
        _layoutDirty = true;
    }

    /// <summary>A destroyed canvas is squeezed out at the frame's end (<see cref="Compact"/>).</summary>
    internal void Unregister(UICanvas canvas)
    {
        _canvasesDirty = true;
        _layoutDirty = true;
    }

    /// <summary>Something the layout reads has changed: the next request rebuilds it.</summary>
    internal void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>Whether the layout is waiting to be rebuilt (for tests).</summary>
    internal bool IsLayoutDirty => _layoutDirty;

    /// <summary>How many times the layout was built (for tests: steady frames build none).</summary>
    internal long LayoutBuilds => _layoutVersion;

    /// <summary>Changes whenever the layout is rebuilt.</summary>
    internal long LayoutVersion
    {
        get
        {
            Layout();
            return _layoutVersion;
        }
    }

    /// <summary>
    /// The controls that the keyboard can reach, in layout order, with their rectangles: buttons, toggles, sliders and
    /// input fields that are interactable, not clipped away, and the topmost element at their own centre (so a popup's
    /// cover hides what lies behind it). Fills the lists given; allocates nothing once they have grown.
    /// </summary>
    internal void CollectReachable(List<Component> controls, List<(Vector2 Min, Vector2 Max)> rects)
    {
        controls.Clear();
        rects.Clear();
        if (_canvases.Count == 0) return;
        Layout();
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.TakesPointer || !Navigable(item.Element)) continue;
            var centre = (item.Min + item.Max) / 2;
            if (item.Clipped && !Inside(centre, item.ClipMin, item.ClipMax)) continue;
            var hit = HitTest(centre);
            if (hit < 0 || ControlOf(_items[hit].Element) != item.Element) continue;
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
    internal bool TryGetRect(Component control, out Vector2 min, out Vector2 max)
    {
        Layout();
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Element != control) continue;
            (min, max) = (_items[i].Min, _items[i].Max);
            return true;
        }
        min = max = default;
        return false;
    }

    /// <summary>
    /// The tree changed at <paramref name="o"/> (activation, parent, children, local scale, components): the layout
    /// is dirty when the object or one of its parents carries a user-interface component. Objects of the game (enemies
    /// taken from and returned to pools every frame) carry none, and leave the layout as it is.
    /// </summary>
    internal void NoteTreeChange(SceneObject o)
    {
        if (_layoutDirty || _canvases.Count == 0) return;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!HasLayoutComponent(t.SceneObject)) continue;
            _layoutDirty = true;
            return;
        }
    }

    private static bool HasLayoutComponent(SceneObject o)
    {
        var components = o._components;
        for (var i = 0; i < components.Count; i++)
            if (components[i].ShapesLayout) return true;
        return false;
    }

    internal void Compact()
    {
        if (!_canvasesDirty) return;
        _canvasesDirty = false;
        _canvases.RemoveAll(static c => c.IsDestroyed);
    }

    internal void SetFocus(UIInputField? field)
    {
        if (_focused == field) return;
        var previous = _focused;
        _focused = field;
        if (previous is not null) Raise(previous, static f => f.SetFocusedState(false, notify: true));
        field?.SetFocusedState(true, notify: false);
    }

    // ----- layout -----

    /// <summary>Placement of one object under its canvas: rectangle in pixels and pixels per point on each axis.</summary>
    internal readonly record struct Placement(Vector2 Min, Vector2 Max, Vector2 Scale);

    /// <summary>The placement of any object, walking up to its canvas (the screen for objects outside canvases).</summary>
    internal Placement LayoutOf(SceneObject o)
    {
        var canvas = o.GetComponent<UICanvas>();
        if (canvas is not null) return CanvasPlacement(canvas);
        var parent = o.Transform.Parent;
        if (parent is null) return new Placement(Vector2.Zero, ScreenSize, Vector2.One);
        var p = LayoutOf(parent.SceneObject);
        var list = parent.SceneObject.GetComponent<UIScrollList>();
        if (list is not null && list.Content == o.Transform) return ContentPlacement(o, list, p);
        var rows = parent.Parent?.SceneObject.GetComponent<UIScrollList>();
        if (rows is not null && rows.Content == parent)
        {
            var top = 0f;
            foreach (var sibling in parent._children)
            {
                if (sibling.SceneObject == o) break;
                if (sibling.SceneObject.ActiveSelf) top += RowHeight(sibling.SceneObject) + rows.RowSpacing;
            }
            return RowPlacement(o, p, top);
        }
        return Place(o, p);
    }

    private Vector2 ScreenSize
    {
        get
        {
            var (width, height) = _world.Screen.Size;
            return new Vector2(width, height);
        }
    }

    private Placement CanvasPlacement(UICanvas canvas) => CanvasPlacement(canvas, _world.Screen.Size);

    private static Placement CanvasPlacement(UICanvas canvas, (int Width, int Height) screen)
    {
        var s = canvas.ScaleFor(screen);
        return new Placement(Vector2.Zero, new Vector2(screen.Width, screen.Height), new Vector2(s, s));
    }

    private static Placement Place(SceneObject o, in Placement parent)
    {
        var local = o.Transform.LocalScale;
        var scale = parent.Scale * new Vector2(local.X, local.Y);
        var rect = o.GetComponent<UIRect>();
        if (rect is null) return parent with { Scale = scale };
        var anchor = parent.Min + rect.Anchor * (parent.Max - parent.Min);
        var pivot = anchor + rect.AnchoredPosition * parent.Scale;
        var size = rect.Size * scale;
        var min = pivot - rect.Pivot * size;
        return new Placement(Vector2.Min(min, min + size), Vector2.Max(min, min + size), scale);
    }

    private static Placement ContentPlacement(SceneObject content, UIScrollList list, in Placement view)
    {
        var p = Place(content, view);
        var shift = new Vector2(0, list.ScrollOffset * view.Scale.Y);
        return new Placement(p.Min + shift, p.Max + shift, p.Scale);
    }

    /// <summary>A row sits <paramref name="top"/> points below the top of the content, at its own height.</summary>
    private static Placement RowPlacement(SceneObject row, in Placement content, float top)
    {
        var p = Place(row, content);
        var height = p.Max.Y - p.Min.Y;
        var maxY = content.Max.Y - top * content.Scale.Y;
        return new Placement(new Vector2(p.Min.X, maxY - height), new Vector2(p.Max.X, maxY), p.Scale);
    }

    private static float RowHeight(SceneObject row)
    {
        var rect = row.GetComponent<UIRect>();
        return rect is null ? 0 : rect.Size.Y * Math.Abs(row.Transform.LocalScale.Y);
    }

    /// <summary>Rebuilds the draw and hit lists for the current state of every canvas, when anything they depend on
    /// changed since the last build.</summary>
    private void Layout()
    {
        var screen = _world.Screen.Size;
        if (!_layoutDirty && screen == _laidOutFor) return;
        Relayout(screen);
    }

    private void Relayout((int Width, int Height) screen)
    {
        _items.Clear();
        _sortedCanvases.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) _sortedCanvases.Add(c);
        _sortedCanvases.Sort(CanvasOrder);
        foreach (var canvas in _sortedCanvases)
            Walk(canvas.SceneObject, CanvasPlacement(canvas, screen), blocks: true, clipped: false, default, default);
        // Cleared after the walk: a walk that threw leaves the layout dirty, to be tried again.
        _layoutDirty = false;
        _laidOutFor = screen;
        _layoutVersion++;
    }

    /// <summary>Whether the lists as they stand match a fresh layout of the current state (for tests: a change the
    /// tracking missed shows here as a stale list).</summary>
    internal bool LayoutIsCurrent()
    {
        Layout();
        var cached = _items.ToArray();
        Relayout(_world.Screen.Size);
        return cached.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(_items));
    }

    private void Walk(SceneObject o, in Placement at, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect is not null && !rect.BlocksPointer) blocks = false;
        Add(o.GetComponent<UIImage>(), at, blocks, clipped, clipMin, clipMax);
        Add(o.GetComponent<UIToggle>(), at, blocks, clipped, clipMin, clipMax);
        Add(o.GetComponent<UISlider>(), at, blocks, clipped, clipMin, clipMax);
        Add(o.GetComponent<UIInputField>(), at, blocks, clipped, clipMin, clipMax);
        Add(o.GetComponent<UIButton>(), at, blocks, clipped, clipMin, clipMax, drawn: false);
        Add(o.GetComponent<UIText>(), at, blocks: false, clipped, clipMin, clipMax);

        var list = o.GetComponent<UIScrollList>();
        if (list is not null)
        {
            Add(list, at, blocks, clipped, clipMin, clipMax, drawn: false);
            // Rows are clipped to the list (and to any outer clip).
            var min = clipped ? Vector2.Max(clipMin, at.Min) : at.Min;
            var max = clipped ? Vector2.Min(clipMax, at.Max) : at.Max;
            clipped = true;
            clipMin = min;
            clipMax = Vector2.Max(min, max);
        }

        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<UICanvas>() is not null) continue;
            if (list is not null && list.Content == child.Transform)
            {
                WalkContent(child, list, at, blocks, clipped, clipMin, clipMax);
                continue;
            }
            Walk(child, Place(child, at), blocks, clipped, clipMin, clipMax);
        }
    }

    private void WalkContent(SceneObject content, UIScrollList list, in Placement view, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax)
    {
        var height = 0f;
        var rows = content.Transform._children;
        var visibleRows = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            if (!rows[i].SceneObject.ActiveSelf) continue;
            if (visibleRows++ > 0) height += list.RowSpacing;
            height += RowHeight(rows[i].SceneObject);
        }
        list.ContentHeight = height;
        var viewHeight = view.Scale.Y == 0 ? 0 : (view.Max.Y - view.Min.Y) / view.Scale.Y;
        list.ClampOffset(viewHeight);

        var at = ContentPlacement(content, list, view);
        Add(content.GetComponent<UIImage>(), at, blocks, clipped, clipMin, clipMax);
        var top = 0f;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i].SceneObject;
            if (!row.ActiveInHierarchy) continue;
            Walk(row, RowPlacement(row, at, top), blocks, clipped, clipMin, clipMax);
            top += RowHeight(row) + list.RowSpacing;
        }
    }

    private void Add(Component? c, in Placement at, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax, bool drawn = true)
    {
        if (c is null) return;
        _items.Add(new UIDrawItem(c, at.Min, at.Max, at.Scale.Y, clipped, clipMin, clipMax, blocks, drawn));
    }

    private int HitTest(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.TakesPointer) continue;
            if (item.Clipped && !Inside(point, item.ClipMin, item.ClipMax)) continue;
            if (Inside(point, item.Min, item.Max)) return i;
        }
        return -1;
    }

    private static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>The control an element belongs to: the nearest button, toggle, slider, input field or scroll list on
    /// the element's object or its parents.</summary>
    private static Component? ControlOf(Component element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<UICanvas>() is not null) return null;
            Component? c = o.GetComponent<UIButton>();
            c ??= o.GetComponent<UIToggle>();
            c ??= o.GetComponent<UISlider>();
            c ??= o.GetComponent<UIInputField>();
            c ??= o.GetComponent<UIScrollList>();
            if (c is not null) return c;
        }
        return null;
    }

    private static UIScrollList? ScrollListOf(Component element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.GetComponent<UIScrollList>();
            if (list is not null) return list;
        }
        return null;
    }

    // ----- routing -----

    internal void Route()
    {
        var input = _world.Input;
        if (_focused is not null && !_focused.IsAlive || _focused is { SceneObject.ActiveInHierarchy: false })
        {
            _focused.SetFocusedState(false, notify: false);
            _focused = null;
        }
        if (_canvases.Count == 0)
        {
            input.IsPointerOverUI = false;
            _pressed = null;
            _dragging = null;
            return;
        }

        Layout();
        var point = input.PointerPosition;
        if (_hitVersion != _layoutVersion || point != _hitPoint)
        {
            _hit = HitTest(point);
            _hitPoint = point;
            _hitVersion = _layoutVersion;
        }
        var hit = _hit;
        input.IsPointerOverUI = hit >= 0;

        // The control under the pointer matters only on a press or a release; a held pointer drags only what it
        // pressed (steering the plane over the game presses nothing).
        if (input.PointerPressedThisFrame)
        {
            Focus.PointerPressed();
            Press(hit < 0 ? null : ControlOf(_items[hit].Element), point);
        }
        else if (input.PointerHeld)
        {
            if (_pressed is not null || _dragging is not null) Drag(point);
        }
        else if (input.PointerReleasedThisFrame) Release(hit < 0 ? null : ControlOf(_items[hit].Element));

        if (input.ScrollDelta != 0 && hit >= 0 && ScrollListOf(_items[hit].Element) is { } wheelList)
            wheelList.ScrollOffset -= input.ScrollDelta * wheelList.WheelStep;

        _lastPointer = point;
        var editing = _focused is not null;
        if (_focused is not null) Edit(_focused, input);
        Focus.Route(input, editing);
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
            _dragging = ScrollListOf(_pressed);
            if (_dragging is not null) _pressed = _dragging;
        }
        if (_dragging is { } list && list.IsAlive)
        {
            var scale = LayoutOf(list.SceneObject).Scale.Y;
            if (scale > 0) list.ScrollOffset += (point.Y - _lastPointer.Y) / scale;
        }
    }

    /// <summary>Raised on the game thread when a button's click goes through (by the pointer, a key or a call),
    /// before its wired operations run: for feedback that every button shares, such as a click sound.</summary>
    public event Action<UIButton>? ButtonClicked;

    internal void OnButtonClicked(UIButton button) => ButtonClicked?.Invoke(button);

    private void Release(Component? control)
    {
        var pressed = _pressed;
        _pressed = null;
        _dragging = null;
        if (pressed is null || pressed != control || !pressed.IsAlive) return;
        switch (pressed)
        {
            case UIButton button:
                Raise(button, static b => b.Click());
                break;
            case UIToggle toggle:
                Raise(toggle, static t => t.Click());
                break;
            case UIInputField field when field.Interactable:
                SetFocus(field);
                break;
        }
    }

    private void Slide(UISlider slider, Vector2 point)
    {
        if (!slider.Interactable || !slider.IsAlive) return;
        var p = LayoutOf(slider.SceneObject);
        var width = p.Max.X - p.Min.X;
        if (width <= 0) return;
        var t = Math.Clamp((point.X - p.Min.X) / width, 0f, 1f);
        Raise(slider, t, static (s, v) => s.Value = s.MinValue + v * (s.MaxValue - s.MinValue));
    }

    private void Edit(UIInputField field, InputState input)
    {
        var typed = input.TypedText;
        var enter = input.WasReleased(Keys.Enter) || typed.Contains('\n') || typed.Contains('\r');
        if (typed.Length > 0) Raise(field, typed, static (f, text) => f.Type(text));
        if (input.WasReleased(Keys.Backspace)) Raise(field, static f => f.Backspace());
        if (input.WasReleased(Keys.Delete)) Raise(field, static f => f.DeleteForward());
        if (input.WasReleased(Keys.Left)) field.MoveCaret(field.CaretPosition - 1);
        if (input.WasReleased(Keys.Right)) field.MoveCaret(field.CaretPosition + 1);
        if (input.WasReleased(Keys.Home)) field.MoveCaret(0);
        if (input.WasReleased(Keys.End)) field.MoveCaret(field.Text.Length);
        if (enter && _focused == field) SetFocus(null);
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

    // A cached comparison: sorting through an IComparer would allocate a delegate per call.
    private static readonly Comparison<UICanvas> CanvasOrder = static (x, y) =>
    {
        var c = x.SortingOrder.CompareTo(y.SortingOrder);
        return c != 0 ? c : x.Serial.CompareTo(y.Serial);
    };
}
