using System.Globalization;
using System.Numerics;

namespace Dodgewing.SaveData;

/// <summary>
/// The number texts of saved values. They must read the same on every machine, so everything is invariant:
/// integers as plain decimal, floats with at most 7 significant digits and no trailing zeros. The shortest
/// round-trip form is avoided on purpose: it writes 3.3f as "3.3000002", which older stored data never holds.
/// </summary>
public static class NumberText
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatLong(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatFloat(float value)
    {
        if (value == 0f) return "0"; // also for -0, which would otherwise print as "-0"
        string text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (text.IndexOf('E') < 0) return text;
        // Very large or small magnitudes come out in exponent form; spell them out as decimals where a decimal holds them.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal spelled))
            return spelled.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseFloat(string? text, out float value)
    {
        if (!float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value)) return false;
        return !IsOverflow(text!, value);
    }

    /// <summary>Reads an enciphered field's integer: text not in number form gives 0, a number too large for an int throws.</summary>
    /// <exception cref="OverflowException">The text is an integer outside the range of <see cref="int"/>.</exception>
    public static int ParseFieldInt(string text)
    {
        if (TryParseInt(text, out int value)) return value;
        if (BigInteger.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out _))
            throw new OverflowException($"The stored integer \"{text}\" is outside the range of a 32-bit integer.");
        return 0;
    }

    /// <summary>Reads an enciphered field's float: text not in number form gives 0, a number too large for a float throws.</summary>
    /// <exception cref="OverflowException">The text is a number outside the range of <see cref="float"/>.</exception>
    public static float ParseFieldFloat(string text)
    {
        if (!float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out float value)) return 0f;
        if (IsOverflow(text, value))
            throw new OverflowException($"The stored number \"{text}\" is outside the range of a float.");
        return value;
    }

    // The parser rounds numbers past float's range to infinity; only an infinity spelled out is one.
    private static bool IsOverflow(string text, float value) =>
        float.IsInfinity(value) && !text.Contains("Infinity", StringComparison.Ordinal) && !text.Contains('∞');
}
