/*
 * Follows scene objects from creation to destruction, by building small scenes, stepping the world
 * and reading what the handlers recorded. World.Destroy leaves an object alive and findable until
 * the end of the step; then its whole subtree goes, along with its sprites, colliders and sounds.
 * Further tests cover lookup by name, path and tag, a singleton role across scene loads, the
 * arithmetic of reparenting, and messages sent by operation name.
 */
using System.Numerics;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Objects;

public class ObjectLifetimeTests
{
    /// <summary>
    /// Destroys its victim from a frame handler and looks at it again at once, so the flag tells
    /// whether destruction was put off. Clearing Victim makes this happen only once.
    /// </summary>
    private sealed class Killer : Component
    {
        public SceneObject? Victim;
        public bool VictimAliveAfterDestroy;
        protected internal override void OnFrame()
        {
            if (Victim is null) return;
            World.Destroy(Victim);
            // Name lookup is part of the check: until the frame ends the victim must be both alive
            // and findable.
            VictimAliveAfterDestroy = Victim.IsAlive && World.Find(Victim.Name) is not null;
            Victim = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        var journal = new List<string>();
        Killer? killer = null;
        SceneObject? victim = null;
        var world = TestWorld.WithScene(b =>
        {
            // Created ahead of the victim, since the expected journal needs this OnFrame to run
            // before the child's would.
            killer = b.Create("killer").AddComponent<Killer>();
            victim = b.Create("victim");
            var child = b.Create("child", victim.Transform).AddComponent<Recorder>();
            child.Journal = journal;
        });
        // Drops what was recorded while the scene was set up, so that the journal covers only the
        // step under test.
        journal.Clear();
        // Fetched now because the child can no longer be found by name after the step, while its
        // IsAlive is still to be read.
        var childRec = victim!.Transform.GetChild(0).SceneObject.GetComponent<Recorder>()!;
        killer!.Victim = victim;
        world.Step(0.02, default);

        Assert.True(killer.VictimAliveAfterDestroy);
        // Asked to go during the frame handlers, it skips its own and leaves at the end of the frame.
        Assert.Equal(new[] { "r:Fixed", "r:Deactivated", "r:Destroyed" }, journal);
        Assert.False(victim.IsAlive);
        Assert.False(childRec.IsAlive);
        Assert.Null(world.Find("victim"));
        Assert.Null(world.Find("child"));
        // A further step must add nothing: the handlers of a destroyed object are not called a
        // second time.
        world.Step(0.02, default);
        Assert.Equal(3, journal.Count);
    }

    /// <summary>
    /// Asks for another destruction from inside OnDestroyed, so the pass at the end of the frame
    /// has to cope with new entries while it is working through the old ones.
    /// </summary>
    private sealed class Avenger : Component
    {
        public SceneObject? Next;
        protected internal override void OnDestroyed()
        {
            if (Next is not null) World.Destroy(Next);
        }
    }

    [Fact]
    public void Roots_destroyed_in_one_frame_leave_every_subsystem_and_the_rest_keep_their_order()
    {
        // Kept in a variable because the voices are counted on it after the destruction.
        var audio = new NullAudioOutput();
        var world = TestWorld.Create(audio);
        var roots = new List<SceneObject>();
        world.Scenes.Register("many", b =>
        {
            for (var i = 0; i < 10; i++)
            {
                var o = b.Create($"r{i}");
                o.AddComponent<SpriteRenderer>();
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<AudioSource>().Clip = new AudioClip($"clip{i}");
                roots.Add(o);
            }
            // r3 takes r7 with it, from its destruction handler: both go in the same pass.
            roots[3].AddComponent<Avenger>().Next = roots[7];
        });
        world.Scenes.Load("many");
        world.Step(0.02, default);
        foreach (var o in roots) o.GetComponent<AudioSource>()!.Play();
        world.Step(0.02, default);

        // Roots 1, 3 and 5 are asked for and 3 brings 7, so six of ten remain. The gaps matter:
        // filling a freed slot with the last element would break the expected order.
        world.Destroy(roots[1]);
        world.Destroy(roots[3]);
        world.Destroy(roots[5]);
        world.Step(0.02, default);

        var kept = new[] { "r0", "r2", "r4", "r6", "r8", "r9" };
        Assert.Equal(kept, world.RootObjects.Select(o => o.Name));
        Assert.Equal(kept, world.Rendering.CollectSprites().ToArray().Select(s => s.Name));
        Assert.Equal(kept.Length, audio.Voices.Values.Count(v => v.Playing)); // the others were silenced
        // The collider count is read only after one more step, unlike the roots, sprites and
        // voices above.
        world.Step(0.02, default);
        Assert.Equal(kept.Length, world.Physics.ActiveColliderCount);
        Assert.Null(world.Find("r7"));
        world.AssertNoErrors();
    }

