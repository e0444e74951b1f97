using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Timing;

/// <summary>Routines and deferred calls stepped through boundary cases of frame time and time scale.</summary>
public class TimingTableTests
{
    private sealed class Timed : Component
    {
        public long FiredFrame = -1;
        public int Fired;

        public void Fire()
        {
            Fired++;
            if (FiredFrame < 0) FiredFrame = World.FrameCount;
        }

        public IEnumerator Wait(object? yielded)
        {
            yield return yielded;
            Fire();
        }
    }

    private static (GameWorld World, Timed Timed) Setup(float scale)
    {
        Timed? t = null;
        var world = TestWorld.WithScene(b => t = b.Create("t").AddComponent<Timed>(), firstFrame: 0);
        world.Time.TimeScale = scale;
        return (world, t!);
    }

    [Theory]
    // kind, seconds, time scale, real frame seconds, frame (counted from the start) on which it fires; -1: never in 200
    [InlineData("wait", 0.5, 1.0, 0.1, 5)]        // not a frame late
    [InlineData("wait", 0.5, 1.5, 0.1, 4)]
    [InlineData("wait", 0.3, 1.5, 0.1, 2)]        // reached exactly on the boundary
    [InlineData("wait", 0.002, 0.01, 0.02, 10)]   // the death blink: 0.002 s at a hundredth of speed
    [InlineData("wait", 1.0, 1.0, 1.0, 3)]        // a frame counts for at most 1/3 s
    [InlineData("wait", 1.0, 0.0, 0.1, -1)]       // nothing timed moves at scale 0
    [InlineData("wait", 0.0, 0.0, 0.1, 1)]        // a wait of zero resumes next frame, even at scale 0
    [InlineData("wait", -1.0, 1.0, 0.1, 1)]
    [InlineData("frame", 0, 0.0, 0.1, 1)]         // one-frame waits resume whatever the scale
    [InlineData("frame", 0, 0.01, 0.1, 1)]
    [InlineData("until", 0, 0.0, 0.1, 1)]         // a condition already true still waits for the next frame
    [InlineData("later", 0.5, 1.0, 0.1, 5)]
    [InlineData("later", 0.5, 1.5, 0.1, 4)]
    [InlineData("later", 0.02, 1.0, 0.02, 1)]
    [InlineData("later", 1.5, 0.01, 0.1, -1)]     // 200 frames of 0.001 s scaled reach 0.2 s only
    [InlineData("later", 1.0, 0.0, 0.1, -1)]
    [InlineData("real", 0.5, 0.0, 0.1, 5)]        // real time runs while the game is paused
    [InlineData("real", 0.5, 0.01, 0.1, 5)]
    [InlineData("real", 0.5, 1.5, 0.1, 5)]        // ... and is not sped up
    [InlineData("real", 1.0, 1.0, 1.0, 1)]        // real time is not capped at 1/3 s a frame
    [InlineData("real", 0.0, 0.0, 0.1, 1)]
    [InlineData("reallater", 0.5, 0.0, 0.1, 5)]
    [InlineData("reallater", 0.3, 1.5, 0.1, 3)]
    [InlineData("reallater", 1.0, 0.0, 1.0, 1)]
    public void Waits_and_deferred_calls_fire_on_the_frame_their_time_is_reached(string kind, double seconds, float scale, double frame, int expectedFrame)
    {
        var (world, t) = Setup(scale);
        var start = world.FrameCount;
        switch (kind)
        {
            case "wait": t.StartRoutine(t.Wait(Wait.Seconds((float)seconds))); break;
            case "frame": t.StartRoutine(t.Wait(null)); break;
            case "until": t.StartRoutine(t.Wait(Wait.Until(() => true))); break;
            case "later": t.CallLater(nameof(Timed.Fire), (float)seconds); break;
            case "real": t.StartRoutine(t.Wait(Wait.RealSeconds((float)seconds))); break;
            case "reallater": t.CallLaterRealtime(nameof(Timed.Fire), (float)seconds); break;
        }
        Assert.Equal(0, t.Fired); // nothing runs at the moment it is asked for
        for (var i = 0; i < 200 && t.Fired == 0; i++) world.Step(frame, default);
        Assert.Equal(expectedFrame, t.Fired == 0 ? -1 : t.FiredFrame - start);
        world.AssertNoErrors();
    }

    [Theory]
    // delay, interval, time scale, frame seconds, frames, expected calls
    [InlineData(1.0, 0.5, 1.0, 0.1, 30, 5)]    // at 1.0, 1.5, 2.0, 2.5, 3.0
    [InlineData(1.0, 0.5, 1.5, 0.1, 20, 5)]    // the same scaled seconds in fewer frames
    [InlineData(1.0, 0.5, 1.0, 0.1, 29, 4)]
    [InlineData(0.2, 0.9, 0.01, 0.1, 100, 0)]
    [InlineData(0.2, 0.9, 0.0, 0.1, 100, 0)]
    [InlineData(0.0, 0.1, 1.0, 1.0, 3, 11)]    // intervals shorter than a frame catch up: 0, 0.1, ..., 1.0
    public void Repeating_calls_count_scaled_time(double delay, double interval, float scale, double frame, int frames, int expected)
    {
        var (world, t) = Setup(scale);
        t.CallRepeating(nameof(Timed.Fire), (float)delay, (float)interval);
        world.Frames(frames, frame);
        Assert.Equal(expected, t.Fired);
        Assert.True(t.IsCallPending(nameof(Timed.Fire)));
    }

    [Fact]
    public void A_cancelled_call_does_not_fire_and_a_changed_scale_applies_from_the_next_frame()
    {
        var (world, t) = Setup(1f);
        t.CallRepeating(nameof(Timed.Fire), 0.1f, 0.1f);
        t.CallLater(nameof(Timed.Fire), 0.05f);
        world.Frames(1, 0.1);
        Assert.Equal(2, t.Fired);
        t.CancelCall(nameof(Timed.Fire));
        Assert.False(t.IsCallPending(nameof(Timed.Fire)));
        world.Frames(5, 0.1);
        Assert.Equal(2, t.Fired);

        t.CallLater(nameof(Timed.Fire), 0.3f);
        world.Time.TimeScale = 0;
        world.Frames(10, 0.1);
        Assert.Equal(2, t.Fired);
        world.Time.TimeScale = 1.5f;
        world.Frames(2, 0.1);
        Assert.Equal(3, t.Fired);
    }

    [Fact]
    public void A_real_time_call_is_cancelled_like_a_scaled_one_and_a_real_wait_stops_with_its_object()
    {
        var (world, t) = Setup(0f);
        t.CallLaterRealtime(nameof(Timed.Fire), 0.2f);
        Assert.True(t.IsCallPending(nameof(Timed.Fire)));
        t.CancelCall(nameof(Timed.Fire));
        Assert.False(t.IsCallPending(nameof(Timed.Fire)));
        t.StartRoutine(t.Wait(Wait.RealSeconds(0.2f)));
        t.SceneObject.SetActive(false);
        world.Frames(10, 0.1);
        t.SceneObject.SetActive(true);
        world.Frames(10, 0.1);
        Assert.Equal(0, t.Fired);
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.RealSeconds(float.NaN));
    }

    [Fact]
    public void Scheduling_an_operation_that_does_not_exist_fails_at_once()
    {
        var (_, t) = Setup(1f);
        var e = Assert.Throws<ArgumentException>(() => t.CallLater("Nope", 1f));
        Assert.Contains("Nope", e.Message);
        Assert.Throws<ArgumentException>(() => t.StartRoutine("Nope"));
    }
}
