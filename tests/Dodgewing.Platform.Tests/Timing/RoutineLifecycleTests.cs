/*
 * Covers how long routines and deferred calls live, using counters that go up when they run. Setup
 * builds a parent with a child that carries a Looper; tests start work on it, change the
 * hierarchy, step the world by a fixed 0.02 seconds and compare counts. Routines end when their
 * object becomes inactive, while deferred calls carry on until the object is destroyed. Both
 * belong to the component that started them, even when two share an object.
 */
using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Timing;

public class RoutineLifecycleTests
{
    private sealed class Looper : Component
    {
        public int Ticks;
        public int Calls;

        /// <summary>
        /// Ticks once per resume and never ends by itself, so Ticks stops growing only when
        /// something outside stops the routine.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Guard() => Calls++;
    }

    /// <summary>
    /// WithScene has already run a frame when it returns, so the builder has filled obj. The child
    /// is added afterwards under that parent, which lets a test deactivate either of them.
    /// </summary>
    private static (GameWorld World, SceneObject Obj, Looper Looper) Setup()
    {
        SceneObject? obj = null;
        var world = TestWorld.WithScene(b => obj = b.Create("parent"));
        var child = world.CreateObject("child", obj!.Transform);
        return (world, obj, child.AddComponent<Looper>());
    }

    [Theory]
    [InlineData("deactivate self")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("unload scene")]
    public void Routines_stop_when_their_object_leaves_the_active_hierarchy(string how)
    {
        var (world, parent, looper) = Setup();
        var routine = looper.StartRoutine(nameof(Looper.Loop));
        world.Frames(3, 0.02);
        // StartRoutine runs up to the first yield at once, which gives one tick; the three frames
        // add three more.
        Assert.Equal(4, looper.Ticks);

        switch (how)
        {
            case "deactivate self": looper.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": world.Destroy(looper.SceneObject); break;
            case "unload scene":
                world.Scenes.Register("other", _ => { });
                // The swap waits for the next frame but comes before routines resume there, so the
                // count must still be 4.
                world.Scenes.Load("other");
                break;
        }
        world.Frames(3, 0.02);
        Assert.True(routine.IsFinished);
        Assert.Equal(4, looper.Ticks);

        // Only the deactivated objects still exist to be switched on again. Both get
        // SetActive(true), whichever of them was off.
        if (how.StartsWith("deactivate"))
        {
            // Reactivation does not resume it; it has to be started again.
            looper.SceneObject.SetActive(true);
            parent.SetActive(true);
            world.Frames(2, 0.02);
            Assert.Equal(4, looper.Ticks);
        }
    }

    [Fact]
    public void Deferred_calls_survive_deactivation_but_end_with_the_object()
    {
        var (world, parent, looper) = Setup();
        looper.CallLater(nameof(Looper.Guard), 0.1f);
        parent.SetActive(false); // a popup closed before its click guard re-opens
        // Five frames of 0.02 cover the 0.1 second delay; the sixth is a margin. The call runs
        // although the parent is inactive.
        world.Frames(6, 0.02);
        Assert.Equal(1, looper.Calls);

        parent.SetActive(true);
        // First due after 0.02 seconds and then every 0.02, so two frames add two calls to the
        // earlier one.
        looper.CallRepeating(nameof(Looper.Guard), 0.02f, 0.02f);
        world.Frames(2, 0.02);
        Assert.Equal(3, looper.Calls);
        world.Destroy(looper.SceneObject);
        world.Frames(3, 0.02);
        Assert.Equal(3, looper.Calls); // asked to go, it runs no more calls
        Assert.False(looper.IsAlive);
    }

    [Fact]
    public void Routines_are_stopped_by_name_or_handle_and_only_their_own()
    {
        var (world, _, looper) = Setup();
        // A second Looper on the same object shows that ownership goes by component, not by
        // object.
        var other = looper.SceneObject.AddComponent<Looper>();
        var a = looper.StartRoutine(nameof(Looper.Loop));
        var b = looper.StartRoutine(nameof(Looper.Loop));
        // Started from an enumerator, it has no name on record, so stopping by name passes it over
        // even though the method is the same.
        var unnamed = looper.StartRoutine(looper.Loop());
        var foreign = other.StartRoutine(nameof(Looper.Loop));

        looper.StopRoutine(nameof(Looper.Loop));
        Assert.True(a.IsFinished && b.IsFinished);
        Assert.False(unnamed.IsFinished);
        Assert.False(foreign.IsFinished);

        other.StopRoutine(unnamed); // not its routine: no effect
        Assert.False(unnamed.IsFinished);
        looper.StopRoutine(unnamed);
        Assert.True(unnamed.IsFinished);
        world.Frames(2, 0.02);
        // One tick at the start plus two frames: the other component's routine was not disturbed.
        Assert.Equal(3, other.Ticks);
    }

