/*
 * Drives a toast queue by hand with time steps and checks the order, duration and opacity of what
 * it shows. Advance both moves the time on and returns the toast to draw, or null when none is
 * left, so no clock or window is needed. The order test steps whole frames through Play; the
 * others choose their steps to land on particular moments.
 */
using Dodgewing.Desktop.Overlays;
using Dodgewing.Platform.Device;

namespace Dodgewing.Desktop.Tests.Overlays;

public sealed class ToastQueueTests
{
    /// <summary>Steps a queue in 60 Hz frames and records which toast shows at each frame.</summary>
    private static List<string?> Play(ToastQueue queue, double seconds)
    {
        var shown = new List<string?>();
        for (double t = 0; t < seconds; t += 1 / 60.0) shown.Add(queue.Advance(1 / 60.0)?.Text);
        return shown;
    }

    [Fact]
    public void Toasts_show_one_after_another_each_for_its_own_time()
    {
        var queue = new ToastQueue();
        queue.Add("first", ToastLength.Short);
        queue.Add("second", ToastLength.Long);
        queue.Add("first", ToastLength.Short);

        var shown = Play(queue, 10);

        // Equal neighbouring frames are folded into one run with a frame count. Two toasts of the
        // same text in a row would merge, so "second" stands between the two "first".
        var runs = new List<(string? Text, int Frames)>();
        foreach (var s in shown)
            if (runs.Count > 0 && runs[^1].Text == s) runs[^1] = (s, runs[^1].Frames + 1);
            else runs.Add((s, 1));
        Assert.Equal(new[] { "first", "second", "first", null }, runs.Select(r => r.Text));
        // Frames divided by 60 give seconds; the 0.05 s tolerance allows three frames of rounding.
        Assert.InRange(runs[0].Frames / 60.0, ToastQueue.ShortSeconds - 0.05, ToastQueue.ShortSeconds + 0.05);
        Assert.InRange(runs[1].Frames / 60.0, ToastQueue.LongSeconds - 0.05, ToastQueue.LongSeconds + 0.05);
    }

    [Fact]
    public void A_toast_fades_in_and_out_and_is_fully_shown_between()
    {
        var queue = new ToastQueue();
        queue.Add("hello", ToastLength.Short);
        // The steps add up to 0.01, 1.00, 1.95 and 2.05 s: just begun, in the middle, nearly over,
        // and gone.
        var first = queue.Advance(0.01)!.Value;
        var middle = queue.Advance(0.99)!.Value;
        var late = queue.Advance(0.95)!.Value;
        Assert.True(first.Opacity < 0.2f, $"starts faded ({first.Opacity})");
        Assert.Equal(1f, middle.Opacity);
        Assert.True(late.Opacity < 0.3f, $"ends faded ({late.Opacity})");
        Assert.Null(queue.Advance(0.1));
    }

    [Fact]
    public void An_empty_text_is_still_a_toast_with_its_time()
    {
        var queue = new ToastQueue();
        queue.Add("", ToastLength.Short);
        // With no toast showing, the text would be null, which differs from the empty text
        // expected here.
        Assert.Equal("", queue.Advance(0.5)?.Text);
    }
}
