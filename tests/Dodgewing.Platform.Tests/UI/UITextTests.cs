/*
 * Checks that text set as characters reads back as a string, and that a copy made from a template
 * holds its characters apart from the template's.
 */
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

public class UITextTests
{
    [Fact]
    public void Characters_set_without_a_string_read_back_as_text_and_copies_keep_their_own()
    {
        var world = TestWorld.Create();
        var template = world.CreateTemplate("Label");
        var label = template.AddComponent<UIText>();
        label.SetText("12.50".AsSpan());

        var copy = world.Instantiate(template).GetComponent<UIText>()!;
        // Written after copying, so characters shared with the template would show up in
        // label.Text below.
        copy.SetText("99.00".AsSpan());

        Assert.Equal("12.50", label.Text);
        Assert.Equal("99.00", copy.Text);
        Assert.Null(copy.PendingChars); // read as a string now: drawn from it until the next SetText
        copy.SetText(ReadOnlySpan<char>.Empty);
        Assert.True(copy.IsEmpty);
        Assert.Equal("", copy.Text);
    }
}
