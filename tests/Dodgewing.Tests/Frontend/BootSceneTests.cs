/*
 * Checks that play starts in a boot scene that shows a logo for about one second and then hands
 * over to the menu. Each test builds its own TestWorld. Loading a scene only requests it: the
 * change takes effect at the next step, so the timed tests step once before they look up objects
 * or count time.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Frontend;

public class BootSceneTests
{
    [Fact]
    public void A_plain_start_opens_the_boot_scene()
    {
        Assert.Equal(SceneNames.Boot, GameScenes.BootScene);
        using var t = new TestWorld();
        Assert.True(t.World.Scenes.IsRegistered(GameScenes.BootScene));
    }

    /// <summary>
    /// The two middle rows lie 1/32 s on either side of the one-second mark, so a switch that
    /// drifts by more than that fails.
    /// </summary>
    [Theory]
    // seconds of play after the boot scene took effect, the scene then
    [InlineData(0.5, SceneNames.Boot)]
    [InlineData(0.96875, SceneNames.Boot)]
    [InlineData(1.03125, SceneNames.Menu)]
    [InlineData(2.0, SceneNames.Menu)]
    public void The_boot_scene_shows_the_logo_for_one_second_then_the_menu_replaces_it(double seconds, string scene)
    {
        using var t = new TestWorld();
        t.World.Scenes.Load(GameScenes.BootScene);
        t.Step();
        Assert.NotNull(t.World.Find(ObjectNames.BootLogo)!.GetComponent<UIImage>());

        t.StepSeconds(seconds);

        Assert.Equal(scene, t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_load_handle_is_kept_until_the_menu_is_in_place()
    {
        using var t = new TestWorld();
        t.World.Scenes.Load(GameScenes.BootScene);
        t.Step();
        Scene0 boot = t.World.Find(ObjectNames.Scene0)!.GetComponent<Scene0>()!;
        Assert.Null(boot.Load);

        // The counter rises only while Load is null, so it ends as the number of steps taken. The
        // cap of 200 stops a boot scene that never asks for the menu from hanging the run.
        int frames = 0;
        while (boot.Load is null && frames++ < 200) t.Step();
        Assert.InRange(frames * TestWorld.FrameSeconds, 0.95, 1.05);
        Assert.False(boot.Load!.IsDone); // it takes effect at the start of the next frame
        t.Step();

        Assert.True(boot.Load.IsDone);
        Assert.NotNull(t.World.Find(ObjectNames.MainStart));
    }
}
