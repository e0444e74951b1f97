using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>
/// Steady play allocates nothing once the pools have grown: every handler, routine and label of the game scene
/// works without garbage, also at the events that come every few seconds (boxes, merges, enemies leaving).
/// </summary>
public class SteadyPlayAllocationTests
{
    public static TheoryData<string> States => new() { "boxes only", "late game" };

    [Theory]
    [MemberData(nameof(States))]
    public void A_minute_of_steady_play_allocates_nothing(string state)
    {
        using var run = new GameRun();
        Assert.True(LateGame.TryKeepRunning(run.World));
        if (state == "late game") LateGame.Flood(run.Director);
        else run.Director.boolSpwanEnemy = false;
        // Long enough for the pools to grow to what the state needs and for several boxes of every kind.
        run.StepSeconds(60);

        long spawnedBefore = run.Director.EnemiesSpawned;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.StepSeconds(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A box comes every 7 to 14 s, so the minute held at least four; in the late game the flood ran all along.
        if (state == "late game") Assert.True(run.Director.EnemiesSpawned - spawnedBefore > 10_000);
    }
}