    private sealed class Loader : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// One wait object is yielded twice, so the time already waited must not be kept in it.
        /// Yielding an enumerator runs it to its end before this routine goes on.
        /// </summary>
        public IEnumerator Sequence(WaitSeconds wait)
        {
            yield return wait;
            Seen.Add("waited");
            yield return Inner();
            Seen.Add("inner done");
            yield return wait; // a cached wait can be yielded again
            Seen.Add("waited again");
        }

        private IEnumerator Inner()
        {
            Seen.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void Nested_routines_and_reused_waits()
    {
        Loader? l = null;
        var world = TestWorld.WithScene(b => l = b.Create("l").AddComponent<Loader>());
        l!.StartRoutine(l.Sequence(Wait.Seconds(0.1f)));
        // The 0.1 second wait ends in the fifth frame, and the nested routine starts in that same
        // frame. Its own yield keeps "inner done" out until later.
        world.Frames(5, 0.02);
        Assert.Equal(new[] { "waited", "inner" }, l.Seen);
        world.Frames(2, 0.02);
        Assert.Equal(new[] { "waited", "inner", "inner done" }, l.Seen);
        world.Frames(5, 0.02);
        Assert.Equal(new[] { "waited", "inner", "inner done", "waited again" }, l.Seen);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (_, _, looper) = Setup();
        looper.SceneObject.SetActive(false);
        // It throws at the call, so the caller learns that the routine will never run.
        Assert.Throws<InvalidOperationException>(() => looper.StartRoutine(nameof(Looper.Loop)));
    }

    [Fact]
    public void A_reused_call_entry_belongs_to_its_new_owner_only()
    {
        var (world, _, first) = Setup();
        var second = first.SceneObject.AddComponent<Looper>();
        first.CallLater(nameof(Looper.Guard), 0.1f);
        first.CancelCall(nameof(Looper.Guard));
        world.Frames(1, 0.02); // the cancelled entry goes back to the pool
        second.CallLater(nameof(Looper.Guard), 0.04f); // and is handed out again

        Assert.False(first.IsCallPending(nameof(Looper.Guard)));
        // The first looper must not reach the reused entry through a reference kept from its
        // cancelled call. The off-and-on of the shared object checks that this does not drop the
        // pending call either.
        first.CancelAllCalls();
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.True(second.IsCallPending(nameof(Looper.Guard)));
        world.Frames(3, 0.02);
        // The second call was due after 0.04 seconds, within the three frames. A wrong owner would
        // show as (1, 0).
        Assert.Equal((0, 1), (first.Calls, second.Calls));
        Assert.False(second.IsCallPending(nameof(Looper.Guard)));
    }

    [Fact]
    public void Deactivating_one_object_leaves_the_routines_of_others_running()
    {
        var (world, parent, looper) = Setup();
        var sibling = world.CreateObject("sibling", parent.Transform).AddComponent<Looper>();
        var mine = looper.StartRoutine(nameof(Looper.Loop));
        var theirs = sibling.StartRoutine(nameof(Looper.Loop));
        // Only the child is switched off; its sibling under the same parent stays active and
        // reaches 1 + 2 = 3 ticks.
        looper.SceneObject.SetActive(false);
        world.Frames(2, 0.02);
        Assert.True(mine.IsFinished);
        Assert.False(theirs.IsFinished);
        Assert.Equal(3, sibling.Ticks);
    }

    [Fact]
    public void Scheduling_and_running_calls_in_steady_play_allocates_nothing()
    {
        var (world, _, looper) = Setup();
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                looper.CallLater(nameof(Looper.Guard), 0);
                looper.CallLaterRealtime(nameof(Looper.Guard), 0);
                looper.CallLater(nameof(Looper.Guard), 5f);
                // Cancels all three calls above by name, scaled, realtime and long delay alike.
                // Only the call scheduled next is left to run, which gives one per frame.
                looper.CancelCall(nameof(Looper.Guard));
                looper.CallLater(nameof(Looper.Guard), 0);
                world.Step(0.02, default);
            }
        }
        // A warm-up lets pools and lists reach their working size first, since their growth would
        // count as allocation.
        Run(50);
        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not affect it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 warm-up frames plus 500 measured ones at one call each; a call that escaped
        // cancellation would raise the total.
        Assert.Equal(550, looper.Calls);
    }
}
