/*
 * Checks how StandInAdvertService decides readiness and reports one result for each Show, with and
 * without a presenter. Headless, the result is the configured HeadlessResult and arrives on
 * another thread; with a presenter, it is whatever the presenter passes to its callback. Showing
 * is possible only after Initialize with a non-empty game id, while HasFill is true and no other
 * advert is playing, and otherwise the caller still gets Failed.
 */
using Dodgewing.Platform.Adverts;

namespace Dodgewing.Platform.Tests.Adverts;

public class StandInAdvertServiceTests
{
    private const string Placement = "rewardedVideo";

    /// <summary>
    /// Turns the callback into a blocking call. The flag is true when the callback ran on the
    /// thread that called Show.
    /// </summary>
    private static (AdvertResult Result, bool OnGameThread) ShowAndWait(IRewardedAdvertService adverts)
    {
        var testThread = Environment.CurrentManagedThreadId;
        var done = new TaskCompletionSource<(AdvertResult, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        adverts.Show(Placement, r => done.TrySetResult((r, Environment.CurrentManagedThreadId == testThread)));
        // The time limit makes a lost callback fail the test instead of hanging it. As this thread
        // is blocked, a result posted back to it could never arrive.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "no advert result came");
        return done.Task.Result;
    }

    [Theory]
    [InlineData(AdvertResult.Finished)]
    [InlineData(AdvertResult.Skipped)]
    [InlineData(AdvertResult.Failed)]
    public void Headless_shows_end_with_the_configured_result_off_the_calling_thread(AdvertResult configured)
    {
        var adverts = new StandInAdvertService { HeadlessResult = configured };
        adverts.Initialize("game-1", testMode: true);
        Assert.True(adverts.IsReady(Placement));

        Assert.Equal((configured, false), ShowAndWait(adverts));
        // Checked straight after the callback, so the service has to leave its playing state
        // before it reports the result.
        Assert.True(adverts.IsReady(Placement));
        Assert.Equal(("game-1", true), (adverts.GameId, adverts.TestMode));
    }

    [Fact]
    public void Not_ready_before_initialising_without_a_game_id_or_without_fill_and_showing_then_fails()
    {
        var adverts = new StandInAdvertService();
        Assert.False(adverts.IsReady(Placement));
        Assert.Equal(AdvertResult.Failed, ShowAndWait(adverts).Result);

        adverts.Initialize("", testMode: false);
        Assert.False(adverts.IsReady(Placement));

        adverts.Initialize("game-1", testMode: false);
        // The game id is now valid, so the missing fill is the one thing that keeps the service
        // from being ready.
        adverts.HasFill = false;
        Assert.False(adverts.IsReady(Placement));
        Assert.Equal(AdvertResult.Failed, ShowAndWait(adverts).Result);
    }

    /// <summary>
    /// Keeps the callback without calling it, so the advert goes on playing until the test invokes
    /// Done.
    /// </summary>
    private sealed class HeldPresenter : IAdvertPresenter
    {
        public Action<AdvertResult>? Done;
        public (string Placement, bool TestMode)? Asked;
        public void Present(string placement, bool testMode, Action<AdvertResult> done)
        {
            Asked = (placement, testMode);
            Done = done;
        }
    }

    [Fact]
    public void With_a_presenter_the_players_choice_is_the_result_and_one_advert_plays_at_a_time()
    {
        var presenter = new HeldPresenter();
        var adverts = new StandInAdvertService(presenter);
        adverts.Initialize("game-1", testMode: true);
        // Results may be added from another thread, so the test takes them from a blocking
        // collection with a time limit.
        var results = new System.Collections.Concurrent.BlockingCollection<AdvertResult>();

        adverts.Show(Placement, results.Add);
        Assert.Equal((Placement, true), presenter.Asked);
        Assert.False(adverts.IsReady(Placement));
        adverts.Show(Placement, results.Add); // a second while the first plays
        // The presenter still holds the first callback, so the result that arrives now can only
        // belong to the second request.
        Assert.True(results.TryTake(out var second, TimeSpan.FromSeconds(10)));
        Assert.Equal(AdvertResult.Failed, second);

        presenter.Done!(AdvertResult.Skipped);
        presenter.Done!(AdvertResult.Finished); // a presenter that calls back twice pays once
        Assert.True(results.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.Equal(AdvertResult.Skipped, first);
        // Absence can only be shown by waiting a while for a late second result.
        Assert.False(results.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        Assert.True(adverts.IsReady(Placement));
    }
}
