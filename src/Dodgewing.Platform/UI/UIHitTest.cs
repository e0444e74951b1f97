using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>
/// Which element takes the pointer at a point: one that carries an image or a control (text alone does not), whose
/// object and parents up to the canvas are active, with no <see cref="UIRect.BlocksPointer"/> on the way false, and
/// inside its clip; the topmost such element (last in drawing order) wins. And which control an element belongs to.
/// </summary>
internal static class UIHitTest
{
    /// <summary>The index of the topmost element under the point, or -1.</summary>
    internal static int HitTest(List<UIDrawItem> items, Vector2 point)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.TakesPointer) continue;
            if (item.Clipped && !Inside(point, item.ClipMin, item.ClipMax)) continue;
            if (Inside(point, item.Min, item.Max)) return i;
        }
        return -1;
    }

    internal static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>The control an element belongs to: the nearest button, toggle, slider, input field or scroll list on
    /// the element's object or its parents.</summary>
    internal static Component? ControlOf(Component element)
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

    internal static UIScrollList? ScrollListOf(Component element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.GetComponent<UIScrollList>();
            if (list is not null) return list;
        }
        return null;
    }
}
