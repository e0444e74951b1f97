/*
 * Checks the order in which a world runs its work within a step, by comparing journals that
 * Recorder components write as label and event. A step performs pending scene loads, starts new
 * components, runs the fixed steps due, then the frame handlers, the delayed calls and the waiting
 * routines. Activation handlers run outside this order, at once when a live object is switched on.
 * Exceptions from handlers are collected in world.Errors, so tests must look there to notice them.
 */
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Objects;

public class FrameOrderTests
{
    /// <summary>
    /// Adds a delayed call, a routine and one object created in the middle of a frame to what
    /// Recorder already journals.
    /// </summary>
    private sealed class Probe : Recorder
    {
        public bool SpawnOnFirstFrame;
        public SceneObject? Spawned;

        protected internal override void OnStarted()
        {
            // The base call comes first so that Started is journaled before RoutineStart, because
            // StartRoutine runs the routine up to its first wait immediately.
            base.OnStarted();
            CallLater(nameof(Ping), 0.02f);
            StartRoutine(nameof(Waiter));
        }

        protected internal override void OnFrame()
        {
            base.OnFrame();
            if (!SpawnOnFirstFrame) return;
            // Cleared before the object is made, so only one is ever spawned.
            SpawnOnFirstFrame = false;
            Spawned = World.CreateObject("late");
            Spawned.SetActive(false); // so the journal is in place before its creation handler
            var late = Spawned.AddComponent<Recorder>();
            late.Journal = Journal;
            late.Label = "b";
            // Created and Activated run inside this call, which is why they follow a:Frame
            // directly. Started has to wait for the next step.
            Spawned.SetActive(true);
        }
    }

    [Fact]
    public void One_frame_runs_loads_starts_fixed_steps_frame_handlers_calls_then_routines()
    {
        var journal = new List<string>();
        var world = TestWorld.Create();
        world.Scenes.Register("s", b =>
        {
            // The journal is assigned after AddComponent and still receives a:Created, because
            // handlers of objects made in a scene builder wait until the builder has finished.
            var p = b.Create("a").AddComponent<Probe>();
            p.Journal = journal;
            p.Label = "a";
            p.SpawnOnFirstFrame = true;
            journal.Add("built");
        });
        world.Scenes.Load("s");
        Assert.Empty(journal); // a load waits for the next frame

        world.Step(0.02, InputSnapshot.None);
        // The 0.02 s frame gives one fixed step and also makes the 0.02 s delayed call due, so
        // Ping comes in the same frame, after the frame handlers.
        Assert.Equal(new[]
        {
            "built", "a:Created", "a:Activated", "a:Started", "a:RoutineStart",
            "a:Fixed", "a:Frame", "b:Created", "b:Activated", "a:Ping",
        }, journal);

        journal.Clear();
        world.Step(0.02, InputSnapshot.None);
        // The component made during the last frame starts before its first fixed step; the one-frame wait resumes.
        Assert.Equal(new[] { "b:Started", "a:Fixed", "b:Fixed", "a:Frame", "b:Frame", "a:RoutineResumed" }, journal);
        world.AssertNoErrors();
    }

    [Fact]
    public void A_component_made_inactive_starts_only_when_activated_and_before_its_first_handler()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        var world = TestWorld.WithScene(b =>
        {
            obj = b.Create("x");
            obj.SetActive(false);
            var r = obj.AddComponent<Recorder>();
            r.Journal = journal;
        });
        world.Frames(3, 0.02);
        Assert.Empty(journal);

        obj!.SetActive(true);
        Assert.Equal(new[] { "r:Created", "r:Activated" }, journal);
        // Activating ran Created and Activated at once, but Started comes only with this step,
        // ahead of the first fixed step.
        world.Step(0.02, InputSnapshot.None);
        Assert.Equal(new[] { "r:Created", "r:Activated", "r:Started", "r:Fixed", "r:Frame" }, journal);

        journal.Clear();
        obj.SetActive(false);
        world.Step(0.02, InputSnapshot.None);
        obj.SetActive(true);
        Assert.Equal(new[] { "r:Deactivated", "r:Activated" }, journal); // created and started once only
    }

    /// <summary>
    /// A fixed step lasts 0.02 s of scaled time, and what is left over carries to the next frame:
    /// four frames of 0.01 s make two steps. Three frames of 1 s count as 3 × 1/3 = 1 s, which is
    /// 50 steps, and 4 × 0.1 × 1.5 = 0.6 s gives 30.
    /// </summary>
    [Theory]
    // frame seconds, time scale, frames, expected fixed steps
    [InlineData(0.02, 1.0, 50, 50)]
    [InlineData(0.1, 1.0, 10, 50)]
    [InlineData(0.01, 1.0, 4, 2)]
    [InlineData(1.0, 1.0, 3, 50)]     // a frame counts for at most 1/3 s
    [InlineData(0.1, 0.0, 10, 0)]
    [InlineData(0.1, 1.5, 4, 30)]
    [InlineData(0.1, 0.01, 40, 2)]
    public void Fixed_steps_follow_scaled_time(double frame, float scale, int frames, int expectedSteps)
    {
        Recorder? r = null;
        // The scene's first frame lasts no time, so it adds no fixed step before the time scale is
        // set.
        var world = TestWorld.WithScene(b => r = b.Create("x").AddComponent<Recorder>(), firstFrame: 0);
        world.Time.TimeScale = scale;
        world.Frames(frames, frame);
        Assert.Equal(expectedSteps, r!.FixedSteps);
        // The extra one is that first frame. Frame handlers run once per frame even when the time
        // scale is 0.
        Assert.Equal(frames + 1, r.Frames);
    }

    /// <summary>
    /// Journals the frame before throwing, so the failure happens after the handler has visibly
    /// run.
    /// </summary>
    private sealed class Thrower : Recorder
    {
        protected internal override void OnFrame()
        {
            base.OnFrame();
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_handler_ends_only_itself()
    {
        var journal = new List<string>();
        var world = TestWorld.WithScene(b =>
        {
            var t = b.Create("t").AddComponent<Thrower>();
            t.Journal = journal;
            t.Label = "t";
            var r = b.Create("r").AddComponent<Recorder>();
            r.Journal = journal;
        });
        // r was created after t, so its entry shows that the frame went on past the exception.
        Assert.Contains("r:Frame", journal);
        var error = Assert.Single(world.Errors);
        Assert.Equal("OnFrame", error.Where);
        Assert.Equal("boom", error.Exception.Message);
    }
}
