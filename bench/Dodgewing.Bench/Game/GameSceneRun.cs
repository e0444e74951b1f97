using System.Diagnostics;
using Dodgewing.Scenes;

namespace Dodgewing.Bench.Game;

/// <summary>
/// "game [--quick]": the real "scene02" content, timed frame by frame. The early game is the scene as a run begins
/// (measured from 20 s on, no boss); the late game is "scene02-late", a full wave of five enemies every frame with the
/// plane out of contacts, measured once the enemy pool has stopped growing. Reported: live enemies, time per frame
/// (median, 99th percentile), bytes allocated per frame, and the platform benchmark's frame with as many falling
/// trigger bodies, in the same run. Goals: 0 bytes per frame, p99 at most 2 x the median, the late game at most
/// 1.5 x the platform's frame.
/// </summary>
internal static class GameSceneRun
{
    public static int Main(string[] args)
    {
        if (args.Contains("--spin"))
        {
            // For a sampling profiler: the late game, stepped for 20 s of wall time.
            var spin = LateGame(out _);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 20) spin.Step();
            return 0;
        }
        bool quick = args.Contains("--quick");
        int frames = quick ? 1500 : 6000;
        QuickRun.RaisePriority();
        var failures = new List<string>();
        Console.WriteLine($"Game scene frames ({GameSceneWorld.FrameSeconds} s of game time, one fixed step each), 540 x 960; {frames} frames measured per case.");
        Console.WriteLine();
        Console.WriteLine($"{"case",-34} {"enemies",8} {"median us",10} {"p99 us",10} {"p99/med",8} {"bytes/frame",12}");

        var early = EarlyGame(midGame: false);
        Measured earlyRun = Measure(early, frames);
        Print("early game (scene02, from 20 s)", earlyRun);

        var mid = EarlyGame(midGame: true);
        Measured midRun = Measure(mid, frames);
        Print("waves of five (after enemy 775)", midRun);

        var late = LateGame(out int warmFrames);
        Measured lateRun = Measure(late, frames);
        Print("late game (scene02-late)", lateRun);
        late.World.MakeCurrent();
        Console.WriteLine($"  (pool grew for {warmFrames} frames to {late.PooledEnemies} enemies; {late.EnemiesSpawned} spawned in all)");
        bool lateAlive = late.PlayerAlive;

        int n = Math.Max(1, (int)Math.Round(lateRun.MeanEnemies));
        Measured fieldRun = MeasureField(new WorldField(FieldLayout.PortraitScreen(n), Grid()), frames, n);
        Print($"platform field, {n} bodies on screen", fieldRun);
        int m = Math.Max(1, (int)Math.Round(midRun.MeanEnemies));
        Measured midField = MeasureField(new WorldField(FieldLayout.PortraitScreen(m), Grid()), frames, m);
        Print($"platform field, {m} bodies on screen", midField);

        double growth = lateRun.Times.Median / earlyRun.Times.Median;
        double versusField = lateRun.Times.Median / fieldRun.Times.Median;
        Console.WriteLine();
        Console.WriteLine($"frame time, early -> waves of five -> late: {earlyRun.Times.Median:0.0} -> {midRun.Times.Median:0.0} -> {lateRun.Times.Median:0.0} us");
        Console.WriteLine($"late game / platform field with as many bodies: {versusField:0.00} x (goal at most 1.5); waves of five / its field: {midRun.Times.Median / midField.Times.Median:0.00} x");

        foreach (var (name, run) in new[] { ("early game", earlyRun), ("waves of five", midRun), ("late game", lateRun) })
        {
            if (run.BytesPerFrame > 0) failures.Add($"{name}: {run.BytesPerFrame:0.0} bytes allocated per frame (goal 0)");
            if (run.Times.P99 > 2 * run.Times.Median) failures.Add($"{name}: p99 is {run.Times.P99 / run.Times.Median:0.00} x the median (goal at most 2)");
        }
        if (versusField > 1.5) failures.Add($"late game is {versusField:0.00} x the platform field's frame (goal at most 1.5)");
        if (!lateAlive) failures.Add("the plane died in the late game: the measurement is not of a running game");

        Console.WriteLine();
        foreach (string failure in failures) Console.WriteLine($"GOAL MISSED: {failure}");
        Console.WriteLine(failures.Count == 0 ? "Goals checked here: met." : $"{failures.Count} goal(s) missed.");
        return failures.Count == 0 ? 0 : 1;
    }

    private sealed record Measured(StepTimes Times, double BytesPerFrame, double MeanEnemies);

    private static void Print(string name, Measured m) =>
        Console.WriteLine($"{name,-34} {m.MeanEnemies,8:0} {m.Times.Median,10:0.0} {m.Times.P99,10:0.0} {m.Times.P99 / m.Times.Median,8:0.00} {m.BytesPerFrame,12:0.0}");

    private static Platform.Physics.IBroadPhase Grid() => new Platform.Physics.SpatialHashBroadPhase(Platform.Physics.PhysicsWorld.DefaultCellSize);

    /// <summary>A run from its start, no boss (it would stop the stream), the plane out of contacts, 20 s in; for the
    /// mid game the rates stand as after the 775th enemy (waves of five, the gap 0.9 falling to 0.3).</summary>
    private static GameSceneWorld EarlyGame(bool midGame)
    {
        var game = new GameSceneWorld(SceneNames.Game);
        var director = Gameplay.SpawnManager.Instance!;
        director.CancelCall("SpawnBoss");
        if (midGame)
        {
            director.enenySpanTime = 0.9f;
            director.minSpanTime = 0.3f;
            director.enemySpawnCall = 5;
        }
        Gameplay.PlayerController.GetPlayerObject()!.GetComponent<Platform.Physics.Collider2D>()!.Offset = new System.Numerics.Vector2(0, -10_000);
        for (int i = 0; i < 20 / GameSceneWorld.FrameSeconds; i++) game.Step();
        WarmUntilPoolsStop(game, out _);
        return game;
    }

    /// <summary>The late-game scene, stepped until the enemy pool has not grown for five seconds of game time.</summary>
    private static GameSceneWorld LateGame(out int warmFrames)
    {
        var game = new GameSceneWorld(LateGameScene.SceneName);
        WarmUntilPoolsStop(game, out warmFrames);
        return game;
    }

    /// <summary>Steps until the enemy pool has not grown for ten seconds of game time (and at least 1,000 frames).</summary>
    private static void WarmUntilPoolsStop(GameSceneWorld game, out int warmFrames)
    {
        int sinceGrowth = 0, pooled = game.PooledEnemies;
        warmFrames = 0;
        while (sinceGrowth < 500 || warmFrames < 1000)
        {
            game.Step();
            warmFrames++;
            if (game.PooledEnemies != pooled) { pooled = game.PooledEnemies; sinceGrowth = 0; }
            else sinceGrowth++;
        }
    }

    private static Measured Measure(GameSceneWorld game, int frames)
    {
        var times = new StepTimes(frames);
        double enemies = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            game.Step();
            times.Add(start, Stopwatch.GetTimestamp());
            enemies += game.LiveEnemies;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (game.World.Errors.Count > 0) throw new InvalidOperationException("A handler failed: " + game.World.Errors[0]);
        return new Measured(times, (double)allocated / frames, enemies / frames);
    }

    private static Measured MeasureField(WorldField field, int frames, int bodies)
    {
        for (int i = 0; i < 500; i++) field.Step();
        var times = new StepTimes(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            field.Step();
            times.Add(start, Stopwatch.GetTimestamp());
        }
        return new Measured(times, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames, bodies);
    }
}
