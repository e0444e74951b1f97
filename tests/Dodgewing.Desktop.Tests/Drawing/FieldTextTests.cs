using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Text;

namespace Dodgewing.Desktop.Tests.Drawing;

public sealed class FieldTextTests
{
    [Theory]
    // the text, the field's preferred size and its room (pixels): the nickname field at 1080 x 1920 and at 400 x 700
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 44f, 516f)]
    [InlineData("MmWwMmWwMmWwMmWwMmWw", 44f, 516f)]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 16f, 188f)]
    [InlineData("Ace Pilot 7", 44f, 516f)]
    public void A_field_draws_every_letter_it_accepts_inside_its_border(string text, float preferred, float room)
    {
        using var fonts = new FontLibrary();
        float px = UiRenderer.FieldFontPixels(fonts, text, preferred, room);
        Assert.True(px <= preferred);
        Assert.True(fonts.Get(px).MeasureString(text).X <= room, $"\"{text}\" at {px} px is wider than {room} px");
        // Shrunk by what the text needs, not to the floor.
        float needed = preferred * room / fonts.Get(preferred).MeasureString(text).X;
        Assert.True(px == preferred || px >= needed - 3, $"{px} px where {needed:F1} px would do");
    }
}
