using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Timing;

/// <summary>The clock's count of fixed steps in a frame is what the host divides a frame's step time by: it must
/// equal the fixed-step handlers that actually ran in that frame, frame by frame.</summary>
public class FixedStepCountTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnFixedStep() => Steps++;
    }

    [Theory]
    // real seconds per frame, time scale, frames, fixed steps expected in all
    [InlineData(1 / 60.0, 1.0, 60, 50)]     // the window's frame: some frames run none, none runs two
    [InlineData(1 / 60.0, 1.5, 60, 75)]     // the speed toggle runs more steps per frame
    [InlineData(1 / 60.0, 0.01, 60, 0)]     // the death slow-down: a step only every few seconds
    [InlineData(1 / 60.0, 0.0, 30, 0)]      // paused
    [InlineData(0.5, 1.0, 3, 50)]           // a long frame counts for 1/3 s: 16 or 17 steps each
    [InlineData(0.02, 1.0, 10, 10)]
    public void The_count_of_a_frame_equals_the_fixed_handlers_run_in_it(double frameSeconds, float scale, int frames, int expected)
    {
        StepCounter? counter = null;
        var world = TestWorld.WithScene(b => counter = b.Create("c").AddComponent<StepCounter>(), firstFrame: 0);
        world.Time.TimeScale = scale;
        int total = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = counter!.Steps;
            world.Frames(1, frameSeconds);
            Assert.Equal(counter.Steps - before, world.Time.FixedStepsThisFrame);
            total += world.Time.FixedStepsThisFrame;
        }
        Assert.Equal(expected, total);
        world.AssertNoErrors();
    }
}
