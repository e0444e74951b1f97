/*
 * Dies with a new best score, restarts, and checks frame by frame that the notice stays hidden and
 * that its sound was played exactly once.
 */
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>The new-best notice of a death, once the run goes on.</summary>
public class BestNoticeTests
{
    [Fact]
    public void The_notice_of_a_new_best_stays_hidden_once_the_run_continues()
    {
        // The old best is low enough for the two seconds played below to beat it.
        using var run = new GameRun(record: d => d.BestScore = "1.00");
        run.Quiet();
        run.StepSeconds(2);
        run.DieAndWaitForPanel();
        var notice = run.Timer.showBestNotice!;
        Assert.True(notice.ActiveSelf);

        run.Click(ObjectNames.RestartButton);
        for (int frame = 0; frame < 3 * 64; frame++)
        {
            run.Step();
            Assert.False(notice.ActiveSelf, $"hidden {frame + 1} frames after the restart");
        }
        Assert.Single(run.Test.Audio.OneShots, c => c == AssetNames.Clips.NewBest);
    }
}
