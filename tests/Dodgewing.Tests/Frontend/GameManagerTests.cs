/*
 * Loads small scenes into a test world and checks what the game manager does with coins, a second
 * instance of itself, toasts and a changed screen shape. Most tests load the services together
 * with a canvas and coin counter; those that need no counter load less. Time passes just when a
 * test steps the world, so effects that wait for a frame, such as destroying an object or loading
 * a scene, are read after a step.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Frontend;

public class GameManagerTests
{
    /// <summary>
    /// The canvas is built first because the coin label is added to it.
    /// </summary>
    private static void ServicesAndCounter(Platform.Scenes.SceneBuilder s)
    {
        GameServicesBuilder.Build(s);
        CanvasBuilder.AddCoinText(s, CanvasBuilder.Build(s));
    }

    private static UIText CoinText(TestWorld t) =>
        t.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.CoinText)!.SceneObject.GetComponent<UIText>()!;

    /// <summary>
    /// The last case starts in debt: -20 plus 5 gives -15, so the purse is not raised to zero on
    /// the way.
    /// </summary>
    [Theory]
    // money before, coins added, money after
    [InlineData(100, 50, 150)]
    [InlineData(100, 0, 100)]
    [InlineData(-20, 5, -15)]
    public void SetCoin_adds_to_the_purse_and_shows_it_on_the_counter(int before, int coins, int after)
    {
        using var t = new TestWorld();
        t.LoadScene(ServicesAndCounter);
        GameDataManage.GetInstance()!.gameData.Money = before;
        // The old text makes sure that adding 0 coins still writes the label.
        CoinText(t).Text = "stale";

        GameManager.GetInstance()!.SetCoin(coins);

        Assert.Equal(after, GameDataManage.GetInstance()!.gameData.Money);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinText(t).Text);
        Assert.Empty(t.Preferences.Names); // coins are not saved here
    }

    [Fact]
    public void SetCoin_in_a_scene_without_a_counter_still_adds_the_coins()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        GameManager.GetInstance()!.SetCoin(30);
        Assert.Equal(30, GameDataManage.GetInstance()!.gameData.Money);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        using var t = new TestWorld();
        // A is created before B and so becomes the instance. The later one has to give way, and
        // the step after loading lets its removal take effect.
        t.LoadScene(s =>
        {
            s.Create("A").AddComponent<GameManager>();
            s.Create("B").AddComponent<GameManager>();
            s.Create("Data").AddComponent<GameDataManage>();
        });
        t.Step();
        Assert.Equal("A", GameManager.GetInstance()!.Name);
        Assert.Null(t.World.Find("B"));
    }

    [Fact]
    public void Each_toast_shows_its_own_text_even_when_requested_before_the_first_ran()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        var shown = new List<string>();
        t.Toasts.Displayed += (text, _) => shown.Add(text);

        // Both requests are made before either display step runs. A text kept in one shared field
        // would then show "second" twice.
        GameManager.GetInstance()!.showToastOnUiThread("first");
        GameManager.GetInstance()!.showToastOnUiThread("second");
        Assert.Empty(shown); // the display step belongs to the UI thread
        t.Toasts.RunPendingSteps();

        Assert.Equal(new[] { "first", "second" }, shown);
    }

    /// <summary>
    /// The shape is compared, not the size. At a height of 1920 the 9:16 shape needs a width of
    /// 1080: 1079 is one pixel off and passes as rounding, 1078 is two off and reloads.
    /// </summary>
    [Theory]
    // new width, new height, whether the menu is loaded again
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 2000, true)]
    [InlineData(1078, 1920, true)]     // a narrow window's shape, two pixels narrower
    [InlineData(540, 960, false)]      // the same shape at half the pixels
    [InlineData(2160, 3840, false)]
    [InlineData(1079, 1920, false)]    // within the rounding of a width to whole pixels
    public void A_change_of_screen_shape_returns_to_the_menu_within_about_a_third_of_a_second(int width, int height, bool reloads)
    {
        using var t = new TestWorld(width: 1080, height: 1920);
        t.LoadScene(ServicesAndCounter);
        GameManager first = GameManager.GetInstance()!;
        t.StepSeconds(1);

        t.World.Screen.SetSize(width, height);
        t.StepSeconds(0.35);

        Assert.Equal(reloads ? Scene01.SceneName : "test", t.World.Scenes.ActiveSceneName);
        // Loading the menu replaces the scene and its manager with it, so the first manager is
        // live exactly when no reload took place.
        Assert.Equal(!reloads, Component.IsLive(first));
        if (reloads) Assert.NotSame(first, GameManager.GetInstance());
    }

    [Fact]
    public void The_resize_watch_also_runs_while_the_game_is_paused()
    {
        using var t = new TestWorld();
        t.LoadScene(ServicesAndCounter);
        // With a time scale of 0 the game clock stands still, so the watch has to count its
        // interval in unscaled time to notice the new size.
        t.World.Time.TimeScale = 0f;
        t.Step(3);
        t.World.Screen.SetSize(900, 1700);
        t.StepSeconds(0.35);
        Assert.Equal(Scene01.SceneName, t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unchanged_screen_never_reloads()
    {
        using var t = new TestWorld();
        t.LoadScene(ServicesAndCounter);
        GameManager manager = GameManager.GetInstance()!;
        t.StepSeconds(5);
        // The same instance proves more than the scene's name, which a reload of the same scene
        // would leave unchanged.
        Assert.Same(manager, GameManager.GetInstance());
        Assert.Equal("test", t.World.Scenes.ActiveSceneName);
    }
}
