using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The late game: a full wave of five enemies every frame, for as long as the run lasts.</summary>
[Collection(Measurements.Name)]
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
    public void No_boss_comes_and_an_enemy_on_the_plane_does_not_end_the_run()
    {
        using TestWorld t = LateGame();
        SpawnManager director = SpawnManager.Instance!;
        Transform plane = PlayerController.GetPlayerObject()!.Transform;
        Transform enemy = PoolManager.Pop(director.enemy[0])!;
        enemy.Position = plane.Position;
        // Well past the first boss's due time, frame by frame: a boss defeated in between would hide behind a final check.
        for (int frame = 0; frame < (SpawnManager.BossDelay + 5) / TestWorld.FrameSeconds; frame++)
        {
            t.Step();
            Assert.False(director.bossShow);
            Assert.Equal(1f, t.World.Time.TimeScale);
        }
        Assert.True(Elapsed.GetInstance()!.playerAlive);
        Assert.True(director.enenySpanTime <= 0f);
    }

    [Fact]
    public void Steady_late_game_play_allocates_nothing_per_frame()
    {
        using (TestWorld warm = LateGame()) warm.Step(6000); // compiles every path of the same run first
        using TestWorld t = LateGame();
        t.Step(3000); // the pools grow to what the flood needs
        var quiet = new List<long>();
        for (int window = 0; window < 30; window++)
        {
            var measured = AllocationWindow.Begin();
            t.Step(100);
            if (measured.End() is long allocated) quiet.Add(allocated);
        }
        Assert.True(quiet.Count >= 10, $"{quiet.Count} windows without a collection");
        Assert.All(quiet, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void Early_play_allocates_nothing_per_frame_but_when_it_reaches_a_new_size()
    {
        // A first run of the same seed compiles every path the measured run takes: a method compiled on its first
        // call allocates on the thread that calls it.
        EarlyWindows();
        List<long> steady = EarlyWindows();
        Assert.True(steady.Count >= 10, $"{steady.Count} windows without growth");
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    /// <summary>Bytes allocated in each window of 250 frames of a run without a boss, for the windows in which no
    /// pool grew and no more enemies were out than ever before.</summary>
    private static List<long> EarlyWindows()
    {
        using var run = new GameRun(width: 540, height: 960);
        run.NoBoss();
        run.Untouchable();
        run.Test.Step(500, 0.02);
        var steady = new List<long>();
        int mostLive = 0;
        for (int window = 0; window < 40; window++)
        {
            int owned = PoolManager.Pools.Values.Sum(p => p.Count), live = 0;
            var measured = AllocationWindow.Begin();
            for (int frame = 0; frame < 250; frame++)
            {
                run.Test.Step(1, 0.02);
                live = Math.Max(live, run.EnemyPool.ActiveCount);
            }
            long? allocated = measured.End();
            // The rate rises through a run: the pools make copies when all theirs are out, and the engine's working
            // arrays grow the first time that many objects take part; otherwise nothing is made.
            if (allocated is long bytes && PoolManager.Pools.Values.Sum(p => p.Count) == owned && live <= mostLive)
                steady.Add(bytes);
            mostLive = Math.Max(mostLive, live);
        }
        return steady;
    }
}
