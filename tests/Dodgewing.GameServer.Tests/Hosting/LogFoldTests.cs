/*
 * Drives LogFold with a clock moved by hand, so the edge of its one-second window is hit exactly
 * without waiting.
 */
using Dodgewing.GameServer.Hosting;

namespace Dodgewing.GameServer.Tests.Hosting;

public sealed class LogFoldTests
{
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks = 1;
        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance can add ticks unscaled.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }

    [Fact]
    public void A_burst_passes_its_quota_and_the_next_line_after_the_window_carries_how_many_were_held()
    {
        var clock = new ManualClock();
        var fold = new LogFold(clock, 3, TimeSpan.FromSeconds(1));
        // Three calls pass and seven are held; the refused call at 999 ms makes the eight reported
        // below.
        var passed = Enumerable.Range(0, 10).Count(_ => fold.TryPass(out var held) && held == 0);
        Assert.Equal(3, passed);

        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(fold.TryPass(out _)); // still the same window: the eighth line held back

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(fold.TryPass(out var folded));
        Assert.Equal(8, folded);
        Assert.True(fold.TryPass(out var none));
        Assert.Equal(0, none);
    }
}
