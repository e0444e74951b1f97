/*
 * Steps Autopilot.At through 12 s of made-up time, 60 samples a second, and checks the pointer it
 * gives for a 540 x 960 screen.
 */
using Dodgewing.Desktop.Capture;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class AutopilotTests
{
    [Fact]
    public void The_autopilot_sweeps_inside_the_screen_and_presses_again_every_cycle()
    {
        int presses = 0;
        bool wasHeld = false;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (double t = 0; t < 12; t += 1 / 60.0)
        {
            var (held, p) = Autopilot.At(t, 540, 960);
            Assert.InRange(p.X, 0, 540);
            Assert.InRange(p.Y, 0, 960);
            // Only the change from released to held counts, so a long hold is one press.
            if (held && !wasHeld) presses++;
            wasHeld = held;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
        }
        Assert.True(presses >= 4, $"only {presses} presses in 12 s");
        Assert.True(maxX - minX > 300, "the sweep covers most of the width");
        // The same time must give the same answer, whatever was asked before.
        Assert.Equal(Autopilot.At(5.5, 540, 960), Autopilot.At(5.5, 540, 960));
    }
}
