/*
 * Plays the real game scene through GameRun and checks what the menu's controls do to the time
 * scale, the timer, the music, the saved record and the enemy pool. Each test builds its own run,
 * then calls Quiet so that no boss or enemy stream disturbs it and the plane dies only when the
 * test wants it. Clicks and deaths step frames themselves, so a value to be compared is read after
 * them. Managers and pools are reached through static members, and each run is disposed when its
 * test ends.
 */
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The in-game menu: pause, speed, continue, home and the advert, through the real scene's controls.</summary>
public class MenuTests
{
    private static AudioSource Music(GameRun run) => AudioManager.GetInstance()!.adsBgm!;

    /// <summary>
    /// Runs the comma-separated events in order, each on the state the last one left. "restart"
    /// needs an open result panel, so it has to follow "die".
    /// </summary>
    private static void Play(GameRun run, string events)
    {
        foreach (string e in events.Split(','))
        {
            switch (e)
            {
                case "pause":
                // Both words click the same toggle, so an "unpause" with no "pause" before it
                // would pause the game.
                case "unpause": run.Click(ObjectNames.Toggle); break;
                case "speed":
                case "unspeed": run.Click(ObjectNames.SpeedToggle); break;
                case "die": run.DieAndWaitForPanel(); break;
                case "restart": run.Click(ObjectNames.RestartButton); break;
                // the pause toggle is not interactable while the player is dead; its change still reaches the menu
                case "pause-while-dead":
                    run.World.Find(ObjectNames.Toggle)!.GetComponent<UIToggle>()!.IsOn = true;
                    break;
                // A misspelt event fails the test here; skipped silently, it could let a row pass
                // without playing what it says.
                default: throw new ArgumentException(e);
            }
        }
    }

