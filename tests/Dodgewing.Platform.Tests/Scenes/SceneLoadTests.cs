/*
 * Steps a test world by hand to pin down when a requested scene takes over. Scene builders are
 * registered under a name, Load or LoadAsync only records the request, and the next Step destroys
 * the old objects and runs the builder. The first test passes its evidence through the static
 * Boot.Log, which therefore has to be cleared before use. The rest cover rebuilding the same
 * scene, bad names and a builder that throws.
 */
using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Boot : Component
    {
        public static readonly List<string> Log = new();
        protected internal override void OnStarted() => StartRoutine(nameof(Run));

        private IEnumerator Run()
        {
            yield return Wait.Seconds(1f);
            // The request alone changes nothing in this frame, so IsDone is still false on the
            // next line. The swap comes before routines resume in the following frame, so the loop
            // below yields once and never gets control back.
            var load = World.Scenes.LoadAsync("menu");
            Log.Add($"asked, done={load.IsDone}");
            while (!load.IsDone) yield return null;
            Log.Add("never: the boot scene is gone"); // this routine dies with its scene
        }
    }

    private sealed class Menu : Component
    {
        protected internal override void OnCreated() => Boot.Log.Add($"menu created, boot alive={World.Find("boot") is not null}");
    }

    [Fact]
    public void An_asynchronous_load_replaces_the_scene_at_the_next_frame_and_reports_done()
    {
        Boot.Log.Clear();
        var world = TestWorld.Create();
        world.Scenes.Register("boot", b => b.Create("boot").AddComponent<Boot>());
        world.Scenes.Register("menu", b => b.Create("menu").AddComponent<Menu>());
        world.Scenes.Load("boot");
        Assert.Null(world.Scenes.ActiveSceneName);
        world.Step(0.1, default);
        Assert.Equal("boot", world.Scenes.ActiveSceneName);

        // With the first step this makes nine frames, so the one-second wait is still running and
        // the log must be empty.
        world.Frames(8, 0.1);
        Assert.Empty(Boot.Log);
        world.Step(0.1, default); // frame 10: a second has passed
        Assert.Equal(new[] { "asked, done=False" }, Boot.Log);
        Assert.Equal("boot", world.Scenes.ActiveSceneName);
        world.Step(0.1, default);
        Assert.Equal(new[] { "asked, done=False", "menu created, boot alive=False" }, Boot.Log);
        Assert.Equal("menu", world.Scenes.ActiveSceneName);
        // Further frames would add a third entry if the boot routine had outlived its scene.
        world.Frames(3, 0.1);
        Assert.Equal(2, Boot.Log.Count);
        world.AssertNoErrors();
    }

    [Fact]
    public void Loading_now_replaces_everything_and_builds_the_scene_anew()
    {
        var builds = 0;
        var world = TestWorld.Create();
        world.Scenes.Register("game", b =>
        {
            builds++;
            b.Create("Canvas");
            b.Template("enemy");
        });
        world.Scenes.Load("game");
        world.Step(0.02, default);
        var canvas = world.Find("Canvas")!;
        // Made outside the builder, yet it belongs to the active scene and goes with it.
        var loose = world.CreateObject("loose");

        world.Scenes.Load("game");
        Assert.True(canvas.IsAlive); // until the next frame starts
        world.Step(0.02, default);
        Assert.Equal(2, builds);
        Assert.False(canvas.IsAlive);
        Assert.False(loose.IsAlive);
        Assert.NotSame(canvas, world.Find("Canvas"));
        // The builder makes Canvas and a template, so a single root also shows that templates are
        // not counted among the root objects.
        Assert.Single(world.RootObjects);
    }

    [Fact]
    public void Unknown_or_duplicate_scenes_are_programming_errors()
    {
        var world = TestWorld.Create();
        world.Scenes.Register("a", _ => { });
        Assert.Throws<ArgumentException>(() => world.Scenes.Register("a", _ => { }));
        // An unknown name is refused by the call itself, not by a later Step.
        Assert.Throws<ArgumentException>(() => world.Scenes.Load("b"));
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadAsync("b"));
    }
}

public class FailingSceneBuildTests
{
    [Fact]
    public void A_builder_that_throws_fails_one_frame_and_later_loads_still_work()
    {
        var world = TestWorld.Create();
        world.Scenes.Register("broken", _ => throw new InvalidDataException("no such template"));
        world.Scenes.Register("menu", b => b.Create("menu"));
        world.Scenes.Load("broken");

        // Step wraps the builder's exception in one that names the scene; the inner text "no such
        // template" does not contain "broken".
        var failure = Assert.Throws<InvalidOperationException>(() => world.Step(0.1, default));
        Assert.Contains("broken", failure.Message);
        world.Step(0.1, default); // the failed load is not tried again

        world.Scenes.Load("menu");
        world.Step(0.1, default);
        Assert.Equal("menu", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("menu"));
    }
}
