using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Placement of a UI element inside its parent: anchor (0..1 of the parent), pivot (0..1 of itself),
/// position of the pivot from the anchor in canvas points, and size in canvas points. The object's local scale
/// scales the element and its children. An element without a UIRect fills its parent.</summary>
public sealed class UIRect : Component
{
    public UIRect() : base(shapesLayout: true) { }

    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _size = new(100, 100);
    private bool _blocksPointer = true;

    // Every setter that moves the rectangle tells the layout, which is rebuilt only when something changed.
    public Vector2 Anchor { get => _anchor; set => Set(ref _anchor, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 Size { get => _size; set => Set(ref _size, value); }

    /// <summary>The rectangle in screen pixels (origin bottom-left) as laid out for the current screen.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect
    {
        get
        {
            var l = World.UI.LayoutOf(SceneObject);
            return (l.Min, l.Max);
        }
    }

    /// <summary>Places the pivot at a screen point (pixels), for labels that follow world objects.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            AnchoredPosition = screenPoint;
            return;
        }
        var p = World.UI.LayoutOf(parent.SceneObject);
        var anchor = p.Min + Anchor * (p.Max - p.Min);
        AnchoredPosition = new Vector2(
            p.Scale.X == 0 ? 0 : (screenPoint.X - anchor.X) / p.Scale.X,
            p.Scale.Y == 0 ? 0 : (screenPoint.Y - anchor.Y) / p.Scale.Y);
    }

    /// <summary>False: the element and its children do not take the pointer.</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set
        {
            if (_blocksPointer == value) return;
            _blocksPointer = value;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _owner?.World.UI.MarkLayoutDirty();
    }
}
