namespace Dodgewing.Platform.UI;

/// <summary>How wide a label's text is drawn: the host measures with the faces it draws with, so a component can fit
/// a text of another player's into its label before it is shown.</summary>
public interface ITextMeasure
{
    /// <summary>The width in screen pixels of <paramref name="text"/> drawn by a label of <paramref name="fontSize"/>
    /// canvas points on a canvas of <paramref name="scale"/> pixels per point.</summary>
    float Width(string text, float fontSize, float scale);
}

/// <summary>The stand-in of worlds that draw nothing (tests, the warm-up): widths estimated from the characters, near
/// a common sans face: wide letters, the ellipsis, wide scripts and emoji a whole em, narrow letters, marks and the
/// blank a third, the rest six tenths.</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public const float AverageEm = 0.6f;

    public float Width(string text, float fontSize, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        float ems = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                ems += 1f;
            }
            else if (c is 'W' or 'M' or 'm' or 'w' or '@' or '%' or '\u2026' || c >= '\u1100') ems += 1f;
            else if (c is 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '[' or ']' or '/' or ' ') ems += 0.34f;
            else ems += AverageEm;
        }
        return ems * fontSize * scale;
    }
}
