using System.Text;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Platform.UI;

public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label drawn in its element's rectangle. It does not take the pointer by itself.</summary>
public sealed class UIText : Component
{
    public UIText() : base(shapesLayout: true) { }

    // Null while the characters written by SetText have not been asked for as a string.
    private string? _text = "";
    private TextChars _chars = new();

    public string Text
    {
        get => _text ??= _chars.Builder.ToString();
        set => _text = value ?? "";
    }

    /// <summary>Sets the text from characters without making a string, so a label that changes every frame (a timer)
    /// allocates nothing; a string is made only if <see cref="Text"/> is read.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        _chars.Builder.Clear().Append(text);
        _text = null;
    }

    /// <summary>For drawing: the characters set by <see cref="SetText"/> while no string has been made of them, else null
    /// (then <see cref="Text"/> holds the text). Read it, never change it.</summary>
    public StringBuilder? PendingChars => _text is null ? _chars.Builder : null;

    public bool IsEmpty => _text?.Length == 0 || (_text is null && _chars.Builder.Length == 0);

    /// <summary>In canvas points (the host scales it with the canvas).</summary>
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public Alignment Alignment { get; set; } = Alignment.Center;

    /// <summary>The label's own character buffer; a copied label gets its own.</summary>
    private sealed class TextChars : ICopyOnInstantiate
    {
        public StringBuilder Builder { get; } = new();

        public object CopyForInstance()
        {
            var copy = new TextChars();
            copy.Builder.Append(Builder);
            return copy;
        }
    }
}
