using System.Numerics;
using Dodgewing.Client;
using Dodgewing.Platform.UI;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Server;

/// <summary>Board labels fitted into their width: numbers shrink before they are cut, names are cut whole.</summary>
public class LabelFitTests
{
    private const float Room = 100f, OwnSize = 20f;

    /// <summary>Each UTF-16 unit half an em wide plus a pixel of spacing: not proportional to the size, so that a
    /// guess from the size alone can be a little wide, as with real glyphs drawn at whole pixels.</summary>
    private sealed class SpacedMeasure : ITextMeasure
    {
        public float Width(string text, float fontSize, float scale) => text.Length * (fontSize * 0.5f + 1f) * scale;
    }

    private static readonly SpacedMeasure Measure = new();

    private static UIText Label(TestWorld t)
    {
        UIText? label = null;
        t.LoadScene(s =>
        {
            var o = s.Create("Label");
            o.AddComponent<UIRect>().Size = new Vector2(Room, 40);
            label = o.AddComponent<UIText>();
        });
        return label!;
    }

    [Theory]
    // text, font size it is drawn at, text shown
    [InlineData("12345678", 20f, "12345678")]            // 88 px at 20: fits as it is
    [InlineData("123456789012", 14f, "123456789012")]    // 132 px at 20; the guess 15 is 102 px, 14 is 96 px
    [InlineData("1234567", 20f, "1234567")]
    [InlineData("1234567890123", 13f, "1234567890123")]  // 13 at 13 is 97.5 px, at 14 it would be 104
    [InlineData("12345678901234567890", 12f, "1234567890123…")] // too wide at 12 (the smallest): cut, 13 kept
    public void A_number_shrinks_only_as_far_as_it_must_and_one_too_wide_even_then_is_cut(string text, float size, string shown)
    {
        using var t = new TestWorld();
        UIText label = Label(t);

        string fitted = LabelFit.ShrinkThenCut(label, text, OwnSize, Measure);

        Assert.Equal((shown, size), (fitted, label.FontSize));
        Assert.True(Measure.Width(fitted, label.FontSize, 1f) <= Room);
    }

    [Theory]
    // room in pixels: each unit is 21 px at the label's size, so these cut after 1, 2, 3, 4 and 6 units
    [InlineData(50f)]
    [InlineData(65f)]
    [InlineData(90f)]
    [InlineData(110f)]
    [InlineData(150f)]
    public void A_name_cut_by_width_never_splits_a_surrogate_pair(float room)
    {
        using var t = new TestWorld();
        UIText label = Label(t);
        label.GetComponent<UIRect>()!.Size = new Vector2(room, 40);
        const string name = "a😀😀😀😀😀😀😀";

        string cut = LabelFit.Cut(label, name, Measure);

        Assert.EndsWith("…", cut);
        string kept = cut[..^1];
        Assert.StartsWith(kept, name, StringComparison.Ordinal);
        for (int i = 0; i < kept.Length; i++)
        {
            if (char.IsHighSurrogate(kept[i]) && i + 1 < kept.Length && char.IsLowSurrogate(kept[i + 1])) i++;
            else Assert.False(char.IsSurrogate(kept[i]), $"half a pair kept at {i} of \"{cut}\"");
        }
        Assert.True(Measure.Width(cut, label.FontSize, 1f) <= room);
    }
}