    /// <summary>
    /// A speed chosen while time is stopped is only remembered. In "die,speed,restart" death brings
    /// the scale to 0, the click sets the chosen speed to 1.5 with the scale still 0, and the
    /// restart brings the scale to 1.5.
    /// </summary>
    [Theory]
    // what the player does; time scale, chosen speed, timer running, music paused afterwards
    [InlineData("pause", 0f, 1f, false, true)]
    [InlineData("pause,unpause", 1f, 1f, true, false)]
    [InlineData("pause,speed", 0f, 1.5f, false, true)]
    [InlineData("pause,speed,unpause", 1.5f, 1.5f, true, false)]
    [InlineData("speed", 1.5f, 1.5f, true, false)]
    [InlineData("speed,unspeed", 1f, 1f, true, false)]
    [InlineData("die,speed", 0f, 1.5f, false, true)]
    [InlineData("die,speed,restart", 1.5f, 1.5f, true, false)]
    [InlineData("die,pause-while-dead", 0f, 1f, false, true)]
    [InlineData("die,restart", 1f, 1f, true, false)]
    public void Pause_speed_and_death_drive_the_time_scale_as_the_menu_says(string events, float scale, float speed, bool timerOn, bool musicPaused)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Step(10);
        Play(run, events);
        Assert.Equal((scale, speed, timerOn, musicPaused), (run.World.Time.TimeScale, run.Timer.xspeed, run.Timer.GetTimerOn(), Music(run).IsPaused));
    }

    [Fact]
    public void While_paused_time_stands_still_and_after_the_pause_it_runs_at_the_chosen_speed()
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(1);
        Play(run, "pause,speed");
        double before = run.Timer.timeCount;
        run.StepSeconds(2);
        Assert.Equal(before, run.Timer.timeCount);
        Play(run, "unpause");
        // Read again after the click, because the click steps two frames and the timer may already
        // have moved in them.
        before = run.Timer.timeCount;
        run.StepSeconds(2);
        // Two real seconds at speed 1.5 add 3.0 to the timer; had the choice made during the pause
        // been lost, they would add 2.0.
        Assert.Equal(3.0, run.Timer.timeCount - before, 2);
    }

    [Theory]
    // hearts at home, hearts saved
    [InlineData(0, 2)]
    [InlineData(-1, 2)]
    [InlineData(1, 1)]
    public void Home_saves_the_record_with_two_hearts_when_none_are_left_and_the_menu_runs_at_normal_speed(int hearts, int saved)
    {
        using var run = new GameRun();
        run.Quiet();
        run.DieAndWaitForPanel();
        // Set only once the panel is open, because the touch that kills the plane takes a heart
        // itself and would shift the number under test.
        run.Data.SetHeart(hearts);
        run.Data.Money = 1234;

        run.Click(ObjectNames.HomeButton);
        run.Step();

        Assert.Equal(SceneNames.Menu, run.World.Scenes.ActiveSceneName);
        // The result panel had stopped time at 0, so a scale of 1 shows that it was reset on the
        // way to the menu.
        Assert.Equal(1f, run.World.Time.TimeScale);
        // the menu's manager read the record back from the store
        Assert.Equal((saved, 1234), (GameDataManage.GetInstance()!.gameData.GetHeart(), GameDataManage.GetInstance()!.gameData.Money));
    }

    [Fact]
    public void Continuing_returns_the_enemies_on_screen_to_their_pool_at_their_first_size()
    {
        using var run = new GameRun(record: d => d.SetHeart(3));
        run.Quiet();
        var enemies = new List<Platform.Objects.Transform>();
        for (int i = 0; i < 6; i++)
        {
            var e = PoolManager.Pop(run.Director.enemy[0])!;
            e.Position = new System.Numerics.Vector3(-2f + i * 0.8f, 3f, 0);
            enemies.Add(e);
        }
        run.Step();
        enemies[0].LocalScale = new System.Numerics.Vector3(1.6f, 1.6f, 1); // grown by merges
        run.DieAndWaitForPanel();
        // Counted after the death, since the enemy put on the plane comes from this pool too.
        int owned = run.EnemyPool.Count;

        run.Click(ObjectNames.RestartButton);
        run.Step();

        Assert.Equal(0, run.LiveEnemies);
        Assert.Equal((owned, owned, 0), (run.EnemyPool.Count, run.EnemyPool.InactiveCount, run.EnemyPool.ActiveCount));
        Assert.Equal(1f, enemies[0].LocalScale.X);
        Assert.False(run.ResultPanel.ActiveSelf);
        Assert.True(run.Plane.availMove);
        // the pool hands the returned enemies out again before it makes new ones
        for (int i = 0; i < owned; i++) PoolManager.Pop(run.Director.enemy[0]);
        // None of these enemies was given back between the pops, so an unchanged count means that
        // each pop was served from the returned ones.
        Assert.Equal(owned, run.EnemyPool.Count);
    }

    [Fact]
    public void A_continue_takes_back_hundreds_of_enemies_and_the_pool_hands_them_out_again_before_it_makes_more()
    {
        using var run = new GameRun(record: d => d.SetHeart(3));
        run.Quiet();
        // 500 enemies in rows far above the view, apart, all falling alike: a late-game flood at its fullest
        var enemies = new List<Platform.Objects.Transform>();
        // The remainder picks one of five columns and the whole division the row: i = 7 gives x =
        // 0 and y = 9, and the last, i = 499, gives x = 2.4 and y = 107.
        for (int i = 0; i < 500; i++)
        {
            var e = PoolManager.Pop(run.Director.enemy[0])!;
            e.Position = new System.Numerics.Vector3(-2.4f + i % 5 * 1.2f, 8f + i / 5 * 1.0f, 0);
            enemies.Add(e);
        }
        run.Step();
        // One speed for all keeps the rows apart; enemies that caught each other up could merge
        // and lower the count of 500.
        foreach (var e in enemies) e.SceneObject.GetComponent<CsEnemy>()!.moveSpeed = 1;
        Assert.Equal(500, run.LiveEnemies);
        run.DieAndWaitForPanel();

        run.Click(ObjectNames.RestartButton);
        run.Step();

        Assert.Equal(0, run.LiveEnemies);
        // The 500 placed here and the one that touched the plane.
        Assert.Equal((501, 501, 0), (run.EnemyPool.Count, run.EnemyPool.InactiveCount, run.EnemyPool.ActiveCount));
        for (int i = 0; i < 501; i++) PoolManager.Pop(run.Director.enemy[0]);
        Assert.Equal(501, run.EnemyPool.Count);
    }

    [Fact]
    public void A_second_death_message_during_the_blink_costs_a_heart_but_opens_the_panel_once()
    {
        using var run = new GameRun(record: d => d.SetHeart(3));
        run.Quiet();
        run.EnemyOnPlane();
        run.StepUntil(() => run.Data.GetHeart() == 2, 1, "the first touch");
        run.Step(20); // inside the blink, at a hundredth of normal speed
        Assert.False(run.ResultPanel.ActiveSelf);
        PlayerController.GetPlayerObject()!.SendMessage(PlayerMessages.Death); // a boss bullet in the same moment
        run.StepUntil(() => run.ResultPanel.ActiveSelf && run.World.Time.TimeScale == 0f, 3, "the panel opens");
        // Three hearts less the touch and the message sent during the blink.
        Assert.Equal(1, run.Data.GetHeart());

        run.Click(ObjectNames.RestartButton);
        // Longer than a blink takes, so a second opening of the panel still pending from the
        // second message would show by now.
        run.StepSeconds(3);

        Assert.False(run.ResultPanel.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(run.Plane.availMove);
        Assert.Equal(1f, run.Plane.myRenderer!.Color.A);
    }

    [Theory]
    // advert result, answered on another thread, hearts after, panel hearts all full
    [InlineData(Platform.Adverts.AdvertResult.Finished, false, 3)]
    [InlineData(Platform.Adverts.AdvertResult.Finished, true, 3)]
    [InlineData(Platform.Adverts.AdvertResult.Skipped, false, 0)]
    [InlineData(Platform.Adverts.AdvertResult.Failed, true, 0)]
    public void An_advert_refills_the_hearts_only_when_finished_and_on_the_game_thread(Platform.Adverts.AdvertResult result, bool otherThread, int hearts)
    {
        using var run = new GameRun(record: d => d.SetHeart(1));
        run.Quiet();
        run.Adverts.Result = result;
        run.Adverts.AnswerOnAnotherThread = otherThread;
        run.DieAndWaitForPanel();

        run.Click(ObjectNames.ViewAds);
        run.Step();

        Assert.Equal(1, run.Adverts.Shown);
        Assert.Equal(hearts, run.Data.GetHeart());
        // Find returns only an active control: the advert button stays while no hearts are left
        // and goes once they are refilled.
        Assert.Equal(hearts == 0, run.World.Find(ObjectNames.ViewAds) is not null);
    }

    [Theory]
    // the advert's result, the hearts the menu holds and files afterwards (null: those the return to the menu filed)
    [InlineData(Platform.Adverts.AdvertResult.Finished, 3)]
    [InlineData(Platform.Adverts.AdvertResult.Skipped, null)]
    public void An_advert_that_finishes_after_its_scene_has_gone_still_gives_its_reward(Platform.Adverts.AdvertResult result, int? reward)
    {
        using var run = new GameRun(record: d => d.SetHeart(1));
        run.Quiet();
        // Holds the advert's answer back until Finish is called, so that the scene can change in
        // between.
        run.Adverts.PlayUntilFinished = true;
        run.Adverts.Result = result;
        run.DieAndWaitForPanel();
        run.Click(ObjectNames.ViewAds);
        run.Step();
        Assert.Equal(0, run.Data.GetHeart());

        run.World.Screen.SetSize(1080, 2000); // the window changes while the advert plays: back to the menu
        run.StepSeconds(0.5);
        Assert.Equal(SceneNames.Menu, run.World.Scenes.ActiveSceneName);
        // Without a reward the expected number is what the menu holds before the advert ends, so
        // it is read ahead of Finish.
        int hearts = reward ?? run.Data.GetHeart();
        // If the hearts were already full here, the check for the reward would prove nothing.
        Assert.NotEqual(3, run.Data.GetHeart());
        run.Adverts.Finish();
        run.Step();

        Assert.Equal(hearts, run.Data.GetHeart());
        // Reads through a new storage over the same preferences, so the check sees what was
        // written and not the manager's record in memory.
        var filed = new GameDataStorage(new ProtectedPreferences(run.Test.Preferences, ShippedSettings.Cipher)).Load(GameDataManage.GameDataKey);
        Assert.Equal(hearts, filed.GetHeart());
        // the next run starts with them
        run.World.Scenes.Load(SceneNames.Game);
        run.Step();
        Assert.Equal(hearts, run.Data.GetHeart());
    }

    [Fact]
    public void The_game_scene_initialises_the_advert_service_once_and_no_ready_advert_shows_nothing()
    {
        using var run = new GameRun(record: d => d.SetHeart(1));
        run.Quiet();
        Assert.Equal(1, run.Adverts.Initialized);
        run.DieAndWaitForPanel();
        run.Adverts.Ready = false;
        run.Click(ObjectNames.ViewAds);
        run.Step();
        // The one heart went with the touch, and with no advert shown nothing replaces it.
        Assert.Equal((0, 0), (run.Adverts.Shown, run.Data.GetHeart()));
    }
}
