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

    /// <summary>
    /// Plain decimal text with at most 7 significant digits, no exponent and no trailing zeros, for every finite float:
    /// the 7 digits of the exponent form, spelled out with their places. It reads back as the float those 7 digits
    /// stand for.
    /// </summary>
    public static string FormatFloat(float value)
    {
        if (value == 0f) return "0"; // also for -0, which would otherwise print as "-0"
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        // "-d.ddddddE+xxx": one digit before the point, six after, and the power of ten.
        Span<char> scientific = stackalloc char[16];
        value.TryFormat(scientific, out int length, "E6", CultureInfo.InvariantCulture);
        scientific = scientific[..length];
        bool negative = scientific[0] == '-';
        ReadOnlySpan<char> mantissa = scientific[(negative ? 1 : 0)..scientific.IndexOf('E')];
        int exponent = int.Parse(scientific[(scientific.IndexOf('E') + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        Span<char> digits = stackalloc char[7];
        digits[0] = mantissa[0];
        mantissa[2..].CopyTo(digits[1..]);
        int count = 7;
        while (count > 1 && digits[count - 1] == '0') count--;
        digits = digits[..count];

        // The first digit stands at the place 10^exponent.
        var text = new System.Text.StringBuilder(count + Math.Abs(exponent) + 3);
        if (negative) text.Append('-');
        if (exponent < 0)
        {
            text.Append("0.").Append('0', -exponent - 1).Append(digits);
        }
        else if (exponent + 1 >= count)
        {
            text.Append(digits).Append('0', exponent + 1 - count);
        }
        else
        {
            text.Append(digits[..(exponent + 1)]).Append('.').Append(digits[(exponent + 1)..]);
        }
        return text.ToString();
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
