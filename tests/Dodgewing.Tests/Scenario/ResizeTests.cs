using Dodgewing.Frontend;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>A window resize in the middle of a run returns to the menu (the scenes are laid out for their size).</summary>
public class ResizeTests
{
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
