using Dodgewing.Desktop.Overlays;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework;

namespace Dodgewing.Desktop.Tests.Overlays;

public sealed class AdvertOverlayTests
{
    private const int W = 540, H = 960;
    // The close/skip button sits at the card's top right (see AdvertOverlay's layout).
    private static readonly Vector2 CloseButton = new(W * 0.94f - 80, H * 0.12f + 40);

    /// <summary>Runs an advert for <paramref name="clickAt"/> seconds, then a click on the close button; null: no click.</summary>
    private static List<AdvertResult> Run(double? clickAt, double runFor, Vector2 where)
    {
        var overlay = new AdvertOverlay();
        var results = new List<AdvertResult>();
        overlay.Present("rewardedVideo", testMode: true, results.Add);
        double t = 0;
        bool clicked = false;
        while (t < runFor)
        {
            bool held = clickAt is { } c && !clicked && t >= c && t < c + 0.1;
            if (clickAt is { } c2 && t >= c2 + 0.1) clicked = true;
            overlay.Update(1 / 60.0, held, where, W, H);
            t += 1 / 60.0;
        }
        return results;
    }

    [Theory]
    [InlineData(0.5, new AdvertResult[0])]                          // too early to skip: nothing happens yet
    [InlineData(2.0, new[] { AdvertResult.Skipped })]
    [InlineData(AdvertOverlay.Length + 0.5, new[] { AdvertResult.Finished })]
    public void Closing_the_advert_reports_skipped_before_its_end_and_finished_after(double clickAt, AdvertResult[] expected)
    {
        Assert.Equal(expected, Run(clickAt, clickAt + 0.5, CloseButton));
    }

    [Fact]
    public void A_click_elsewhere_does_nothing_and_an_unattended_advert_finishes_once_by_itself()
    {
        Assert.Empty(Run(2.0, 2.5, new Vector2(10, 10)));
        Assert.Equal(new[] { AdvertResult.Finished }, Run(null, AdvertOverlay.Length + AdvertOverlay.AutoCloseAfterEnd + 1, CloseButton));
    }

    [Fact]
    public void A_second_advert_while_one_shows_fails_at_once_and_the_first_goes_on()
    {
        var overlay = new AdvertOverlay();
        var first = new List<AdvertResult>();
        var second = new List<AdvertResult>();
        overlay.Present("rewardedVideo", false, first.Add);
        Assert.True(overlay.Update(1 / 60.0, false, Vector2.Zero, W, H));
        overlay.Present("rewardedVideo", false, second.Add);
        Assert.Equal(new[] { AdvertResult.Failed }, second);
        Assert.Empty(first);
        Assert.True(overlay.IsShowing);
    }

    /// <summary>A player without a mouse closes the advert as a click on its close control would: a tap of a key or
    /// of a gamepad button that presses or goes back, at <paramref name="tapAt"/> seconds.</summary>
    [Theory]
    [InlineData("Enter", 0.5, new AdvertResult[0])]
    [InlineData("Enter", 2.0, new[] { AdvertResult.Skipped })]
    [InlineData("Space", AdvertOverlay.Length + 0.5, new[] { AdvertResult.Finished })]
    [InlineData("Escape", 2.0, new[] { AdvertResult.Skipped })]
    [InlineData("pad A", AdvertOverlay.Length + 0.5, new[] { AdvertResult.Finished })]
    [InlineData("pad B", 2.0, new[] { AdvertResult.Skipped })]
    [InlineData("Tab", AdvertOverlay.Length + 0.5, new AdvertResult[0])]
    public void A_key_or_a_gamepad_button_closes_the_advert_as_its_close_control_does(string control, double tapAt, AdvertResult[] expected)
    {
        var overlay = new AdvertOverlay();
        var results = new List<AdvertResult>();
        overlay.Present("rewardedVideo", testMode: true, results.Add);
        bool pad = control.StartsWith("pad ", StringComparison.Ordinal);
        int tapFrame = (int)Math.Round(tapAt * 60);
        for (int frame = 0; frame <= tapFrame + 30; frame++)
        {
            // A key arrives as released in its frame; a gamepad button as held in one frame and no longer in the next.
            Keys released = !pad && frame == tapFrame ? Enum.Parse<Keys>(control) : Keys.None;
            PadButtons held = pad && frame == tapFrame - 1 ? Enum.Parse<PadButtons>(control[4..]) : PadButtons.None;
            overlay.Update(1 / 60.0, false, Vector2.Zero, W, H, released, held);
        }
        Assert.Equal(expected, results);
    }
}
