using Dodgewing.Platform;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;

namespace Dodgewing.Desktop.Drawing;

/// <summary>What to draw this frame, in order: the world's sprites by sorting order and its canvases by theirs.</summary>
internal static class DrawList
{
    private static readonly List<SpriteRenderer> SpriteBuffer = new();
    private static readonly List<UICanvas> CanvasBuffer = new();
    private static readonly Comparison<SpriteRenderer> BySpriteOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
    private static readonly Comparison<UICanvas> ByCanvasOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    public static IReadOnlyList<SpriteRenderer> Sprites(GameWorld world)
    {
        SpriteBuffer.Clear();
        SpriteBuffer.AddRange(world.FindAll<SpriteRenderer>());
        // A stable order: same-order sprites keep creation order, as the engine's own list does.
        var indexed = SpriteBuffer;
        StableSort(indexed, BySpriteOrder);
        return SpriteBuffer;
    }

    public static IReadOnlyList<UICanvas> Canvases(GameWorld world)
    {
        CanvasBuffer.Clear();
        CanvasBuffer.AddRange(world.FindAll<UICanvas>());
        StableSort(CanvasBuffer, ByCanvasOrder);
        return CanvasBuffer;
    }

    private static void StableSort<T>(List<T> items, Comparison<T> compare)
    {
        // Insertion sort: stable, and nearly free on lists that were already in order last frame.
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
