using System.Diagnostics;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Bench;

/// <summary>
/// The game scene's benchmark: the real "scene02" played headless through the stages of its enemy schedule, then in
/// the late game (waves full, the gap at zero or below: a full wave every frame), with the goals of the late game
/// checked: no allocation per frame once the pools have grown, a 99th percentile at most 2 x the median, and a frame
/// at most 1.5 x the platform benchmark's frame with the same number of falling trigger bodies, measured in this run.
/// </summary>
internal static class GameSceneRun
{
    private const int Seed = 1;
    /// <summary>Frames of one fixed step: 50 frames are one second of play.</summary>
    private const int FramesPerSecond = 50;
    /// <summary>The late game is steady once the enemy pool has not grown for this long.</summary>
    private const int SteadyFrames = 60 * FramesPerSecond;
    private const int MaxFramesToStage = 1_000 * FramesPerSecond;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1);

    public const double MaxSpread = 2.0;
    public const double MaxPlatformRatio = 1.5;

    /// <param name="quick">A minute of play per stage and 10 minutes of the late game; else 5 and 50.</param>
    public static int Run(bool quick)
    {
        int stageFrames = (quick ? 60 : 300) * FramesPerSecond;
        int lateFrames = (quick ? 600 : 3_000) * FramesPerSecond;
        Console.WriteLine($"Game scene \"{Dodgewing.Scenes.SceneNames.Game}\", headless at {GameSceneField.Width} x {GameSceneField.Height}; one fixed step ({FieldLayout.FixedStep} s) per frame.");
        Console.WriteLine("The real schedule from the start, then the late game; no boss is called, the plane's collider is out of reach, the pointer sweeps the lower screen.");
        Console.WriteLine();

        var failures = new List<string>();
        WarmUp();
        var field = new GameSceneField(Seed);
        var stages = new List<GameStage>();
        stages.Add(GameStage.Measure("first minute, 1 per wave", field, stageFrames));
        if (!PlayUntil(field, f => f.Director.enemySpawnCall >= 3, failures, "3 enemies per wave")) return Report(failures);
        stages.Add(GameStage.Measure("3 enemies per wave", field, stageFrames));
        if (!PlayUntil(field, f => f.Director.enemySpawnCall >= 5, failures, "5 enemies per wave")) return Report(failures);
        stages.Add(GameStage.Measure("5 enemies per wave", field, stageFrames));
        field.EnterLateGame();
        int steadyAfter = PlayUntilSteady(field);
        GameStage late = GameStage.Measure("late game, a wave a frame", field, lateFrames);
        stages.Add(late);

        Console.WriteLine($"{"stage",-27} {"frames",7} {"enemies/f",9} {"live mean",9} {"live max",8} {"bodies",7} {"contacts",8} {"median us",9} {"p99 us",8} {"p99/med",7} {"bytes/f",8} {"pool +",6}");
        foreach (GameStage s in stages)
            Console.WriteLine($"{s.Name,-27} {s.Frames,7} {s.EnemiesPerFrame,9:0.00} {s.LiveMean,9:0.0} {s.LiveMax,8} {s.BodiesMean,7:0.0} {s.ContactsMean,8:0.0} {s.Times.Median,9:0.00} {s.Times.P99,8:0.00} {s.Spread,7:0.00} {s.BytesPerFrame,8:0.0} {s.PoolGrowth,6}");
        Console.WriteLine();
        Console.WriteLine($"late game steady after {steadyAfter / (double)FramesPerSecond:0} s of flood (enemy pool {field.EnemyPoolSize}, unchanged for {SteadyFrames / FramesPerSecond} s before measuring)");
        Console.WriteLine($"frame time, late game / first minute: {late.Times.Median / stages[0].Times.Median:0.00} (medians); live enemies {late.LiveMean:0.0} / {stages[0].LiveMean:0.0}");

        if (field.Errors.Count > 0) failures.Add($"a handler failed during the run: {field.Errors[0]}");
        if (field.TimeScale != 1f) failures.Add($"the run did not go on at normal speed (time scale {field.TimeScale})");
        if (late.BytesTotal > 0)
        {
            failures.Add($"late game: {late.BytesPerFrame:0.0} bytes allocated per frame (goal 0), in {late.AllocatingFrames} of {late.Frames} frames, at most {late.LargestFrameBytes} in one");
            foreach (var (frame, bytes) in late.AllocatingFrameList(5))
                Console.WriteLine($"  late-game frame {frame} allocated {bytes} bytes");
        }
        if (late.Spread > MaxSpread) failures.Add($"late game: p99 is {late.Spread:0.00} x the median (goal at most {MaxSpread})");

        // What the scene costs without its enemy stream (camera, interface, backdrops, timer, boxes, the plane):
        // the part of a frame that does not grow with enemies.
        var quiet = new GameSceneField(Seed);
        quiet.Director.boolSpwanEnemy = false;
        PlayUntilSteady(quiet);
        GameStage alone = GameStage.Measure("scene alone, no enemies", quiet, stageFrames);
        Console.WriteLine($"the scene alone (no enemy stream): median {alone.Times.Median:0.00} us, p99 {alone.Times.P99:0.00} us, {alone.BodiesMean:0.0} bodies; "
            + $"the late game's flood adds {late.Times.Median - alone.Times.Median:0.00} us to it");

        ComparePlatform(late, failures);
        return Report(failures);
    }

    /// <summary>Only the late game, for <paramref name="seconds"/> of real time: a steady load for a profiler.</summary>
    public static int Soak(double seconds)
    {
        var field = new GameSceneField(Seed);
        field.EnterLateGame();
        PlayUntilSteady(field);
        Console.WriteLine($"late game steady (enemy pool {field.EnemyPoolSize}); playing it for {seconds:0} s");
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            field.Step();
            frames++;
        }
        Console.WriteLine($"{frames} frames, {clock.Elapsed.TotalMicroseconds / frames:0.00} us per frame, {field.LiveEnemies} live enemies at the end");
        return field.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A throw-away run through the schedule and the flood until the runtime has optimised their code.</summary>
    private static void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        var field = new GameSceneField(Seed + 1);
        for (int i = 0; i < 300 * FramesPerSecond; i++) field.Step();
        field.EnterLateGame();
        while (clock.Elapsed < WarmupTime) field.Step();
    }

    private static bool PlayUntil(GameSceneField field, Func<GameSceneField, bool> reached, List<string> failures, string what)
    {
        for (int i = 0; i < MaxFramesToStage && !reached(field); i++) field.Step();
        if (reached(field)) return true;
        failures.Add($"the schedule did not reach {what} within {MaxFramesToStage / FramesPerSecond} s of play");
        return false;
    }

    /// <summary>Plays until the enemy pool has not grown for <see cref="SteadyFrames"/>; returns the frames played.</summary>
    private static int PlayUntilSteady(GameSceneField field)
    {
        int frames = 0, quiet = 0, size = field.EnemyPoolSize;
        while (quiet < SteadyFrames && frames < MaxFramesToStage)
        {
            field.Step();
            frames++;
            if (field.EnemyPoolSize == size) quiet++;
            else (quiet, size) = (0, field.EnemyPoolSize);
        }
        return frames;
    }

    /// <summary>The platform benchmark's engine frame with as many falling trigger bodies as the late game held.</summary>
    private static void ComparePlatform(GameStage late, List<string> failures)
    {
        int bodies = Math.Max(1, (int)Math.Round(late.BodiesMean));
        var platform = new WorldField(FieldLayout.PortraitScreen(bodies), new SpatialHashBroadPhase(PhysicsWorld.DefaultCellSize));
        var (times, _) = QuickRun.Measure(platform);
        double ratio = late.Times.Median / times.Median;
        Console.WriteLine($"late game / the platform benchmark's frame with {bodies} bodies in the portrait screen: "
            + $"{late.Times.Median:0.00} us / {times.Median:0.00} us = {ratio:0.00} (goal at most {MaxPlatformRatio}); platform p99 {times.P99:0.00} us, {platform.ContactCount} contacts");
        if (ratio > MaxPlatformRatio)
            failures.Add($"late game: the frame is {ratio:0.00} x the platform's with the same {bodies} bodies (goal at most {MaxPlatformRatio})");
    }

    private static int Report(List<string> failures)
    {
        Console.WriteLine();
        foreach (string failure in failures) Console.WriteLine($"GOAL MISSED: {failure}");
        Console.WriteLine(failures.Count == 0 ? "Goals checked here: met." : $"{failures.Count} goal(s) missed.");
        return failures.Count == 0 ? 0 : 1;
    }
}
