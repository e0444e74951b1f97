using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>The scrolling backdrops of the game scene and of the main menu.</summary>
public class BackdropTests
{
    private static Material SeaMaterial(GameRun run) => run.World.Find(ObjectNames.Background)!.GetComponent<BgrControl>()!.thisMaterial!;
    private static BgrControl2 Clouds(GameRun run) => run.World.Find(ObjectNames.Clouds)!.GetComponent<BgrControl2>()!;

    [Theory]
    // frame length, time scale: the sea moves 0.01 and the clouds 0.008 of their texture per second of game time,
    // and the red of the clouds' glow steps 0.004 every 0.02 s of game time (a full sweep in 5 s)
    [InlineData(1.0 / 30, 1f)]
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 144, 1f)]
    [InlineData(1.0 / 60, 1.5f)]
    [InlineData(1.0 / 60, 0f)]
    public void Backdrops_scroll_and_the_glow_drifts_in_game_time_whatever_the_frame_rate(double frame, float scale)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        run.World.Time.TimeScale = scale;
        Material sea = SeaMaterial(run);
        BgrControl2 clouds = Clouds(run);
        float seaY = sea.TextureOffset.Y, cloudY = clouds.thisMaterial!.TextureOffset.Y, red = clouds.color.R;

        run.Test.Step((int)Math.Round(1.0 / frame), frame); // one second of real time

        Assert.Equal(0.01f * scale, sea.TextureOffset.Y - seaY, 4);
        Assert.Equal(0.008f * scale, clouds.thisMaterial.TextureOffset.Y - cloudY, 4);
        Assert.Equal(0.004f * 50 * scale, clouds.color.R - red, 2);
        Assert.Equal(0f, sea.TextureOffset.X);
        // the frame handler writes the colour into the material before the colour step of the same frame
        Assert.Equal(clouds.color.R, clouds.thisMaterial.GetColor(BgrControl2.EmissionProperty).R, 1);
    }

    [Theory]
    // scene, screen: at 9 : 16 and a little narrower the pictures are as made; much narrower, the view is taller
    // than they are, and they grow to cover it (330 x 960 showed bands above and below)
    [InlineData(SceneNames.Menu, 1080, 1920, false)]
    [InlineData(SceneNames.Game, 1080, 1920, false)]
    [InlineData(SceneNames.Game, 360, 960, false)]
    [InlineData(SceneNames.Menu, 330, 960, true)]
    [InlineData(SceneNames.Game, 330, 960, true)]
    [InlineData(SceneNames.Game, 250, 960, true)]
    [InlineData(SceneNames.Menu, 160, 1000, true)]
    public void Every_backdrop_covers_the_whole_view_and_keeps_its_shape(string scene, int width, int height, bool grown)
    {
        using var t = new TestWorld(width: width, height: height);
        t.World.Scenes.Load(scene);
        t.Step(2);
        var (viewMin, viewMax) = t.World.MainCamera!.ViewBounds;
        var backdrops = t.World.FindAll<BgrControl>().Select(c => c.GetComponent<SpriteRenderer>()!)
            .Concat(t.World.FindAll<BgrControl2>().Select(c => c.GetComponent<SpriteRenderer>()!)).ToList();
        Assert.Equal(scene == SceneNames.Game ? 2 : 1, backdrops.Count);
        foreach (SpriteRenderer sprite in backdrops)
        {
            Vector2 centre = new(sprite.Transform.Position.X, sprite.Transform.Position.Y), half = sprite.WorldSize / 2;
            Assert.True(centre.X - half.X <= viewMin.X && centre.Y - half.Y <= viewMin.Y && centre.X + half.X >= viewMax.X && centre.Y + half.Y >= viewMax.Y,
                $"{sprite.Name} spans {centre - half} to {centre + half}; the view {viewMin} to {viewMax}");
            Assert.Equal(BackdropBuilder.Size.X / BackdropBuilder.Size.Y, sprite.Size.X / sprite.Size.Y, 4);
            Assert.Equal(grown, sprite.Size.Y > BackdropBuilder.Size.Y);
        }
    }

    [Fact]
    public void Red_green_and_blue_turn_at_the_ends_of_their_range_and_alpha_stays()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        BgrControl2 clouds = Clouds(run);
        var reds = new List<float>();
        for (int i = 0; i < 60 * 12; i++)
        {
            run.Test.Step(1, 1.0 / 60);
            reds.Add(clouds.color.R);
            Assert.InRange(clouds.color.G, -0.01f, 1.01f);
            Assert.InRange(clouds.color.B, -0.011f, 1.011f);
            Assert.Equal(0f, clouds.color.A);
        }
        // red climbs from 0.2 to the top in 4 s, then falls for 5 s to the bottom
        int top = reds.IndexOf(reds.Max());
        Assert.InRange(top / 60.0, 3.9, 4.1);
        int bottom = reds.IndexOf(reds.Min());
        Assert.InRange((bottom - top) / 60.0, 4.9, 5.1);
    }

    [Fact]
    public void An_offset_far_into_a_run_keeps_moving()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        Material sea = SeaMaterial(run);
        // about 113 hours of play at 0.01 per second: an offset that only grew would have lost its small steps
        sea.TextureOffset = new Vector2(0, 4095.9999f);
        run.Test.Step(600, 1.0 / 60);
        float moved = sea.TextureOffset.Y - (4095.9999f - 4096f);
        Assert.InRange(sea.TextureOffset.Y, 0f, 1f);
        Assert.Equal(0.1f, moved, 3);
    }

    [Theory]
    // materials of a backdrop; whether it has a glow
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_backdrop_takes_one_of_its_materials_and_only_a_glowing_one_drifts(int materials, bool glow)
    {
        using var t = new TestWorld();
        var list = new List<Material>();
        for (int i = 0; i < materials; i++)
        {
            var m = new Material();
            if (glow) m.SetColor(BgrControl2.EmissionProperty, new Color(0.2f, 1, 1, 0));
            list.Add(m);
        }
        BgrControl2? control = null;
        t.LoadScene(s =>
        {
            // The camera carries the audio manager, which needs the saved data's manager beside it.
            GameServicesBuilder.Build(s);
            MainCameraBuilder.Build(s, AssetNames.Clips.MusicMenu);
            SceneObject o = s.Create("Backdrop");
            o.AddComponent<SpriteRenderer>();
            control = o.AddComponent<BgrControl2>();
            control.materials.AddRange(list);
        });
        t.Step(60);
        Assert.Contains(control!.thisMaterial!, list);
        Assert.Same(control.thisMaterial, control.GetComponent<SpriteRenderer>()!.Material);
        Assert.Equal(glow, control.boolChangeColor);
        Assert.Equal(glow, control.color != new Color(0.2f, 1f, 1f, 0f));
        Assert.Equal(glow, control.thisMaterial!.HasColor(BgrControl2.EmissionProperty));
    }

    [Fact]
    public void The_main_menu_scrolls_its_sky_and_its_start_button_opens_a_run()
    {
        using var t = new TestWorld();
        t.World.Scenes.Load(SceneNames.Menu);
        t.Step();
        Material sky = t.World.Find(ObjectNames.Background)!.GetComponent<BgrControl2>()!.thisMaterial!;
        float y = sky.TextureOffset.Y;
        t.StepSeconds(1);
        Assert.Equal(0.008f, sky.TextureOffset.Y - y, 4);

        var (min, max) = t.World.Find(ObjectNames.StartButton)!.GetComponent<Platform.UI.UIRect>()!.ScreenRect;
        Vector2 centre = (min + max) / 2;
        t.Input = new Platform.Input.InputSnapshot(true, centre, Platform.Input.Keys.None);
        t.Step();
        t.Input = new Platform.Input.InputSnapshot(false, centre, Platform.Input.Keys.None);
        t.Step(2);
        Assert.Equal(SceneNames.Game, t.World.Scenes.ActiveSceneName);
    }
}
