using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The late game: a full wave of five enemies every frame, for as long as the run lasts.</summary>
public class LateGameTests
{
    private static TestWorld LateGame()
    {
        var t = new TestWorld(width: 540, height: 960);
        t.World.Random.Reseed(3);
        t.World.Scenes.Load(LateGameScene.SceneName);
        t.Step();
        return t;
    }

    [Fact]
    public void A_flood_brings_a_wave_every_frame_and_the_run_goes_on()
    {
        using TestWorld t = LateGame();
        t.Step(200);
        long spawned = SpawnManager.Instance!.EnemiesSpawned;
        t.Step(100);
        Assert.Equal(500, SpawnManager.Instance.EnemiesSpawned - spawned);
        Assert.True(Elapsed.GetInstance()!.playerAlive);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.False(SpawnManager.Instance.bossShow);
    }

    [Fact]
    public void Steady_late_game_play_allocates_nothing_per_frame()
    {
        using TestWorld t = LateGame();
        t.Step(3000); // the pools grow to what the flood needs; every handler and format has run once
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Early_play_allocates_nothing_per_frame_but_when_it_reaches_a_new_size()
    {
        using var run = new GameRun(width: 540, height: 960);
        run.NoBoss();
        run.Untouchable();
        run.Test.Step(500, 0.02); // every handler and format has run once
        var steady = new List<long>();
        int mostLive = 0;
        for (int window = 0; window < 40; window++)
        {
            int owned = PoolManager.Pools.Values.Sum(p => p.Count), live = 0;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 250; frame++)
            {
                run.Test.Step(1, 0.02);
                live = Math.Max(live, run.EnemyPool.ActiveCount);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The rate rises through a run: the pools make copies when all theirs are out, and the engine's working
            // arrays grow the first time that many objects take part; otherwise nothing is made.
            // A collection during the window (other tests allocate beside this one) retires this thread's allocation
            // context, whose unused rest then counts as allocated: such a window tells nothing.
            bool collected = GC.CollectionCount(0) != collections;
            if (!collected && PoolManager.Pools.Values.Sum(p => p.Count) == owned && live <= mostLive) steady.Add(allocated);
            mostLive = Math.Max(mostLive, live);
        }
        Assert.True(steady.Count >= 10, $"{steady.Count} windows without growth or a collection");
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }
}
