using System.Numerics;
using System.Runtime.InteropServices;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Placement of one object under its canvas: rectangle in pixels and pixels per point on each axis.</summary>
internal readonly record struct UIPlacement(Vector2 Min, Vector2 Max, Vector2 Scale);

/// <summary>
/// The layout of the canvases: the registered canvases and the list of laid-out elements (draw order, back to
/// front), rebuilt only when something it reads has changed: the setters of the rectangles, canvases and scroll
/// lists, and the changes of the tree (activation, parents and children, local scale, components) of objects in or
/// under a user-interface element mark it dirty; the screen size is compared on each request.
/// </summary>
internal sealed class UILayout
{
    private readonly GameWorld _world;
    private readonly List<UICanvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<UICanvas> _sortedCanvases = new();
    private long _nextSerial;
    private bool _canvasesDirty;

    private bool _layoutDirty = true;
    private (int Width, int Height) _laidOutFor;
    private long _layoutVersion;

    internal UILayout(GameWorld world) => _world = world;

    /// <summary>The laid-out elements as of the last build; call <see cref="Layout"/> first.</summary>
    internal List<UIDrawItem> Items => _items;

    internal bool HasCanvases => _canvases.Count > 0;

    internal ReadOnlySpan<UIDrawItem> CollectDrawItems()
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

    internal void Unregister(UICanvas canvas)
    {
        _canvasesDirty = true;
        _layoutDirty = true;
    }

    internal void MarkLayoutDirty() => _layoutDirty = true;

    internal bool IsLayoutDirty => _layoutDirty;

    internal long LayoutBuilds => _layoutVersion;

    /// <summary>The version of the layout as it stands (built first if it is stale).</summary>
    internal long LayoutVersion
    {
        get
        {
            Layout();
            return _layoutVersion;
        }
    }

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

    /// <summary>The placement of any object, walking up to its canvas (the screen for objects outside canvases).</summary>
    internal UIPlacement LayoutOf(SceneObject o)
    {
        var canvas = o.GetComponent<UICanvas>();
        if (canvas is not null) return CanvasUIPlacement(canvas);
        var parent = o.Transform.Parent;
        if (parent is null) return new UIPlacement(Vector2.Zero, ScreenSize, Vector2.One);
        var p = LayoutOf(parent.SceneObject);
        var list = parent.SceneObject.GetComponent<UIScrollList>();
        if (list is not null && list.Content == o.Transform) return ContentUIPlacement(o, list, p);
        var rows = parent.Parent?.SceneObject.GetComponent<UIScrollList>();
        if (rows is not null && rows.Content == parent)
        {
            var top = 0f;
            foreach (var sibling in parent._children)
            {
                if (sibling.SceneObject == o) break;
                if (sibling.SceneObject.ActiveSelf) top += RowHeight(sibling.SceneObject) + rows.RowSpacing;
            }
            return RowUIPlacement(o, p, top);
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

    private UIPlacement CanvasUIPlacement(UICanvas canvas) => CanvasUIPlacement(canvas, _world.Screen.Size);

    private static UIPlacement CanvasUIPlacement(UICanvas canvas, (int Width, int Height) screen)
    {
        var s = canvas.ScaleFor(screen);
        return new UIPlacement(Vector2.Zero, new Vector2(screen.Width, screen.Height), new Vector2(s, s));
    }

    private static UIPlacement Place(SceneObject o, in UIPlacement parent)
    {
        var local = o.Transform.LocalScale;
        var scale = parent.Scale * new Vector2(local.X, local.Y);
        var rect = o.GetComponent<UIRect>();
        if (rect is null) return parent with { Scale = scale };
        var anchor = parent.Min + rect.Anchor * (parent.Max - parent.Min);
        var pivot = anchor + rect.AnchoredPosition * parent.Scale;
        var size = rect.Size * scale;
        var min = pivot - rect.Pivot * size;
        return new UIPlacement(Vector2.Min(min, min + size), Vector2.Max(min, min + size), scale);
    }

    private static UIPlacement ContentUIPlacement(SceneObject content, UIScrollList list, in UIPlacement view)
    {
        var p = Place(content, view);
        var shift = new Vector2(0, list.ScrollOffset * view.Scale.Y);
        return new UIPlacement(p.Min + shift, p.Max + shift, p.Scale);
    }

    /// <summary>A row sits <paramref name="top"/> points below the top of the content, at its own height.</summary>
    private static UIPlacement RowUIPlacement(SceneObject row, in UIPlacement content, float top)
    {
        var p = Place(row, content);
        var height = p.Max.Y - p.Min.Y;
        var maxY = content.Max.Y - top * content.Scale.Y;
        return new UIPlacement(new Vector2(p.Min.X, maxY - height), new Vector2(p.Max.X, maxY), p.Scale);
    }

    private static float RowHeight(SceneObject row)
    {
        var rect = row.GetComponent<UIRect>();
        return rect is null ? 0 : rect.Size.Y * Math.Abs(row.Transform.LocalScale.Y);
    }

    /// <summary>Rebuilds the draw and hit lists for the current state of every canvas, when anything they depend on
    /// changed since the last build.</summary>
    internal void Layout()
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
            Walk(canvas.SceneObject, CanvasUIPlacement(canvas, screen), blocks: true, clipped: false, default, default);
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

    private void Walk(SceneObject o, in UIPlacement at, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax)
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

    private void WalkContent(SceneObject content, UIScrollList list, in UIPlacement view, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax)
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

        var at = ContentUIPlacement(content, list, view);
        Add(content.GetComponent<UIImage>(), at, blocks, clipped, clipMin, clipMax);
        var top = 0f;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i].SceneObject;
            if (!row.ActiveInHierarchy) continue;
            Walk(row, RowUIPlacement(row, at, top), blocks, clipped, clipMin, clipMax);
            top += RowHeight(row) + list.RowSpacing;
        }
    }

    private void Add(Component? c, in UIPlacement at, bool blocks, bool clipped, Vector2 clipMin, Vector2 clipMax, bool drawn = true)
    {
        if (c is null) return;
        _items.Add(new UIDrawItem(c, at.Min, at.Max, at.Scale.Y, clipped, clipMin, clipMax, blocks, drawn));
    }

    // A cached comparison: sorting through an IComparer would allocate a delegate per call.
    private static readonly Comparison<UICanvas> CanvasOrder = static (x, y) =>
    {
        var c = x.SortingOrder.CompareTo(y.SortingOrder);
        return c != 0 ? c : x.Serial.CompareTo(y.Serial);
    };
}
