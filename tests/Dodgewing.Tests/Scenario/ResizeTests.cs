using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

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
        string? best = run.Data.BestScore;
        int hearts = run.Data.GetHeart();

        run.World.Screen.SetSize(1080, 2000);
        run.StepSeconds(0.5);

        Assert.Equal(SceneNames.Menu, run.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, run.World.Time.TimeScale);
        GameData reloaded = GameDataManage.GetInstance()!.gameData;
        Assert.Equal((650, hearts, best), (reloaded.Money, reloaded.GetHeart(), reloaded.BestScore));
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
}
