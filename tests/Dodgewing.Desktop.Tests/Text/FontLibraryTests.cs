/*
 * Checks, in regular and bold, that text the face has no glyph for is laid out as wide as one
 * replacement mark per character, both alone and between letters.
 */
using Dodgewing.Desktop.Text;

namespace Dodgewing.Desktop.Tests.Text;

public sealed class FontLibraryTests
{
    [Theory]
    // text the face has no glyph for, drawn as that many replacement marks
    [InlineData("漢字", 2)]
    [InlineData("ᚠᛇ", 2)]
    [InlineData("🚀", 1)]
    public void Characters_the_face_lacks_take_the_room_of_the_replacement_mark(string missing, int marks)
    {
        using var fonts = new FontLibrary();
        foreach (bool bold in new[] { false, true })
        {
            var font = fonts.Get(32, bold);
            float mark = font.MeasureString(FontLibrary.MissingGlyph.ToString()).X;
            Assert.True(mark > 0, "the replacement mark has no width");
            // The rocket is two UTF-16 units but one mark, so marks go by code point.
            Assert.Equal(mark * marks, font.MeasureString(missing).X, 1);
            Assert.Equal(font.MeasureString("ab").X + mark * marks, font.MeasureString("a" + missing + "b").X, 1);
        }
    }
}
