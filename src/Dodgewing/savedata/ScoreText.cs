using System.Globalization;

namespace Dodgewing.SaveData;

/// <summary>
/// Score texts: seconds with two decimals and grouped thousands ("1,234.50"). Written and read in the invariant
/// culture only, so the group separator and the decimal point always read back as the same number.
/// </summary>
public static class ScoreText
{
    private const NumberStyles Style = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string Format(float seconds) => string.Format(CultureInfo.InvariantCulture, "{0:N2}", seconds);

    /// <summary>The survival timer counts in double precision; its text is formatted the same way.</summary>
    public static string Format(double seconds) => string.Format(CultureInfo.InvariantCulture, "{0:N2}", seconds);

    /// <summary>The same text as <see cref="Format(double)"/>, written into <paramref name="destination"/> without a string.</summary>
    public static bool TryFormat(double seconds, Span<char> destination, out int written) =>
        seconds.TryFormat(destination, out written, "N2", CultureInfo.InvariantCulture);

    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return float.Parse(text, Style, CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string? text, out float seconds) =>
        float.TryParse(text, Style, CultureInfo.InvariantCulture, out seconds);
}
