using Dodgewing.Gameplay;
using Dodgewing.SaveData;

namespace Dodgewing.Tests.SaveData;

public class NumberTextTests
{
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(40f, "40")]
    [InlineData(40.5f, "40.5")]
    [InlineData(3.3f, "3.3")]            // shortest round-trip would write 3.3000002
    [InlineData(0.3f, "0.3")]
    [InlineData(3.3000002f, "3.3")]
    [InlineData(1234567.9f, "1234568")]  // 7 significant digits
    [InlineData(-2.25f, "-2.25")]
    [InlineData(-0f, "0")]
    [InlineData(12345678f, "12345680")]  // large values stay decimal text, not exponent form
    [InlineData(0.00001f, "0.00001")]
    // magnitudes that the exponent form would spell with "E"
    [InlineData(3e38f, "300000000000000000000000000000000000000")]
    [InlineData(float.MaxValue, "340282300000000000000000000000000000000")]
    [InlineData(-1.5e20f, "-150000000000000000000")]
    [InlineData(1.234567e-22f, "0.0000000000000000000001234567")]
    [InlineData(1e-30f, "0.000000000000000000000000000001")]
    [InlineData(float.Epsilon, "0.000000000000000000000000000000000000000000001401298")]
    [InlineData(-1.17549435e-38f, "-0.00000000000000000000000000000000000001175494")]
    public void Floats_have_at_most_seven_significant_digits_and_no_trailing_zeros(float value, string expected) =>
        Assert.Equal(expected, NumberText.FormatFloat(value));

    /// <summary>
    /// Over a wide sample of every binary exponent (subnormals included) and both signs: the text is plain decimal
    /// (digits, one point at most, a leading minus), has at most 7 significant digits and no trailing zero after a
    /// point, and reads back as the very float that the 7-digit rounding stands for.
    /// </summary>
    [Fact]
    public void Every_finite_float_is_spelled_plainly_and_reads_back_as_its_seven_digit_value()
    {
        var failures = new List<string>();
        void Check(float value)
        {
            string text = NumberText.FormatFloat(value);
            float expected = float.Parse(value.ToString("E6", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
            if (!IsPlain(text) || !NumberText.TryParseFloat(text, out float back) || back != (expected == 0 ? 0 : expected))
                failures.Add($"{value:R} -> {text}");
        }

        for (uint bits = 0; bits < 0x7F800000u; bits += 2039u) // a prime stride through every exponent and mantissa
        {
            Check(BitConverter.UInt32BitsToSingle(bits));
            Check(BitConverter.UInt32BitsToSingle(bits | 0x80000000u));
        }
        for (uint bits = 0; bits < 4096; bits++) Check(BitConverter.UInt32BitsToSingle(bits)); // the smallest subnormals
        for (uint bits = 0x7F7FF000u; bits < 0x7F800000u; bits++) Check(BitConverter.UInt32BitsToSingle(bits)); // the largest floats
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    private static bool IsPlain(string text)
    {
        int digits = 0, significant = 0, points = 0;
        bool leading = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '-' && i == 0) continue;
            if (c == '.') { points++; continue; }
            if (c is < '0' or > '9') return false;
            digits++;
            if (c != '0') leading = false;
            if (!leading) significant++;
        }
        // trailing zeros of an integer part count as places, not as significant digits
        string body = text.TrimStart('-');
        int integerZeros = body.Contains('.') ? 0 : body.Length - body.TrimEnd('0').Length;
        bool noTrailingFractionZero = !body.Contains('.') || (!body.EndsWith('0') && !body.EndsWith('.'));
        return digits > 0 && points <= 1 && significant - integerZeros <= 7 && noTrailingFractionZero && text != "-0";
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-50, "-50")]
    [InlineData(1234567, "1234567")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Integers_are_plain_decimal(int value, string expected) =>
        Assert.Equal(expected, NumberText.FormatInt(value));

    [Theory]
    [InlineData(0f, "0.00")]
    [InlineData(75.456f, "75.46")]
    [InlineData(1234.5f, "1,234.50")]
    [InlineData(1234567.5f, "1,234,567.50")]
    public void Score_texts_are_grouped_with_two_decimals_and_read_back(float seconds, string expected)
    {
        string text = ScoreText.Format(seconds);
        Assert.Equal(expected, text);
        Assert.Equal(float.Parse(expected.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture), ScoreText.Parse(text));
    }

    [Fact]
    public void Score_texts_do_not_follow_the_machine_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose group separator is the invariant decimal point would misread "1,234.50".
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1,234.50", ScoreText.Format(1234.5f));
            Assert.Equal(1234.5f, ScoreText.Parse("1,234.50"));
            Assert.Equal("3.3", NumberText.FormatFloat(3.3f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
