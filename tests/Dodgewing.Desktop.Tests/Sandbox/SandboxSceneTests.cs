/*
 * Runs the sandbox scene, and small scenes built from the same bodies, in a world without a window
 * and checks what is left after a fixed number of steps. A test creates a world, registers scenes,
 * loads one by name and then steps it; objects are found by name in the loaded scene. Time
 * advances only through those steps, and the frame figures come from a fixed meter, so counts and
 * texts can be compared exactly. Pointer input goes in as a snapshot with the steps, while the
 * widgets are worked directly through their components.
 */
using System.Numerics;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Sandbox;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Sandbox;

public sealed class SandboxSceneTests
{
    /// <summary>
    /// Sets rain and baseScale by hand, because this body is not made by the rain. The scale and
    /// baseScale are both 0.3, which lets the tests compare a body's scale with 0.3 to tell whether
    /// it has grown.
    /// </summary>
    private static FallingBody Body(Dodgewing.Platform.GameWorld world, BodyRain rain, Vector2 at)
    {
        var obj = world.CreateObject("Body");
        obj.Transform.Position = new Vector3(at, 0);
        obj.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Body2D>().Kind = BodyKind.Dynamic;
        obj.AddComponent<CircleCollider2D>().Radius = 0.9f;
        var body = obj.AddComponent<FallingBody>();
        body.rain = rain;
        body.baseScale = 0.3f;
        return body;
    }

