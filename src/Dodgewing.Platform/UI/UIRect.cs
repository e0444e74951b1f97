using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Placement of a UI element inside its parent: anchor (0..1 of the parent), pivot (0..1 of itself),
/// position of the pivot from the anchor in canvas points, and size in canvas points. The object's local scale
/// scales the element and its children. An element without a UIRect fills its parent.</summary>
public sealed class UIRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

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
    public bool BlocksPointer { get; set; } = true;
}
