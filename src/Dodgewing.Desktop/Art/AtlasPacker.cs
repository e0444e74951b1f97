namespace Dodgewing.Desktop.Art;

/// <summary>Where one sprite sits in the atlas, in pixels.</summary>
internal readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>Shelf packing: tallest first, left to right, a new shelf when a row is full. Sprites keep a transparent gap
/// between them so linear filtering never pulls in a neighbour's edge.</summary>
internal static class AtlasPacker
{
    public const int Gap = 2;

    public static (int Width, int Height, AtlasSlot[] Slots) Pack(IReadOnlyList<(int Width, int Height)> sizes, int atlasWidth)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        var slots = new AtlasSlot[sizes.Count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * Gap > atlasWidth) throw new ArgumentException($"a sprite {w} px wide does not fit an atlas {atlasWidth} px wide");
            if (x + w + Gap > atlasWidth)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            slots[i] = new AtlasSlot(x, y, w, h);
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        int height = 1;
        while (height < y + shelf + Gap) height *= 2;
        return (atlasWidth, height, slots);
    }
}
