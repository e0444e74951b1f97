using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>A window change in the middle of a run: a new shape returns to the menu (the scenes are laid out for
/// their shape); a new pixel size of the same shape (a bigger window, fullscreen) keeps the run.</summary>
public class ResizeTests
{
    [Theory]
    // screen at the start, screen after the change: the same shape at another pixel size
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(540, 960, 1440, 2560)]      // fullscreen on a large portrait screen
    [InlineData(540, 960, 405, 720)]        // a 1280 x 720 window: its playfield
    [InlineData(1000, 1920, 500, 960)]      // a window narrower than 9:16, halved
    [InlineData(540, 960, 607, 1080)]       // 1080 * 9 / 16 = 607.5, rounded down
    public void A_new_pixel_size_of_the_same_shape_keeps_the_run_and_its_camera_layout_and_limits_follow(int width, int height, int newWidth, int newHeight)
    {
        using var run = new GameRun(width: width, height: height);
        run.Quiet();
        run.Untouchable();
        run.StepSeconds(1);
        var manager = GameManager.GetInstance();
        float size = run.Camera.OrthographicSize;
        float limit = run.Plane.playerScreenMoveWidth;
        var timer = run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.Time)!.SceneObject.GetComponent<UIRect>()!;
        var (timerMin, timerMax) = timer.ScreenRect;
        double timeBefore = run.Timer.timeCount;

        run.World.Screen.SetSize(newWidth, newHeight);
        // Far right of the view: the plane stops at its limit, which stands where it stood in world units.
        run.HoldAt(new Vector2(100f, 0f));
        run.StepSeconds(1.5);

        Assert.Equal(SceneNames.Game, run.World.Scenes.ActiveSceneName);
        Assert.Same(manager, GameManager.GetInstance());
        Assert.Equal(timeBefore + 1.5, run.Timer.timeCount, 1);
        Assert.Equal(size, run.Camera.OrthographicSize);
        Assert.Equal(limit, run.Plane.Transform.Position.X, 2);
        // The layout is laid out again at the new pixels, in the same place of the screen.
        float scale = newHeight / (float)height;
        var (min, max) = timer.ScreenRect;
        Assert.Equal(timerMin.Y * scale, min.Y, 0);
        Assert.Equal(timerMax.Y * scale, max.Y, 0);
        Assert.Equal((timerMin.X + timerMax.X) / 2 / width, (min.X + max.X) / 2 / newWidth, 2);
        // The pointer is read at the new pixels: a point under the finger is where the plane goes.
        var target = new Vector2(-1f, -2f);
        run.HoldAt(target);
        run.StepSeconds(2);
        Assert.Equal(target.X, run.Plane.Transform.Position.X, 1);
        Assert.Equal(target.Y, run.Plane.Transform.Position.Y, 1);
    }

    [Theory]
    // where the run stands when the window changes
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("result panel")]
    public void A_resize_files_the_record_and_the_menu_runs_at_normal_speed(string state)
    {
        using var run = new GameRun(record: d => d.Money = 100);
        run.Quiet();
        run.StepSeconds(2);
        run.Data.Money = 650; // coins caught in this run
        if (state == "paused") run.Click(ObjectNames.Toggle);
        if (state == "result panel") run.DieAndWaitForPanel();
        // A death has filed its score already; a run left in flight is scored as it stands (paused, it stands still).
        string? filedAtDeath = state == "result panel" ? run.Data.Score : null;
        string pausedAt = run.Timer.getElapsedTime();
        int hearts = run.Data.GetHeart();

        run.World.Screen.SetSize(1080, 2000);
        run.StepSeconds(0.5);

        Assert.Equal(SceneNames.Menu, run.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, run.World.Time.TimeScale);
        GameData reloaded = GameDataManage.GetInstance()!.gameData;
        Assert.Equal((650, hearts), (reloaded.Money, reloaded.GetHeart()));
        if (state == "paused") Assert.Equal(pausedAt, reloaded.Score);
        if (state == "result panel") Assert.Equal(filedAtDeath, reloaded.Score);
        float score = ScoreText.Parse(reloaded.Score!);
        Assert.InRange(score, 1.9f, 2.5f); // two seconds played, the window's check comes within 0.3 s
        Assert.Equal(reloaded.Score, reloaded.BestScore); // the record started at 0.00
        // the menu's own timed work runs again
        double before = run.World.Time.Time;
        run.StepSeconds(1);
        Assert.Equal(before + 1, run.World.Time.Time, 3);
    }

    [Theory]
    // how the run leaves the result panel with no hearts left
    [InlineData("home")]
    [InlineData("resize")]
    public void Leaving_the_result_panel_with_no_hearts_files_what_home_files(string how)
    {
        using var run = new GameRun(record: d => d.SetHeart(1));
        run.Quiet();
        run.StepSeconds(1);
        run.DieAndWaitForPanel();
        Assert.Equal(0, run.Data.GetHeart());

        if (how == "home") run.Click(ObjectNames.HomeButton);
        else run.World.Screen.SetSize(1080, 2000);
        run.StepSeconds(0.5);

        Assert.Equal(SceneNames.Menu, run.World.Scenes.ActiveSceneName);
        Assert.Equal(MenuScript.HomeHearts, GameDataManage.GetInstance()!.gameData.GetHeart());
    }

    [Theory]
    // the best the record holds when the run starts; a run of about three seconds beats only the first
    [InlineData("1.00", true)]
    [InlineData("50.00", false)]
    public void A_run_ended_by_a_new_shape_files_its_score_and_best_and_its_replay_tells_the_same(string bestBefore, bool newBest)
    {
        using var play = new Dodgewing.Tests.Replay.RecordedPlay(seed: 5, record: d => d.BestScore = bestBefore);
        play.Frame(TestWorld.FrameSeconds, default);
        Elapsed.GetInstance()!.timeCount = 2.0; // far from any enemy's reach: the run is only long enough to have a score
        for (int i = 0; i < 64; i++) play.Frame(TestWorld.FrameSeconds, default);
        Assert.Empty(play.Runs);

        play.World.Screen.SetSize(1080, 2000);
        for (int i = 0; i < 32 && play.Runs.Count == 0; i++) play.Frame(TestWorld.FrameSeconds, default);
        for (int i = 0; i < 4; i++) play.Frame(TestWorld.FrameSeconds, default);

        Assert.Equal(SceneNames.Menu, play.World.Scenes.ActiveSceneName);
        var run = Assert.Single(play.Runs);
        GameData filed = GameDataManage.GetInstance()!.gameData;
        Assert.Equal(run.End.ScoreText, filed.Score);
        Assert.Equal(newBest, run.NewBest);
        Assert.Equal(newBest ? run.End.ScoreText : bestBefore, filed.BestScore);
        // The menu shows the run as its Last.
        Assert.Equal(run.End.ScoreText, play.World.Find(ObjectNames.Canvas)!.GetComponentsInChildren<UIText>()
            .Single(t => t.Name == ObjectNames.LastScore).Text);
    }
}
