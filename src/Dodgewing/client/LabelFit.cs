using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Client;

/// <summary>
/// Fits a text into its label's width as the host draws it, so that a label never runs into its neighbour: a name of
/// wide glyphs takes far more room than its count of characters says. Widths are measured on the label's canvas at
/// its present scale, so the fit holds at every window size.
/// </summary>
public static class LabelFit
{
    /// <summary>The smallest share of a label's own size that <see cref="ShrinkThenCut"/> goes down to.</summary>
    public const float MinShrink = 0.6f;

    /// <summary>The text whole when it fits the label, else its longest start that fits with "…" after it.</summary>
    public static string Cut(UIText label, string text, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        float scale = CanvasScale(label.Transform);
        float room = Room(label) * scale;
        if (text.Length == 0 || room <= 0 || measure.Width(text, label.FontSize, scale) <= room) return text;
        // The longest start that fits: widths grow with the characters kept.
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure.Width(Shortened(text, mid), label.FontSize, scale) <= room) lo = mid;
            else hi = mid - 1;
        }
        return Shortened(text, lo);
    }

    /// <summary>For numbers, which read wrong when cut, and names that nearly fit: the label's font shrinks (from
    /// <paramref name="fontSize"/>, at most to <paramref name="minShrink"/> of it) until the text fits, and only a text too wide even then is cut.</summary>
    public static string ShrinkThenCut(UIText label, string text, float fontSize, ITextMeasure measure, float minShrink = MinShrink)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        label.FontSize = fontSize;
        float scale = CanvasScale(label.Transform);
        float room = Room(label) * scale;
        if (text.Length == 0 || room <= 0) return text;
        float width = measure.Width(text, fontSize, scale);
        if (width <= room) return text;
        float smallest = fontSize * Math.Clamp(minShrink, 0.1f, 1f);
        float size = MathF.Max(smallest, MathF.Floor(fontSize * room / width));
        // Drawn sizes are whole pixels, so a proportional guess may still be a little wide.
        while (size > smallest && measure.Width(text, size, scale) > room) size = MathF.Max(smallest, size - 1);
        label.FontSize = size;
        return Cut(label, text, measure);
    }

    private static string Shortened(string text, int keep)
    {
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--; // never half of a pair
        return string.Concat(text.AsSpan(0, keep), "…");
    }

    private static float Room(UIText label)
    {
        UIRect? rect = label.GetComponent<UIRect>();
        return rect is null ? 0 : rect.Size.X * MathF.Abs(label.Transform.LocalScale.X);
    }

    /// <summary>Pixels per canvas point of the canvas the label is on (1 when it is on none).</summary>
    public static float CanvasScale(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UICanvas>() is { } canvas) return canvas.ScaleFactor;
        return 1f;
    }
}