    [Fact]
    public void Find_sees_active_objects_only_while_Transform_Find_also_sees_inactive_children()
    {
        SceneObject? canvas = null;
        var world = TestWorld.WithScene(b =>
        {
            canvas = b.Create("Canvas");
            var panel = b.Create("RestartPanel", canvas.Transform);
            b.Create("Heart1", panel.Transform);
            // Only the panel is switched off. Heart1 keeps its own flag but is hidden from the
            // world search by its parent, and turns up once the panel is active again.
            panel.SetActive(false);
            b.Create("enemy").Tag = "ENEMY";
            var e2 = b.Create("enemy2");
            e2.Tag = "ENEMY";
            e2.SetActive(false);
            b.Create("enemy3", canvas.Transform).Tag = "ENEMY";
            // Carries the tag but is a template, so the tag searches must leave it out, just like
            // the inactive enemy2.
            b.Template("enemy4").Tag = "ENEMY";
        });

        Assert.Null(world.Find("RestartPanel"));
        Assert.Null(world.Find("Heart1"));
        var panel = canvas!.Transform.Find("RestartPanel");
        Assert.NotNull(panel);
        Assert.NotNull(canvas.Transform.Find("RestartPanel/Heart1"));
        Assert.Null(canvas.Transform.Find("Heart1")); // direct children only

        panel!.SceneObject.SetActive(true);
        Assert.Same(panel.GetChild(0).SceneObject, world.Find("Heart1"));
        // The world search also takes a path from a root down, and must reach the same object as
        // the bare name.
        Assert.Same(panel.GetChild(0).SceneObject, world.Find("Canvas/RestartPanel/Heart1"));

        // Hierarchy order: the child of the first root comes before the second root.
        Assert.Equal("enemy3", world.FindWithTag("ENEMY")!.Name);
        Assert.Equal(new[] { "enemy3", "enemy" }, world.FindAllWithTag("ENEMY").Select(o => o.Name));
        Assert.Null(world.FindWithTag("Player"));
    }

    private sealed class Singleton : Component
    {
        /// <summary>
        /// The generic type with one argument is the platform's; it differs in arity from this
        /// nested class, so the two can share a name.
        /// </summary>
        public static Singleton? Instance => Singleton<Singleton>.Instance;
        public List<string> Worked = new();
        public bool Kept;
        protected internal override void OnCreated()
        {
            // A refused claim also destroys the claimant's object, so the handler has nothing left
            // to do but return, and Kept stays false.
            if (!ClaimSingleton<Singleton>()) return;
            Kept = true;
        }
        protected internal override void OnStarted()
        {
            Worked.Add($"{Name} started");
            // Even with a delay of 0 the call comes after OnFrame, which gives the order started,
            // frame, later.
            CallLater(nameof(Later), 0);
        }
        protected internal override void OnFrame() => Worked.Add($"{Name} frame");
        private void Later() => Worked.Add($"{Name} later");
    }

    [Fact]
    public void An_instance_destroyed_with_an_earlier_scene_counts_as_none()
    {
        var world = TestWorld.Create();
        var worked = new List<string>();
        world.Scenes.Register("a", b =>
        {
            // Both components write to one list, so work done by the duplicate would show.
            // Assigning it after AddComponent is enough because OnCreated does not write to it.
            b.Create("first").AddComponent<Singleton>().Worked = worked;
            b.Create("second").AddComponent<Singleton>().Worked = worked;
        });
        world.Scenes.Load("a");
        world.Step(0.02, default);
        var first = Singleton.Instance!;
        Assert.Equal("first", first.Name);
        Assert.Null(world.Find("second")); // the duplicate removed itself
        // ... and did no work on its way out
        Assert.Equal(new[] { "first started", "first frame", "first later" }, worked);

        // The new holder has the same name as the old one, so the test compares identity first and
        // the name only at the end.
        world.Scenes.Load("a");
        world.Step(0.02, default);
        Assert.False(first.IsAlive);
        Assert.False(Component.IsLive(first));
        Assert.NotSame(first, Singleton.Instance);
        Assert.True(Singleton.Instance!.Kept);
        Assert.Equal("first", Singleton.Instance.Name);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        SceneObject? a = null, b2 = null;
        TestWorld.WithScene(b =>
        {
            a = b.Create("a");
            a.Transform.Position = new Vector3(2, 3, 0);
            a.Transform.LocalScale = new Vector3(2, 2, 1);
            b2 = b.Create("b");
            b2.Transform.Position = new Vector3(5, 5, 0);
        });
        b2!.Transform.SetParent(a!.Transform);
        Assert.Equal(new Vector3(5, 5, 0), b2.Transform.Position);
        // Local position is the world offset divided by the parent's scale: (5 - 2) / 2 = 1.5 and
        // (5 - 3) / 2 = 1.
        Assert.Equal(new Vector3(1.5f, 1, 0), b2.Transform.LocalPosition);
        Assert.Equal(Vector3.One, b2.Transform.LossyScale);

        // Without keeping the placement, the local values stay as they are and are now read
        // against no parent, so (1.5, 1, 0) becomes the world position.
        b2.Transform.SetParent(null, keepWorldPlacement: false);
        Assert.Equal(new Vector3(1.5f, 1, 0), b2.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // Puts b2 back under a, so that the next call would close a loop through a descendant and
        // not just through the object itself.
        b2.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b2.Transform));
    }

    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private, yet reached by SendMessage. The string in the test has to match this spelling
        /// exactly.
        /// </summary>
        private void ReceieveDeathMsg() => Got.Add("death");
        public void Hit(int damage) => Got.Add($"hit {damage}");
    }

    [Fact]
    public void Messages_reach_every_component_that_has_the_operation()
    {
        SceneObject? o = null;
        TestWorld.WithScene(b =>
        {
            o = b.Create("plane");
            o.AddComponent<Recorder>();
        });
        var r1 = o!.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.SetActive(false); // a message is a direct call: it reaches inactive objects too
        o.SendMessage("ReceieveDeathMsg");
        o.SendMessage("Hit", 5);
        // A name that no component offers is passed over without an exception and leaves no entry.
        o.SendMessage("NoSuchOperation");
        Assert.Equal(new[] { "death", "hit 5" }, r1.Got);
        Assert.Equal(new[] { "death", "hit 5" }, r2.Got);
    }
}
