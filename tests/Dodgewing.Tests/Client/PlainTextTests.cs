using Dodgewing.Client;

namespace Dodgewing.Tests.Client;

/// <summary>Lone halves of a surrogate pair cannot come through a reply (the reader refuses such text), but other
/// text that reaches a label can hold them: they show as the replacement character, and pairs stay whole.</summary>
public class PlainTextTests
{
    [Fact]
    public void Lone_surrogates_show_as_replacement_characters()
    {
        // A table in the test itself: the runner's case names cannot carry lone surrogates.
        (string Given, string Shown)[] cases =
        [
            ("\uD800a", "\uFFFDa"),
            ("a\uDBFF", "a\uFFFD"),
            ("\uDC00a\uDFFF", "\uFFFDa\uFFFD"),
            ("\uDFFF\uD800", "\uFFFD\uFFFD"), // low before high is no pair
            ("\uD83D\uDE00\uDE00", "\uD83D\uDE00\uFFFD"),
        ];
        for (int i = 0; i < cases.Length; i++)
            Assert.True(cases[i].Shown == PlainText.Bounded(cases[i].Given, 16), $"case {i}");
    }
}
