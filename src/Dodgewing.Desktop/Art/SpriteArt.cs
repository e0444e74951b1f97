namespace Dodgewing.Desktop.Art;

/// <summary>Borders in pixels that stay unscaled when a sprite is stretched (nine-slice).</summary>
internal readonly record struct SliceBorders(int Left, int Top, int Right, int Bottom)
{
    public static SliceBorders All(int px) => new(px, px, px, px);
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>One picture drawn by code: its id, size in pixels and how it is drawn.</summary>
internal sealed record SpriteArt(string Id, int Width, int Height, Action<Canvas> Draw, SliceBorders Slice = default)
{
    public Canvas Render()
    {
        var canvas = new Canvas(Width, Height);
        Draw(canvas);
        return canvas;
    }
}
