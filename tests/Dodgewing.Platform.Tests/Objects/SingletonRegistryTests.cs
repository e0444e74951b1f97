/*
 * Checks that each world grants a singleton role to one live holder per component class.
 * Components claim the role in OnCreated through their own world's registry, while the static
 * Instance property reads the holder from whichever world is current. Making or stepping a world
 * makes it current, so the order of those calls decides what Instance returns. The current world
 * flows with the execution context, which keeps parallel flows apart.
 */
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Objects;

public class SingletonRegistryTests
{
    private sealed class Manager : Component
    {
        /// <summary>
        /// Stays false when the claim is refused, so it tells a holder from a newcomer.
        /// </summary>
        public bool Claimed;
        public static Manager? Instance => Singleton<Manager>.Instance;
        protected internal override void OnCreated() => Claimed = ClaimSingleton<Manager>();
    }

    private sealed class OtherManager : Component
    {
        protected internal override void OnCreated() => ClaimSingleton<OtherManager>();
    }

    /// <summary>
    /// Creates one manager per name in the given order, so the first name gets the role. Scene "b"
    /// is only registered, for tests that change scenes, and the returned world is left current.
    /// </summary>
    private static GameWorld WorldWith(params string[] managers)
    {
        var world = TestWorld.Create();
        world.Scenes.Register("a", b => { foreach (var name in managers) b.Create(name).AddComponent<Manager>(); });
        world.Scenes.Register("b", b => b.Create("next").AddComponent<Manager>());
        world.Scenes.Load("a");
        world.Step(0.02, default);
        return world;
    }

    [Fact]
    public void A_newcomer_beside_a_live_holder_destroys_its_own_object_and_the_holder_keeps_the_role()
    {
        var world = WorldWith("first", "second");
        var first = world.Singletons.Get<Manager>()!;
        Assert.Equal("first", first.Name);
        Assert.True(first.Claimed);
        Assert.Null(world.Find("second"));
        Assert.True(world.Singletons.TryClaim(first)); // the holder may claim again
        Assert.Same(first, Manager.Instance);
        world.AssertNoErrors();
    }

    [Fact]
    public void A_holder_destroyed_with_an_earlier_scene_counts_as_none()
    {
        var world = WorldWith("first");
        var first = Manager.Instance!;
        // The old holder goes with its scene and must not block the claim of the manager in the
        // new one.
        world.Scenes.Load("b");
        world.Step(0.02, default);
        Assert.False(first.IsAlive);
        var next = Manager.Instance!;
        Assert.Equal("next", next.Name);
        Assert.True(next.Claimed);
    }

    [Fact]
    public void A_holder_destroyed_on_its_own_leaves_the_role_free_at_the_end_of_the_frame()
    {
        var world = WorldWith("first");
        var first = Manager.Instance!;
        // Only asks for the destruction; the role is freed when the step below ends.
        world.Destroy(first.SceneObject);
        Assert.Same(first, Manager.Instance); // alive until the frame ends
        world.Step(0.02, default);
        Assert.Null(Manager.Instance);

        // No step follows, so AddComponent has to run OnCreated, and with it the claim, before it
        // returns.
        var late = world.CreateObject("late").AddComponent<Manager>();
        Assert.True(late.Claimed);
        Assert.Same(late, Manager.Instance);
    }

    [Fact]
    public void Each_class_has_its_own_role()
    {
        var world = TestWorld.WithScene(b =>
        {
            b.Create("m").AddComponent<Manager>();
            b.Create("o").AddComponent<OtherManager>();
        });
        Assert.Equal("m", world.Singletons.Get<Manager>()!.Name);
        Assert.Equal("o", world.Singletons.Get<OtherManager>()!.Name);
    }

    [Fact]
    public void Two_worlds_never_see_each_others_singletons()
    {
        var a = WorldWith("in-a");
        var b = WorldWith("in-b");
        Assert.Equal("in-b", Manager.Instance!.Name); // the world made last is current
        a.MakeCurrent();
        Assert.Equal("in-a", Manager.Instance!.Name);
        b.Step(0.02, default); // a step makes its world current
        Assert.Equal("in-b", Manager.Instance!.Name);
        Assert.True(a.Singletons.Get<Manager>()!.Claimed); // a's holder was not refused by b's
        // A component of another world is rejected with an exception, not with the false that a
        // refused claim gives.
        Assert.Throws<ArgumentException>(() => b.Singletons.TryClaim(a.Singletons.Get<Manager>()!));
    }

    [Fact]
    public void Worlds_in_parallel_flows_each_resolve_their_own_holder()
    {
        var names = Enumerable.Range(0, 8).Select(i => $"world{i}").ToArray();
        // The flows step their worlds at the same time, 50 steps each. If they shared one current
        // world, some flow would read another's name.
        var seen = names.AsParallel().Select(name =>
        {
            var world = WorldWith(name);
            var found = new List<string?>();
            for (var i = 0; i < 50; i++)
            {
                world.Step(0.02, default);
                found.Add(Manager.Instance?.Name);
            }
            return (name, found);
        }).ToArray();
        foreach (var (name, found) in seen) Assert.All(found, f => Assert.Equal(name, f));
    }

    [Fact]
    public void Without_a_current_world_a_front_door_answers_null()
    {
        // Starts as a text so that a null at the end proves the thread ran and read null.
        var seen = "unset";
        var thread = new Thread(() => seen = Manager.Instance?.Name);
        // A fresh thread does not flow this test's world.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.Null(seen);
    }
}
