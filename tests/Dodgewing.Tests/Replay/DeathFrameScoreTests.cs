using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Replay;
using Dodgewing.Tests.Scenario;

namespace Dodgewing.Tests.Replay;

/// <summary>The score a run ends with, where the timer stands still and a bonus still comes: the frame of the
/// plane's death, with an enemy leaving the screen in it.</summary>
public class DeathFrameScoreTests
{
    [Fact]
    public void An_enemy_leaving_in_the_frame_of_the_death_counts_later_but_the_end_the_record_and_the_best_agree_on_the_label()
    {
        using var run = new GameRun(record: d => d.BestScore = "0.00");
        run.Quiet();
        run.StepSeconds(3);
        // In the next fixed step one enemy is past the bottom edge (it leaves, adding 1 to the timer) and another
        // sits on the plane (the touch kills it): both in one step, after the label last showed the score.
        Transform leaving = PoolManager.Pop(run.Director.enemy[0])!;
        leaving.Position = run.Camera.ViewportToWorldPoint(new Vector3(0.5f, -0.1f, 0)) with { Z = 0 };
        run.EnemyOnPlane();
        string shown = run.Timer.timeLabel!.Text;
        int hearts = run.Data.GetHeart();

        run.Step();

        Assert.Equal(hearts - 1, run.Data.GetHeart());
        Assert.Equal(ScoreTextOf(double.Parse(shown, System.Globalization.CultureInfo.InvariantCulture) + 1), run.Timer.getElapsedTime());
        RunEnd end = ReplayRecorder.EndOf(run.World, 3, new RunDigest());
        Assert.Equal((shown, shown, shown), (end.ScoreText, run.Data.Score, run.Data.BestScore));
        Assert.Equal((shown, shown), ReplayRecorder.FiledScores(run.World));
    }

    private static string ScoreTextOf(double seconds) => Dodgewing.SaveData.ScoreText.Format(seconds);
}
