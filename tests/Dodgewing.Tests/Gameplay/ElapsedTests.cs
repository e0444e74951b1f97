using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Gameplay;

public class ElapsedTests
{
    /// <summary>A game-like scene: camera with sound, services, canvas with the pause toggle and the timer.</summary>
    private static void GameScene(SceneBuilder s)
    {
        MainCameraBuilder.Build(s, AssetNames.Clips.MusicGame);
        GameServicesBuilder.Build(s);
        SceneObject canvas = CanvasBuilder.Build(s);
        s.Create(ObjectNames.Toggle, canvas.Transform).AddComponent<UIToggle>();
        TimerLabelBuilder.Build(s, canvas);
    }

    private static (TestWorld World, Elapsed Timer) Start()
    {
        var t = new TestWorld();
        t.LoadScene(GameScene);
        return (t, Elapsed.GetInstance()!);
    }

    private static string Label(Elapsed timer) => timer.timeLabel!.Text;

    [Theory]
    // speed toggle, real seconds stepped (including the load frame), label
    [InlineData(1f, 10.0, "10.00")]
    [InlineData(1.5f, 10.0, "15.00")]
    [InlineData(1f, 1000.0, "1,000.00")]
    public void The_label_shows_the_game_time_survived(float speed, double seconds, string expected)
    {
        var t = new TestWorld();
        using var _ = t;
        t.World.Scenes.Register("game", GameScene);
        t.World.Scenes.Load("game");
        // the speed is chosen before the first frame counts
        t.World.Step(0, Platform.Input.InputSnapshot.None);
        Elapsed.GetInstance()!.Xspped(speed);
        t.StepSeconds(seconds);
        Assert.Equal(expected, Label(Elapsed.GetInstance()!));
    }

    [Fact]
    public void A_bonus_shows_at_the_next_frame_and_only_the_score_carries_it()
    {
        var (t, timer) = Start();
        using var _ = t;
        t.StepSeconds(12.34 - TestWorld.FrameSeconds * 1);
        timer.timeCount += 30; // a silver box
        t.Step();
        Assert.Equal(timer.timeCount, timer.elapseTime + 30, 3);
        Assert.Equal(ScoreText.Format(timer.timeCount), Label(timer));
        Assert.StartsWith("42.3", Label(timer));
    }

    [Theory]
    // steps from running; expected timerOn, playerAlive, time scale, pause toggle interactable
    [InlineData("pause", false, true, 0f, true)]
    [InlineData("pause,resume", true, true, 1f, true)]
    [InlineData("speed,pause", false, true, 0f, true)]
    [InlineData("pause,speed", false, true, 0f, true)]
    [InlineData("pause,speed,resume", true, true, 1.5f, true)]
    [InlineData("speed", true, true, 1.5f, true)]
    [InlineData("die", false, false, 0.01f, false)]
    [InlineData("die,pause", false, false, 0.01f, false)]
    [InlineData("die,resume", false, false, 0.01f, false)]
    [InlineData("pause,die", false, false, 0.01f, false)]
    [InlineData("die,restart", true, true, 1f, true)]
    [InlineData("speed,die,restart", true, true, 1.5f, true)]
    [InlineData("die,speed", false, false, 0.01f, false)]
    [InlineData("die,speed,restart", true, true, 1.5f, true)]
    public void Pause_speed_and_death_states(string steps, bool timerOn, bool alive, float timeScale, bool interactable)
    {
        var (t, timer) = Start();
        using var _ = t;
        foreach (string step in steps.Split(','))
        {
            switch (step)
            {
                case "pause": timer.PauseTimerOn(false); break;
                case "resume": timer.PauseTimerOn(true); break;
                case "speed": timer.Xspped(1.5f); break;
                case "die":
                    timer.PlayerTimer(false);
                    t.World.Time.TimeScale = 0.01f; // the death sequence slows the game itself
                    break;
                case "restart": timer.PlayerTimer(true); break;
            }
        }
        Assert.Equal((timerOn, alive), (timer.GetTimerOn(), timer.GetPlayerAlive()));
        Assert.Equal(timeScale, t.World.Time.TimeScale);
        Assert.Equal(interactable, timer.pause!.Interactable);
    }

