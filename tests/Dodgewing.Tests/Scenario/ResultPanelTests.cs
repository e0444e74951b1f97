using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>What the result panel tells the player: this run's score beside the best, and what each button does.</summary>
public class ResultPanelTests
{
    private static string Text(GameRun run, string name) => run.World.Find(name)!.GetComponent<UIText>()!.Text;

    [Theory]
    // the best before the run, and the best the panel shows (the run's own score when it beat it)
    [InlineData("100.00", "100.00")]
    [InlineData("0.50", null)]
    public void The_panel_shows_the_runs_score_beside_the_best_whether_or_not_it_is_a_new_best(string bestBefore, string? bestShown)
    {
        using var run = new GameRun(record: d => d.BestScore = bestBefore);
        run.Quiet();
        run.StepSeconds(1.5);
        run.DieAndWaitForPanel();
        string score = run.Data.Score;
        Assert.NotEqual("0.00", score);

        Assert.Equal("Score " + score, Text(run, ObjectNames.ResultScore));
        Assert.Equal("Best " + (bestShown ?? score), Text(run, ObjectNames.ResultBest));
        Assert.Equal(GameHudBuilder.ContinueCaption, Text(run, ObjectNames.RestartButton + "Caption"));
        Assert.Equal(GameHudBuilder.HomeCaption, Text(run, ObjectNames.HomeButton + "Caption"));
    }

    [Fact]
    public void The_advert_caption_shows_with_the_advert_button_only_and_the_figures_follow_the_next_death()
    {
        using var run = new GameRun(record: d => d.SetHeart(2));
        run.Quiet();
        run.StepSeconds(0.5);
        run.DieAndWaitForPanel();
        Assert.Null(run.World.Find(ObjectNames.ViewAds + "Caption"));
        string first = Text(run, ObjectNames.ResultScore);

        run.Click(ObjectNames.RestartButton);
        run.StepSeconds(1);
        run.DieAndWaitForPanel();
        Assert.Equal(GameHudBuilder.AdvertCaption, Text(run, ObjectNames.ViewAds + "Caption"));
        Assert.NotEqual(first, Text(run, ObjectNames.ResultScore));
    }
}