    /// <summary>A camera, an idle rain and three bodies: two touching at the given heights, one far from both.</summary>
    private static Dodgewing.Platform.GameWorld TwoTouching(float upperY, float lowerY)
    {
        var world = HeadlessWorld.Create();
        world.Scenes.Register("contact", scene =>
        {
            var cam = scene.Create("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var rain = scene.Create("Rain").AddComponent<BodyRain>();
            // A target of zero asks for no bodies beyond the three placed below, so the vanished
            // count can be checked as exactly 1.
            rain.Target = 0;
            Body(world, rain, new Vector2(0, upperY)).SceneObject.Name = "Upper";
            Body(world, rain, new Vector2(0, lowerY)).SceneObject.Name = "Lower";
            Body(world, rain, new Vector2(3, lowerY)).SceneObject.Name = "Alone";
        });
        world.Scenes.Load("contact");
        // Six steps are 0.1 s of world time: enough for a contact to take effect, and short enough
        // that bodies placed above the view are still there at the end.
        world.Steps(6);
        return world;
    }

    [Fact]
    public void When_two_bodies_touch_in_view_the_lower_vanishes_and_the_upper_grows()
    {
        // The two centres are 0.2 apart on the same vertical line, so the bodies overlap from the
        // start; the third is 3 units to the side.
        var world = TwoTouching(upperY: 0.2f, lowerY: 0f);

        Assert.Null(world.Find("Lower"));
        var upper = world.Find("Upper")!;
        Assert.True(upper.Transform.LocalScale.X > 0.3f, $"the upper body grows ({upper.Transform.LocalScale.X})");
        // The lone body shares the rain and the elapsed time but has no contact, so its exact 0.3
        // shows that growth comes from touching and not from falling.
        Assert.Equal(0.3f, world.Find("Alone")!.Transform.LocalScale.X);
        Assert.Equal(1, world.FindAll<BodyRain>()[0].Vanished);
    }

    [Fact]
    public void Bodies_still_above_the_view_pass_through_each_other()
    {
        // The gap is the same 0.2 as in the touching test and only the height differs, so being
        // out of view is what keeps both bodies unchanged.
        var world = TwoTouching(upperY: 7.2f, lowerY: 7f);
        Assert.NotNull(world.Find("Lower"));
        Assert.Equal(0.3f, world.Find("Upper")!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_rain_keeps_its_count_of_bodies_falling_and_the_counter_shows_it()
    {
        var world = HeadlessWorld.Create();
        SandboxScene.Register(world.Scenes, new HeadlessWorld.FixedMeter(), bodies: 1000);
        world.Scenes.Load(SandboxScene.SceneName);
        // 300 steps are 5 s of falling, long enough for contacts to happen and for bodies to reach
        // the bottom.
        world.Steps(300);

        var rain = world.FindAll<BodyRain>()[0];
        // The count must be back at 1000 although some bodies have vanished, so this and the next
        // check together show that lost bodies are replaced.
        Assert.Equal(1000, rain.ActiveCount);
        Assert.True(rain.Vanished > 0, "contacts happened");
        var counter = world.Find("Counter")!.GetComponent<UIText>()!;
        // The 60 and 0.25 come from FixedMeter. Only the start is compared, which leaves the rest
        // of the counter's text free to change.
        Assert.StartsWith("1000 bodies   60 fps   0.25 ms/step", counter.Text);
        var camera = world.MainCamera!;
        // Viewport zero is the lower left corner, so this Y is the lowest visible height. The 1.5
        // units allowed below it give a body room to leave the view before it is brought back.
        float bottom = camera.ViewportToWorldPoint(Vector3.Zero).Y;
        Assert.All(world.FindAll<FallingBody>(), b => Assert.True(b.Transform.Position.Y > bottom - 1.5f, "a body fell out and was not brought back"));
    }

    [Fact]
    public void The_plane_flies_toward_the_held_pointer_and_ignores_it_over_the_interface()
    {
        var world = HeadlessWorld.Create();
        SandboxScene.Register(world.Scenes, new HeadlessWorld.FixedMeter(), bodies: 0);
        world.Scenes.Load(SandboxScene.SceneName);
        world.Steps(2);
        var plane = world.Find("Plane")!;
        var start = plane.Transform.Position;

        // The world is 540 pixels wide, so x = 400 is 130 to the right of the middle.
        var target = new Vector2(400, 600); // pixels, bottom-left: in the open sky right of the plane
        world.Steps(90, new InputSnapshot(true, target, Keys.None));
        var there = world.MainCamera!.ScreenToWorldPoint(new Vector3(target, 0));
        // Only X and Y are measured, so a difference in depth between the plane and the converted
        // point does not count. The hold lasts 90 steps, or 1.5 s.
        Assert.True(Vector2.Distance(new Vector2(plane.Transform.Position.X, plane.Transform.Position.Y), new Vector2(there.X, there.Y)) < 0.05f,
            $"the plane reached the pointer: {plane.Transform.Position} vs {there}");
        // Rules out a plane that was at the target from the start and never moved.
        Assert.NotEqual(start, plane.Transform.Position);

        // Halfway across and only 150 of 960 pixels up from the bottom, where the panel covers the
        // sky.
        var overPanel = new Vector2(270, 150);
        var before = plane.Transform.Position;
        world.Steps(30, new InputSnapshot(true, overPanel, Keys.None));
        // Exact equality also means that the plane does not drift on from its earlier flight
        // during these 30 steps.
        Assert.Equal(before, plane.Transform.Position);
    }

    [Fact]
    public void The_widgets_change_the_rain()
    {
        var world = HeadlessWorld.Create();
        SandboxScene.Register(world.Scenes, new HeadlessWorld.FixedMeter(), bodies: 100);
        world.Scenes.Load(SandboxScene.SceneName);
        world.Steps(2);
        var rain = world.FindAll<BodyRain>()[0];

        // The click adds 500 to the 100 bodies registered, which gives the 600 expected below both
        // in Target and in the toast.
        world.Find("Button")!.GetComponent<UIButton>()!.Click();
        world.Find("Toggle")!.GetComponent<UIToggle>()!.IsOn = false;
        world.Find("Slider")!.GetComponent<UISlider>()!.Value = 5f;
        world.Steps(2);

        Assert.Equal((600, false, 5f), (rain.Target, rain.respawn, rain.fallSpeed));
        // The toast may already be in the history or still be waiting, so both are searched;
        // finding it twice would do no harm.
        Assert.Contains("500 more bodies: 600 now", world.Services.Device.Toasts.History.Concat(PendingToasts(world)));
    }

    /// <summary>
    /// The handler has to be attached before the pending steps run, since it collects the texts
    /// while they are being displayed.
    /// </summary>
    private static IEnumerable<string> PendingToasts(Dodgewing.Platform.GameWorld world)
    {
        var shown = new List<string>();
        world.Services.Device.Toasts.Displayed += (text, _) => shown.Add(text);
        world.Services.Device.Toasts.RunPendingSteps();
        return shown;
    }

    [Fact]
    public void The_start_scene_is_the_one_asked_for_else_the_games_boot_scene_else_the_sandbox()
    {
        var world = HeadlessWorld.Create();
        string boot = SceneCatalog.RegisterAll(world.Scenes, new HeadlessWorld.FixedMeter(), 0);
        Assert.True(world.Scenes.IsRegistered(SandboxScene.SceneName));
        Assert.True(world.Scenes.IsRegistered(SceneNames.Menu), "the game's scenes come through its registration call");
        Assert.Equal(GameScenes.BootScene, boot);
        // The cases in order: a requested name wins over the boot scene, no request gives the boot
        // scene, and a boot scene that is not registered gives the sandbox. A requested name that
        // is not registered throws instead of falling back, and the message must contain that
        // name.
        Assert.Equal("sandbox", SceneCatalog.StartScene(world.Scenes, "sandbox", boot));
        Assert.Equal(boot, SceneCatalog.StartScene(world.Scenes, null, boot));
        Assert.Equal("sandbox", SceneCatalog.StartScene(world.Scenes, null, "no-such-boot-scene"));
        var e = Assert.Throws<HostOptionsException>(() => SceneCatalog.StartScene(world.Scenes, "nowhere", boot));
        Assert.Contains("nowhere", e.Message);

        // A plain start opens the game's boot scene, and it builds and runs headless.
        world.Scenes.Load(SceneCatalog.StartScene(world.Scenes, null, boot));
        world.Steps(10);
        Assert.Equal(boot, world.Scenes.ActiveSceneName);
        Assert.True(world.Errors.Count == 0, string.Join("\n", world.Errors));
    }

    /// <summary>The sandbox is where the window's figures are read: its own counter must not be what allocates.</summary>
    [Fact]
    public void A_steady_sandbox_frame_allocates_nothing_counter_included()
    {
        var world = HeadlessWorld.Create();
        SandboxScene.Register(world.Scenes, new HeadlessWorld.FixedMeter(), 4000);
        world.Scenes.Load(SandboxScene.SceneName);
        void Run(int frames)
        {
            // In each 180 frames the pointer is held for 170 and released for 10, while x sweeps
            // from 200 to 299, so pressing, steering and letting go are all measured.
            for (int i = 0; i < frames; i++)
                world.Step(1 / 60.0, new InputSnapshot(i % 180 < 170, new Vector2(200 + i % 100, 700), Platform.Input.Keys.None)); // steering, above the panel
        }

        Run(1500); // the rain at its count, lists and caches grown
        // This counter covers the current thread only, so it sees what the steps allocate here and
        // not work done on other threads. The warm-up must come first, or growing lists would be
        // counted as steady cost.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);   // the counter is rewritten 40 times in these
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(world.Errors.Count == 0, string.Join("\n", world.Errors));
    }
}