    [Fact]
    public void A_stopped_timer_keeps_its_label_and_a_restart_continues_from_the_death()
    {
        var (t, timer) = Start();
        using var _ = t;
        t.StepSeconds(5);
        timer.PlayerTimer(false);
        string atDeath = Label(timer);
        double elapsedAtDeath = timer.elapseTime;
        timer.RewardElapsedTime(100);
        t.StepSeconds(3);
        Assert.Equal(atDeath, Label(timer));
        Assert.Equal(elapsedAtDeath, timer.elapseTime);

        timer.PlayerTimer(true);
        t.StepSeconds(1);
        Assert.Equal(elapsedAtDeath + 1f, timer.elapseTime, 3);
        Assert.Equal(ScoreText.Format(timer.timeCount), Label(timer));
        Assert.Equal(ScoreText.Format(timer.elapseTime + 100), Label(timer));
    }

    [Fact]
    public void The_best_score_notice_shows_the_text_flickers_and_ends_visible()
    {
        var (t, timer) = Start();
        using var _ = t;
        SceneObject notice = timer.showBestNotice!;
        var seen = new List<bool>();

        timer.ShowBestScoreAchieve("1,234.50");
        t.World.Time.TimeScale = 0.01f; // the death slow-down that follows a new best
        // at a hundredth of normal speed each 0.003 s wait lasts six frames of 0.05 s: every switch is seen
        for (int i = 0; i < 100; i++)
        {
            t.Step(1, 0.05);
            if (seen.Count == 0 || seen[^1] != notice.ActiveSelf) seen.Add(notice.ActiveSelf);
        }
        t.StepSeconds(2);

        Assert.Equal("1,234.50", timer.showBestNoticeScore!.Text);
        Assert.Equal(new[] { false, true, false, true }, seen);
        Assert.True(notice.ActiveSelf);
        Assert.Contains(AssetNames.Clips.NewBest, t.Audio.OneShots);

        timer.ShowBestScoreAchieve(null);
        Assert.False(notice.ActiveSelf);
        Assert.Single(t.Audio.OneShots, c => c == AssetNames.Clips.NewBest);
    }

    [Fact]
    public void A_running_timer_allocates_nothing_per_frame()
    {
        var (t, timer) = Start();
        using var _ = t;
        t.StepSeconds(2); // warm up: first uses of the format and the frame loop

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(ScoreText.Format(timer.timeCount), Label(timer)); // the label still reads as the score text
    }

    [Theory]
    // a score, the score of a later frame, the label at that later frame: "{0:N2}" rounds a tie to even, so a
    // label kept by its hundredths rounded away from zero went stale after a tie
    [InlineData(39.125f, 39.1328f, "39.13")]
    [InlineData(0.125f, 0.1251f, "0.13")]
    [InlineData(1234.125f, 1234.13f, "1,234.13")]
    [InlineData(39.135f, 39.125f, "39.12")]
    public void The_label_always_reads_as_the_formatted_score(float first, float then, string expected)
    {
        var (t, timer) = Start();
        using var _ = t;
        float frame = (float)TestWorld.FrameSeconds;
        timer.timeCount = first - frame;
        t.Step();
        Assert.Equal(ScoreText.Format(timer.timeCount), Label(timer));
        timer.timeCount = then - frame;
        t.Step();
        Assert.Equal(expected, Label(timer));
        Assert.Equal(ScoreText.Format(timer.timeCount), Label(timer));
    }

    [Theory]
    // score at the start, label after one second of sixtieth-second frames: in single precision each frame's
    // time is rounded to the score's precision (5.5 % too much past 16,384 s, 6.25 % too little past 32,768 s,
    // nothing at all from 524,288 s on)
    [InlineData(16384f, "16,385.00")]
    [InlineData(32768f, "32,769.00")]
    [InlineData(524288f, "524,289.00")]
    public void A_long_run_counts_every_frame_in_full(float start, string expected)
    {
        var (t, timer) = Start();
        using var _ = t;
        timer.timeCount = start;
        timer.elapseTime = start;
        t.Step(60, 1.0 / 60);
        Assert.Equal(expected, Label(timer));
        Assert.Equal(expected, timer.getElapsed());
    }
}
