using System.Text;

namespace Dodgewing.Client;

/// <summary>
/// Text from the server and from other players, made fit for a label: absent reads as "", control characters and
/// the marks that reorder text (bidirectional overrides and isolates) become a visible replacement character, and a
/// text longer than its label holds is cut with "…". Labels draw text as it is, so no markup is ever interpreted.
/// </summary>
public static class PlainText
{
    public const char Replacement = '\uFFFD';
    public const char Ellipsis = '…';

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxChars"/> is below 1.</exception>
    public static string Bounded(string? text, int maxChars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChars, 1);
        if (string.IsNullOrEmpty(text)) return "";
        bool cut = text.Length > maxChars;
        int keep = cut ? maxChars - 1 : text.Length;
        // A cut never splits a surrogate pair.
        if (cut && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        if (!cut && IsClean(text)) return text;

        var shown = new StringBuilder(keep + 1);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                shown.Append(c).Append(text[++i]);
                continue;
            }
            shown.Append(IsUnsafe(c) ? Replacement : c);
        }
        if (cut) shown.Append(Ellipsis);
        return shown.ToString();
    }

    /// <summary>Whether the character would act rather than show: a control character, a lone surrogate, a line or
    /// paragraph separator, or a mark that reorders the text around it.</summary>
    public static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069';

    private static bool IsClean(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsUnsafe(c)) return false;
        }
        return true;
    }
}
