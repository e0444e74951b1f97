using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Platform.UI;

public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label drawn in its element's rectangle. It does not take the pointer by itself.</summary>
public sealed class UIText : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>In canvas points (the host scales it with the canvas).</summary>
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public Alignment Alignment { get; set; } = Alignment.Center;
}
