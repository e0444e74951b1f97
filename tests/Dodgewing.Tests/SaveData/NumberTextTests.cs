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
    public void Floats_have_at_most_seven_significant_digits_and_no_trailing_zeros(float value, string expected) =>
        Assert.Equal(expected, NumberText.FormatFloat(value));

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
