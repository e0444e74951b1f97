using Dodgewing.Gameplay;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>The spawn director's enemy stream in the real game scene: the rising rate and its resets.</summary>
public class SpawnScheduleTests(SpawnScheduleTests.ScheduleRun schedule) : IClassFixture<SpawnScheduleTests.ScheduleRun>
{
    /// <summary>A run that keeps going: no boss is called and the plane takes no part (so it never dies), while the
    /// director still aims at its column.</summary>
    private static GameRun EndlessEnemyRun(int seed = 7)
    {
        var run = new GameRun(seed);
        run.Director.CancelCall(SpawnManager.BossCall);
        run.Plane.SceneObject.SetActive(false);
        return run;
    }

    public readonly record struct Reset(long Enemy, float Triggered, float Gap, float Threshold, int Call);

    private static List<Reset> ResetsUpTo(GameRun run, long lastEnemy)
    {
        var resets = new List<Reset>();
        float previousGap = run.Director.enenySpanTime, previousThreshold = run.Director.minSpanTime;
        run.Director.EnemySpawnedProbe = d =>
        {
            // Only a reset moves the threshold.
            if (d.minSpanTime != previousThreshold)
                resets.Add(new Reset(d.EnemiesSpawned, previousGap - 0.01f, d.enenySpanTime, d.minSpanTime, d.enemySpawnCall));
            previousGap = d.enenySpanTime;
            previousThreshold = d.minSpanTime;
        };
        // Long frames: the schedule depends on enemies spawned, not on the frame rate.
        while (run.Director.EnemiesSpawned < lastEnemy) run.Test.Step(1, 0.25);
        return resets;
    }

    public static TheoryData<long, float, float, float, int> ScheduleRows => new()
    {
        // after enemy, gap that triggered, new gap, new threshold, enemies per wave
        { 61, 0.59f, 0.4f, 0.5f, 1 },
        { 62, 0.39f, 0.5f, 0.4f, 1 },
        { 73, 0.39f, 0.6f, 0.3f, 1 },
        { 104, 0.29f, 0.7f, 0.2f, 1 },
        { 155, 0.19f, 0.8f, 0.1f, 1 },
        { 226, 0.09f, 0.9f, 0.3f, 2 },
        { 287, 0.29f, 0.7f, 0.2f, 2 },
        { 338, 0.19f, 0.8f, 0.1f, 2 },
        { 409, 0.09f, 0.9f, 0.3f, 3 },
        { 592, 0.09f, 0.9f, 0.3f, 4 },
        { 775, 0.09f, 0.9f, 0.3f, 5 },
        { 958, 0.09f, 0.9f, 0.0f, 5 },
        { 1049, -0.01f, 1.0f, -0.1f, 5 },
        { 1160, -0.11f, 1.1f, -0.2f, 5 },
    };

    /// <summary>One run of the real scene up to the 1,160th enemy, shared by the rows of this class only: each run of
    /// the class makes its own, so what the rows read is what this build of the scene did.</summary>
    public sealed class ScheduleRun
    {
        public ScheduleRun()
        {
            using GameRun run = EndlessEnemyRun();
            Resets = ResetsUpTo(run, 1160);
        }

        public IReadOnlyList<Reset> Resets { get; }
    }

    private IReadOnlyList<Reset> Resets() => schedule.Resets;

    [Theory]
    [MemberData(nameof(ScheduleRows))]
    public void The_rate_schedule_resets_at_the_enemies_of_the_table(long enemy, float triggered, float gap, float threshold, int call)
    {
        Reset reset = Assert.Single(Resets(), r => r.Enemy == enemy);
        Assert.Equal(triggered, reset.Triggered, 4);
        Assert.Equal(gap, reset.Gap, 4);
        Assert.Equal(threshold, reset.Threshold, 4);
        Assert.Equal(call, reset.Call);
    }

    [Fact]
    public void Between_the_61st_and_the_62nd_enemy_the_gap_lies_below_the_new_threshold_so_the_next_enemy_resets_again()
    {
        IReadOnlyList<Reset> resets = Resets();
        Assert.Contains(resets, r => r.Enemy == 61);
        Assert.Contains(resets, r => r.Enemy == 62);
        Assert.DoesNotContain(resets, r => r.Enemy < 61);
    }

    [Theory]
    // time scale (0: paused or on the result panel, 0.01: the death slow-down); waves of 5 spawned in 64 frames of
    // 1/64 s once the gap is zero or below: one wave per frame of running time, none while time stands still
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(1f, 64)]
    [InlineData(1.5f, 64)]
    public void A_flood_spawns_one_wave_per_frame_of_running_time(float scale, int waves)
    {
        using GameRun run = EndlessEnemyRun();
        run.Director.enenySpanTime = 0f;
        run.Director.minSpanTime = -1000f; // the gap stays at zero and below for the whole check
        run.Director.enemySpawnCall = 5;
        run.StepUntil(() => run.Director.EnemiesSpawned > 0, 2, "the first wait of the stream ends");
        run.World.Time.TimeScale = scale;
        run.Test.Step();
        long before = run.Director.EnemiesSpawned;
        run.Test.Step(64);
        Assert.InRange(run.Director.EnemiesSpawned - before, 5 * waves - 5, 5 * waves);
        if (scale == 0) Assert.Equal(before, run.Director.EnemiesSpawned);
    }

    [Fact]
    public void A_paused_flood_spawns_nothing()
    {
        using GameRun run = EndlessEnemyRun();
        run.Director.enenySpanTime = 0f;
        run.Director.minSpanTime = -1000f;
        run.Director.enemySpawnCall = 5;
        run.StepUntil(() => run.Director.EnemiesSpawned > 0, 2, "the first wait of the stream ends");
        run.Click(ObjectNames.Toggle);
        long before = run.Director.EnemiesSpawned;
        int live = run.LiveEnemies;
        run.Test.Step(120);
        Assert.Equal(before, run.Director.EnemiesSpawned);
        Assert.Equal(live, run.LiveEnemies);
    }

    [Theory]
    // frame length in seconds: the waves keep the times their gaps add up to, within one frame, whatever the frames
    [InlineData(1.0 / 64)]
    [InlineData(1.0 / 30)]
    [InlineData(0.07)]
    public void The_waves_keep_the_times_their_gaps_add_up_to(double frame)
    {
        using GameRun run = EndlessEnemyRun();
        var spawns = new List<(double Time, float GapBefore)>();
        float gap = run.Director.enenySpanTime;
        run.Director.EnemySpawnedProbe = d =>
        {
            spawns.Add((d.World.Time.Time, gap));
            gap = d.enenySpanTime;
        };
        // Up to the 225th enemy every wave is one enemy (about 128 s of gaps between 0.09 and 1.2 s).
        while (run.Director.EnemiesSpawned < 225) run.Test.Step(1, frame);

        double sum = 0, worst = 0;
        for (int i = 1; i < spawns.Count; i++)
        {
            sum += spawns[i].GapBefore;
            worst = Math.Max(worst, Math.Abs(spawns[i].Time - spawns[0].Time - sum));
        }
        Assert.True(sum > 120, $"the check covers {sum:F1} s of gaps");
        Assert.True(worst <= frame + 1e-4, $"a wave came {worst:F3} s away from its due time (frames of {frame:F3} s)");
    }
}
