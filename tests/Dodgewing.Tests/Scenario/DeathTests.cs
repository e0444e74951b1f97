using System.Globalization;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>Death, the result panel, continuing and the rewarded advert, played through the real scene's controls.</summary>
public class DeathTests
{
    /// <summary>
    /// Runs the events in order. "advert" and "restart" need the panel that a preceding "die"
    /// opens, and the step after a click lets its effects run before the next event. An unknown
    /// word throws, so a typing error in a row cannot pass unnoticed.
    /// </summary>
    private static void Play(GameRun run, string events)
    {
        foreach (string e in events.Split(','))
        {
            switch (e)
            {
                case "die": run.DieAndWaitForPanel(); break;
                case "advert": run.Click(ObjectNames.ViewAds); run.Step(); break;
                case "restart": run.Click(ObjectNames.RestartButton); run.Step(); break;
                default: throw new ArgumentException(e);
            }
        }
    }

    /// <summary>
    /// Works only while the panel is open, since the hearts are looked up through the world. The
    /// invariant culture keeps 0.3 written with a point; a decimal comma would be mixed up with the
    /// separators of the joined text.
    /// </summary>
    private static string Alphas(GameRun run)
    {
        var parts = new List<string>();
        foreach (string heart in new[] { ObjectNames.Heart1, ObjectNames.Heart2, ObjectNames.Heart3 })
            parts.Add(run.World.Find(heart)!.GetComponent<UIImage>()!.Color.A.ToString(CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    [Theory]
    // the best before the run, whether the death makes a new best
    [InlineData("1.00", true)]
    [InlineData("99999.00", false)]
    public void A_death_with_a_new_best_keeps_the_play_time_of_its_run(string best, bool newBest)
    {
        using var run = new GameRun(record: d => { d.BestScore = best; d.totalScore = "7.00"; });
        run.Quiet();
        run.StepSeconds(3);
        run.Timer.RewardElapsedTime(20); // a bonus, so that the score and the play time differ
        run.Step(); // the label, which the death reads, shows it

        run.DieAndWaitForPanel();

        // The play time as it stood at the death: the timer stops there.
        Assert.Equal(newBest ? run.Timer.getElapsed() : "7.00", run.Data.GetTotalScore());
        Assert.Equal(newBest ? run.Data.Score : best, run.Data.BestScore);
        Assert.NotEqual(run.Data.Score, run.Data.GetTotalScore());
    }

    /// <summary>
    /// One round from no hearts back to none: the advert refills to 3, then three deaths lead to 2,
    /// 1 and 0. The leading comma lets it be appended to "die".
    /// </summary>
    private const string NextHeartsCycle = ",advert,restart,die,restart,die,restart,die";

    [Theory]
    // hearts at the start, what happens, hearts after, heart alphas on the panel, advert button shown, advert allowance
    [InlineData(3, "die", 2, "1,1,0.3", false, 5)]
    [InlineData(2, "die", 1, "1,0.3,0.3", false, 5)]
    [InlineData(1, "die", 0, "0.3,0.3,0.3", true, 4)]
    [InlineData(1, "die,advert", 3, "1,1,1", false, 4)]
    [InlineData(2, "die,restart,die", 0, "0.3,0.3,0.3", true, 4)]
    // the sixth panel without hearts in one game scene: five adverts were offered, none is left
    [InlineData(1, "die" + NextHeartsCycle + NextHeartsCycle + NextHeartsCycle + NextHeartsCycle, 0, "0.3,0.3,0.3", true, 0)]
    [InlineData(1, "die" + NextHeartsCycle + NextHeartsCycle + NextHeartsCycle + NextHeartsCycle + NextHeartsCycle, 0, "0.3,0.3,0.3", false, -1)]
    public void The_result_panel_shows_the_hearts_left_and_offers_the_advert_only_without_hearts(
        int startHearts, string events, int hearts, string alphas, bool advertShown, int allowance)
    {
        using var run = new GameRun(record: d => d.SetHeart(startHearts));
        run.Quiet();
        Play(run, events);

        Assert.True(run.ResultPanel.ActiveSelf);
        Assert.Equal(hearts, run.Data.GetHeart());
        Assert.Equal(alphas, Alphas(run));
        Assert.Equal(advertShown, run.World.Find(ObjectNames.ViewAds) is not null);
        // The allowance drops when a panel opens without hearts, not when the advert is clicked:
        // "die" and "die,advert" from one heart both leave 4. From 5, the first such panel leaves
        // 4, four more rounds leave 0 with the button still shown, and a fifth leaves -1 and hides
        // it.
        Assert.Equal(allowance, run.Plane.maxReswpan);
        Assert.Equal(0f, run.World.Time.TimeScale);

        // continuing is possible exactly while hearts are left
        run.Click(ObjectNames.RestartButton);
        run.Step();
        Assert.Equal(hearts > 0, !run.ResultPanel.ActiveSelf);
        Assert.Equal(hearts > 0 ? 1f : 0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Two_hits_in_one_blink_cost_two_hearts_but_run_one_whole_blink_from_the_last_and_spend_one_advert_offer()
    {
        using var run = new GameRun(record: d => d.SetHeart(2));
        run.Quiet();
        run.StepSeconds(1);
        int offers = run.Plane.maxReswpan;
        SpriteRenderer sprite = run.Plane.myRenderer!;

        run.EnemyOnPlane();
        run.StepUntil(() => run.Data.GetHeart() < 2, 1, "the first hit");
        run.Step(20); // well inside the blink
        Assert.False(run.ResultPanel.ActiveSelf);
        PlayerController.GetPlayerObject()!.SendMessage(PlayerMessages.Death);
        Assert.Equal(0, run.Data.GetHeart());
        double hit = run.World.Time.RealTime;
        var phases = new List<float> { sprite.Color.A };
        int panelOpenings = 0;
        double? opened = null;
        bool wasOpen = false;
        for (int i = 0; i < 64 * 5; i++)
        {
            run.Step();
            if (!run.ResultPanel.ActiveSelf && phases[^1] != sprite.Color.A) phases.Add(sprite.Color.A);
            if (run.ResultPanel.ActiveSelf && !wasOpen)
            {
                panelOpenings++;
                opened ??= run.World.Time.RealTime;
            }
            wasOpen = run.ResultPanel.ActiveSelf;
        }

        // One blink of six phases, all of it after the last hit, then the panel once, with one offer spent.
        Assert.Equal(new[] { 90f, 180f, 90f, 180f, 90f, 180f }, phases.Select(a => MathF.Round(a * 255)).ToArray());
        Assert.True(opened - hit >= PlayerController.BlinkPhases * PlayerController.BlinkWait / PlayerController.DeathTimeScale - 0.05,
            $"the panel opened {opened - hit:F2} s after the last hit");
        Assert.Equal(1, panelOpenings);
        Assert.Equal(offers - 1, run.Plane.maxReswpan);
        Assert.NotNull(run.World.Find(ObjectNames.ViewAds));
    }

    [Fact]
    public void A_death_keeps_the_score_announces_a_new_best_slows_the_game_and_blinks_the_plane_opaque_at_the_end()
    {
        using var run = new GameRun(record: d => d.BestScore = "1.00");
        run.Quiet();
        run.StepSeconds(2);
        var phases = new List<float>();
        SpriteRenderer sprite = run.Plane.myRenderer!;

        // Two seconds of play have taken the score above the stored 1.00, so this death has to
        // announce a new best.
        run.EnemyOnPlane();
        run.StepUntil(() => run.World.Time.TimeScale < 1f, 1, "the death slows the game");
        string score = run.Timer.timeLabel!.Text;
        Assert.Equal(PlayerController.DeathTimeScale, run.World.Time.TimeScale);
        Assert.False(run.Timer.GetPlayerAlive());
        Assert.False(run.Timer.pause!.Interactable);
        while (!run.ResultPanel.ActiveSelf)
        {
            // Records an alpha only when it differs from the last one, so the list holds the order
            // of the blink phases whatever number of frames each lasts.
            if (phases.Count == 0 || phases[^1] != sprite.Color.A) phases.Add(sprite.Color.A);
            run.Step();
        }

        // The first entry is read before any further step, so the plane must already be at 90 when
        // the slowdown is seen. Alphas are compared on the 0 to 255 scale, which hides float
        // noise.
        Assert.Equal(new[] { 90f, 180f, 90f, 180f, 90f, 180f }, phases.Select(a => MathF.Round(a * 255)).ToArray());
        Assert.Equal(1f, sprite.Color.A);
        Assert.Equal(score, run.Data.Score);
        Assert.Equal(score, run.Data.BestScore);
        Assert.Equal(score, run.Timer.showBestNoticeScore!.Text);
        Assert.Contains(AssetNames.Clips.Death, run.Test.Audio.OneShots);
        Assert.Contains(AssetNames.Clips.NewBest, run.Test.Audio.OneShots);
        Assert.False(run.Plane.availMove);
    }

    /// <summary>
    /// Empty or unreadable text counts as no best, so any score beats it. "1,000.00" must be read
    /// with its thousands separator: taken as unreadable, it would be beaten by a run of about one
    /// second.
    /// </summary>
    [Theory]
    // best score before, whether the death announces a new best
    [InlineData("", true)]
    [InlineData("1.00", true)]
    [InlineData("1,000.00", false)]
    [InlineData("not a number", true)]
    public void A_new_best_is_announced_only_above_the_best(string best, bool announced)
    {
        using var run = new GameRun(record: d => d.BestScore = best);
        run.Quiet();
        run.StepSeconds(1);
        run.DieAndWaitForPanel();
        Assert.Equal(announced, run.Test.Audio.OneShots.Contains(AssetNames.Clips.NewBest));
        Assert.Equal(2, run.Data.GetHeart());
    }

    [Fact]
    public void A_score_equal_to_the_best_is_no_new_best()
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(1);
        run.Timer.timerOn = false; // the label stands still until the touch
        // Storing the frozen label as the best makes both scores the same text, so the test fails
        // if the comparison accepts equality.
        run.Data.BestScore = run.Timer.timeLabel!.Text;
        run.DieAndWaitForPanel();
        Assert.DoesNotContain(AssetNames.Clips.NewBest, run.Test.Audio.OneShots);
        Assert.Equal(run.Data.BestScore, run.Data.Score);
    }

    [Fact]
    public void Restart_looks_unusable_with_no_hearts_left_and_usable_again_when_an_advert_brings_them_back()
    {
        using var run = new GameRun(record: d => d.SetHeart(2));
        run.Quiet();
        // The button is taken through the panel's transform while the panel is still hidden, and
        // the same reference is read throughout.
        var restart = run.ResultPanel.Transform.Find(ObjectNames.RestartButton)!.SceneObject.GetComponent<Platform.UI.UIButton>()!;
        run.DieAndWaitForPanel();
        Assert.False(restart.Dimmed); // one heart left: restart continues the run
        run.Menu.restartGame();
        run.DieAndWaitForPanel();
        // The second death uses up the last of the two starting hearts. Dimmed concerns the look
        // only: the click below still reaches the button.
        Assert.True(restart.Dimmed);

        run.Click(ObjectNames.RestartButton); // pressed, it does what it always did: the panel stays
        Assert.True(run.ResultPanel.ActiveSelf);

        // a finished advert refills the hearts and refreshes the panel
        run.Data.SetHeart(3);
        run.Plane.SceneObject.SendMessage(PlayerMessages.RefreshPanel);
        Assert.False(restart.Dimmed);
        run.Click(ObjectNames.RestartButton);
        Assert.False(run.ResultPanel.ActiveSelf);
    }
}
