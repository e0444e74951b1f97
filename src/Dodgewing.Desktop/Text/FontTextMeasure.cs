using Dodgewing.Platform.UI;

namespace Dodgewing.Desktop.Text;

/// <summary>Label widths as the interface draws them: the same face, at the same whole-pixel size.</summary>
internal sealed class FontTextMeasure(FontLibrary fonts) : ITextMeasure
{
    public float Width(string text, float fontSize, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? 0 : fonts.Get(fontSize * scale, FontLibrary.IsBoldLabel(fontSize)).MeasureString(text).X;
    }
}
