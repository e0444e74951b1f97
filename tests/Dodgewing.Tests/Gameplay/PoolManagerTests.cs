/*
 * Checks how pooled copies of a template are made, handed out, taken back and dropped, through
 * PoolManager's static calls and, in one test, on a TemplatePool built by hand. PoolScene loads a
 * scene with the pool root and templates and has to exist before the first call, since PoolManager
 * keeps its root and its pools by name in static members. A test then pops and pushes and reads
 * the pool's counts and its lists of ready and active instances. The last test lets the game's own
 * scenes fill and empty the registry instead.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Gameplay;

public class PoolManagerTests
{
    /// <summary>A component that counts its activations, so a test sees when a pooled instance wakes up.</summary>
    internal sealed class Counter : Component
    {
        public int Activations;
        /// <summary>
        /// Taken at the moment of waking, so a test can tell a position set before activation from
        /// one set after it.
        /// </summary>
        public Vector3 PositionAtActivation;
        protected override void OnActivated()
        {
            Activations++;
            PositionAtActivation = Transform.Position;
        }
    }

    internal sealed class PoolScene : IDisposable
    {
        public PoolScene()
        {
            Test = new TestWorld();
            Test.LoadScene(s =>
            {
                s.Create(ObjectNames.PoolManage).AddComponent<PoolManager>();
                SceneObject e = s.Template("E");
                e.AddComponent<Counter>();
                Template = e.Transform;
                F = s.Template("F").Transform;
            });
        }

        public TestWorld Test { get; }
        public Transform Template { get; private set; } = null!;
        public Transform F { get; private set; } = null!;
        public Transform Root => PoolManager.parentTransform!;
        public TemplatePool Pool(string name = "E") => PoolManager.Pools[name];
        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void Allocate_makes_deactivated_children_of_the_root_named_as_the_template()
    {
        using var p = new PoolScene();
        // The arguments are the template, the number of copies to make now, the limit and whether
        // the limit is in use; the last two come back below as maxLimit and maxLimitUse.
        PoolManager.Allocate(p.Template, 10, 10, false);

        TemplatePool pool = p.Pool();
        Assert.Equal((10, 0), (pool.InactiveCount, pool.ActiveCount));
        Assert.Equal((10, false), (pool.maxLimit, pool.maxLimitUse));
        // The name matters beyond its looks: Push finds the pool by it, so a copy under another
        // name could not come back.
        Assert.All(pool.InactiveInstances(), t =>
        {
            Assert.Equal("E", t.SceneObject.Name);
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.Same(p.Root, t.Parent);
        });
        Assert.Equal(10, p.Root.ChildCount);
    }

    [Theory]
    // pops without a push from a pool of 10 (limit not in use), instances owned afterwards
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(25, 25)]
    public void A_pool_without_a_limit_grows_on_demand(int pops, int owned)
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 10, 10, false);
        var popped = new HashSet<Transform>();
        // With 25 pops the first ten empty the ready list and the other fifteen are made on
        // demand. The set drops repeats, so a count equal to the pops shows that no instance was
        // given out twice.
        for (int i = 0; i < pops; i++) popped.Add(PoolManager.Pop(p.Template)!);
        Assert.Equal(pops, popped.Count);
        Assert.Equal(owned, p.Pool().Count);
        Assert.All(popped, t => Assert.Equal(("E", true), (t.SceneObject.Name, t.SceneObject.ActiveSelf)));
    }

    [Fact]
    public void A_pool_with_its_limit_in_use_reuses_its_oldest_active_instance_once_above_the_limit()
    {
        using var p = new PoolScene();
        // The pool owns 0, 1 and 2 instances before the first three pops, none of which is above
        // the limit, so each pop makes one. At 3 it is above 2, and the fourth pop has to reuse
        // one.
        PoolManager.Allocate(p.Template, 0, 2, true);
        Transform first = PoolManager.Pop(p.Template, new Vector3(1, 0, 0), Quaternion.Identity)!;
        Transform second = PoolManager.Pop(p.Template)!;
        Transform third = PoolManager.Pop(p.Template)!; // "more than" 2: a third may still be made

        Transform fourth = PoolManager.Pop(p.Template, new Vector3(4, 4, 0), Quaternion.Identity)!;

        Assert.Same(first, fourth);
        Assert.Equal(new Vector3(4, 4, 0), fourth.Position);
        Assert.Equal(3, p.Pool().Count);
        // Reuse moves the instance to the end of the active order: first, second, third becomes
        // second, third, first.
        Assert.Equal(new[] { second, third, first }, p.Pool().ActiveInstances());
    }

    [Fact]
    public void Pop_places_before_it_activates_and_an_unknown_template_gets_a_pool_of_its_own()
    {
        using var p = new PoolScene();
        Transform t = PoolManager.Pop(p.Template, new Vector3(2, 3, 0), Quaternion.Identity)!;

        // The counter noted its position on waking. Had the instance been activated first and
        // placed afterwards, this would hold the position from before the placing, though the
        // final one would look right.
        Assert.Equal(new Vector3(2, 3, 0), t.SceneObject.GetComponent<Counter>()!.PositionAtActivation);
        TemplatePool pool = p.Pool();
        Assert.Equal((1, 1, 0), (pool.Count, pool.ActiveCount, pool.InactiveCount));
        Assert.Equal((10, false), (pool.maxLimit, pool.maxLimitUse));
        Assert.True(t.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Pop_without_a_template_logs_the_warning_and_gives_none()
    {
        using var p = new PoolScene();
        // The cast picks the overload that takes a Transform; a bare null would fit the one that
        // takes a name as well.
        Assert.Null(PoolManager.Pop((Transform?)null));
        Assert.Contains(PoolManager.NoTransformWarning, ((MemoryLog)p.Test.World.Log).Lines);
    }

    [Theory]
    // instances allocated, pops before the push; whether the pushed one comes out at the next pop
    [InlineData(1, 1, true)]
    [InlineData(3, 1, false)]
    [InlineData(3, 3, true)]
    public void A_pushed_instance_goes_to_the_end_of_the_ready_ones(int allocated, int pops, bool nextIsPushed)
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, allocated, 10, false);
        var out_ = new List<Transform>();
        for (int i = 0; i < pops; i++) out_.Add(PoolManager.Pop(p.Template)!);
        Transform pushed = out_[0];

        // With 3 allocated and 1 popped, two are still ready and the pushed one queues behind
        // them, so the next pop gives another. With 3 of 3 popped the queue is empty and the
        // pushed one is alone in it.
        PoolManager.Push(pushed);

        Assert.False(pushed.SceneObject.ActiveSelf);
        Assert.Same(p.Root, pushed.Parent);
        Assert.Equal(nextIsPushed, PoolManager.Pop(p.Template) == pushed);
    }

    [Fact]
    public void The_pool_cycles_first_in_first_out()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 3, 10, false);
        var order = p.Pool().InactiveInstances();
        var seen = new List<Transform>();
        for (int round = 0; round < 3; round++)
        {
            // Each instance goes back before the next pop, so nine pops walk the three instances
            // three times over. A last-in, first-out pool would give the same instance nine times.
            for (int i = 0; i < 3; i++)
            {
                Transform t = PoolManager.Pop(p.Template)!;
                seen.Add(t);
                PoolManager.Push(t);
            }
        }
        Assert.Equal(order.Concat(order).Concat(order), seen);
    }

    [Fact]
    public void Push_of_an_object_whose_name_has_no_pool_leaves_it_active_and_any_object_of_a_pool_name_is_taken()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 1, 10, false);
        SceneObject stranger = p.Test.World.CreateObject("Stranger");
        SceneObject namesake = p.Test.World.CreateObject("E");

        PoolManager.Push(stranger.Transform);
        PoolManager.Push(namesake.Transform);
        PoolManager.Push(null);

        Assert.True(stranger.ActiveSelf);
        Assert.False(namesake.ActiveSelf);
        Assert.Equal(2, p.Pool().InactiveCount);
        // Takes the allocated copy, which was ready first; the namesake queued behind it comes
        // next.
        PoolManager.Pop(p.Template);
        Assert.Same(namesake.Transform, PoolManager.Pop(p.Template));
    }

    [Fact]
    public void A_second_push_of_the_same_instance_changes_nothing()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 2, 10, false);
        Transform a = PoolManager.Pop(p.Template)!;

        PoolManager.Push(a);
        PoolManager.Push(a);

        TemplatePool pool = p.Pool();
        Assert.Equal((2, 2, 0), (pool.Count, pool.InactiveCount, pool.ActiveCount));
        // each instance is handed out once before either comes again
        Transform x = PoolManager.Pop(p.Template)!, y = PoolManager.Pop(p.Template)!, z = PoolManager.Pop(p.Template)!;
        Assert.NotSame(x, y);
        // The queue held the other instance and then a, so y is a, and a second entry for a would
        // come out here as z. Instead the queue is empty and z is new, which brings the count to
        // 3.
        Assert.NotSame(y, z);
        Assert.Equal(3, pool.Count);
    }

    [Theory]
    // how the same instance reaches the pool twice: named twice in the pool's first list, or pushed back twice
    [InlineData("listed twice")]
    [InlineData("pushed twice")]
    public void An_instance_that_reaches_the_pool_twice_is_queued_once_and_never_handed_out_twice(string how)
    {
        using var p = new PoolScene();
        Transform a = TemplatePool.MakeCopy(p.Template, p.Root), b = TemplatePool.MakeCopy(p.Template, p.Root);
        TemplatePool pool;
        if (how == "listed twice")
        {
            pool = new TemplatePool(p.Root, [a, a, b]);
        }
        else
        {
            pool = new TemplatePool(p.Root, [b]);
            pool.Push(a);
            pool.Push(a);
        }
        Assert.Equal((2, 2), (pool.Count, pool.InactiveCount));

        var out1 = pool.Pop(p.Template)!;
        var out2 = pool.Pop(p.Template)!;
        var out3 = pool.Pop(p.Template)!;
        // Two were ready, so the third is made from the template. With a queued twice, two of the
        // three would be the same object.
        Assert.Equal(3, new[] { out1, out2, out3 }.Distinct().Count());
        Assert.Equal((3, 3, 0), (pool.Count, pool.ActiveCount, pool.InactiveCount));
    }

    [Fact]
    public void A_destroyed_instance_at_the_front_is_skipped_and_later_pops_go_on()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 3, 10, false);
        List<Transform> ready = p.Pool().InactiveInstances();
        p.Test.World.Destroy(ready[0].SceneObject);
        // A frame passes before the pops, so the pool meets an instance that is already gone at
        // the front of its queue.
        p.Test.Step();

        Transform first = PoolManager.Pop(p.Template)!;
        Transform second = PoolManager.Pop(p.Template)!;
        Transform third = PoolManager.Pop(p.Template)!;

        Assert.Equal(new[] { ready[1], ready[2] }, new[] { first, second });
        Assert.True(third.SceneObject.IsAlive);
        Assert.NotSame(ready[0], third);
        // Three at first, less the destroyed one, plus one made for the third pop.
        Assert.Equal(3, p.Pool().Count);
    }

    [Fact]
    public void Allocate_of_a_name_already_registered_fails_and_keeps_the_first_pool()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 2, 10, false);
        TemplatePool first = p.Pool();
        // The copies are made before the name is found taken, so the exception leaves three more
        // children under the root: 2 + 3 = 5.
        Assert.Throws<ArgumentException>(() => PoolManager.Allocate(p.Template, 3, 5, true));
        Assert.Same(first, p.Pool());
        Assert.Equal(5, p.Root.ChildCount); // the copies made stay deactivated under the root
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(p.Root.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void Pop_by_name_takes_a_ready_instance_as_the_model_and_an_unknown_name_is_an_error()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 1, 10, false);
        Transform a = PoolManager.Pop("E")!;
        Transform b = PoolManager.Pop("E", new Vector3(0, 5, 0), Quaternion.Identity)!; // none ready: the active one is the model
        Assert.NotSame(a, b);
        Assert.Equal(("E", new Vector3(0, 5, 0)), (b.SceneObject.Name, b.Position));
        // A template with an unknown name gets a new pool, but a bare name offers nothing to copy.
        Assert.Throws<KeyNotFoundException>(() => PoolManager.Pop("nothing"));
    }

    [Fact]
    public void A_new_pool_root_empties_the_registry()
    {
        using var p = new PoolScene();
        PoolManager.Allocate(p.Template, 2, 10, false);
        p.Test.LoadScene(s => s.Create(ObjectNames.PoolManage).AddComponent<PoolManager>(), "second");
        Assert.Empty(PoolManager.Pools);
    }

    [Fact]
    public void Leaving_the_game_scene_empties_the_registry_and_a_new_run_fills_it_with_live_instances()
    {
        using var run = new Scenario.GameRun();
        Assert.NotEmpty(PoolManager.Pools);
        run.World.Scenes.Load(SceneNames.Menu);
        run.Step();
        Assert.Empty(PoolManager.Pools);
        Assert.Null(PoolManager.parentTransform);

        run.World.Scenes.Load(SceneNames.Game);
        run.Step();
        Assert.NotEmpty(PoolManager.Pools);
        // A filled registry is not enough: entries left from the first run would name destroyed
        // instances, and later pops would meet them.
        Assert.All(PoolManager.Pools.Values, pool => Assert.All(pool.InactiveInstances(), t => Assert.True(t.SceneObject.IsAlive)));
        Assert.True(PoolManager.parentTransform!.SceneObject.IsAlive);
    }
}
