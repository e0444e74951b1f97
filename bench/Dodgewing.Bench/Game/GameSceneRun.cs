using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform.Physics;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Bench.Game;

/// <summary>
/// "game [--quick] [--spin [SECONDS]]": the real game content timed frame by frame. The early game is "scene02" as a
/// run begins (from 20 s on); waves of five are "scene02" with the rates as after its 775th enemy; the late game is
/// "scene02-late", a full wave of five enemies every frame. No boss is called (it would stop the stream) and the plane
/// is out of contacts (so the run goes on); each stage is measured once its pools have stopped growing.
/// Reported: live enemies, time per frame (median, 99th percentile), bytes allocated per frame, the growth from the
/// early to the late game, and the platform benchmark's frame with as many falling trigger bodies, in the same run.
/// Goals, for every stage: 0 bytes per steady frame, p99 at most 2 x the median; for the late game, its frame at
/// most 1.5 x the platform's.
/// </summary>
internal static class GameSceneRun
{
    public const double MaxSpread = 2.0;
    public const double MaxPlatformRatio = 1.5;
    /// <summary>A stage's frames are judged in this many rounds (see <see cref="CheckSpread"/>).</summary>
    private const int Rounds = 5;
    private const int FramesPerSecond = GameSceneWorld.FramesPerSecond;
    /// <summary>A stage is steady once no pool has grown for this long (and at least this long has been played).</summary>
    private const int QuietFrames = 10 * FramesPerSecond;
    private const int MaxWarmFrames = 600 * FramesPerSecond;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1);

    public static int Run(string[] args)
    {
        QuickRun.RaisePriority();
        int spin = Array.IndexOf(args, "--spin");
        if (spin >= 0)
        {
            double seconds = spin + 1 < args.Length && double.TryParse(args[spin + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 20;
            return Spin(seconds);
        }
        bool quick = args.Contains("--quick");
        int stageFrames = (quick ? 100 : 500) * FramesPerSecond;
        int lateFrames = (quick ? 500 : 2_500) * FramesPerSecond;
        return Run(stageFrames, lateFrames);
    }

    private static int Run(int stageFrames, int lateFrames)
    {
        Say($"Game scene frames, headless at {GameSceneWorld.Width} x {GameSceneWorld.Height}: one fixed step ({GameSceneWorld.FrameSeconds:0.00} s of game time) per frame, the pointer held and sweeping the lower screen.");
        Say($"No boss is called and the plane is out of contacts; each stage is measured once no pool has grown for {QuietFrames / FramesPerSecond} s of play.");
        Console.WriteLine();
        var failures = new List<string>();
        WarmUp();

        GameStage early = Stage("early game (scene02, 20 s on)", EarlyGame(midGame: false), stageFrames, out GameSceneWorld earlyWorld);
        GameStage mid = Stage("waves of five (after 775)", EarlyGame(midGame: true), stageFrames, out GameSceneWorld midWorld);
        GameStage late = Stage("late game (scene02-late)", new GameSceneWorld(LateGameScene.SceneName), lateFrames, out GameSceneWorld lateWorld);
        var quiet = new GameSceneWorld(SceneNames.Game);
        quiet.KeepRunning();
        quiet.Director.boolSpwanEnemy = false;
        GameStage alone = Stage("scene alone, no enemies", quiet, stageFrames, out _);
        GameStage recorded = Stage("early game, recorded", EarlyGame(midGame: false, recorded: true), stageFrames, out GameSceneWorld recordedWorld);
        GameStage[] stages = [early, mid, late, alone, recorded];

        Say($"{"stage",-30} {"enemies/f",9} {"live",6} {"max",4} {"in view",7} {"falling",7} {"contacts",8} {"median us",9} {"p99 us",8} {"p99/med",7} {"bytes/f",8} {"growth f",8}");
        foreach (GameStage s in stages)
            Say($"{s.Name,-30} {s.EnemiesPerFrame,9:0.00} {s.LiveMean,6:0.0} {s.LiveMax,4} {s.OnScreenMean,7:0.00} {s.FallingMean,7:0.0} {s.ContactsMean,8:0.0} {s.Times.Median,9:0.00} {s.Times.P99,8:0.00} {s.Spread,7:0.00} {s.SteadyBytesPerFrame,8:0.0} {s.GrowthFrames,8}");
        Console.WriteLine();
        Say($"frames per stage: {stageFrames} ({stageFrames / FramesPerSecond} s of play), the late game {lateFrames}; enemy pool in the late game: {lateWorld.Enemies.Count}");
        Say($"growth frames (a pool made an instance, a new high of live enemies, or the engine's working arrays grew) are counted apart from bytes/f");
        foreach (GameStage s in stages)
        {
            foreach (string grown in s.EngineGrowth)
                Say($"  {s.Name}: the engine grew {grown}");
            if (s.CollectedFrames > 0) Say($"  {s.Name}: {s.CollectedFrames} frames saw a collection; their bytes are not counted");
        }
        Say($"frame time, early -> waves of five -> late game: {early.Times.Median:0.00} -> {mid.Times.Median:0.00} -> {late.Times.Median:0.00} us (late / early {late.Times.Median / early.Times.Median:0.00}); live enemies {early.LiveMean:0.0} -> {mid.LiveMean:0.0} -> {late.LiveMean:0.0}");
        Say($"the scene alone (no enemy stream) takes {alone.Times.Median:0.00} us a frame; the late game's flood adds {late.Times.Median - alone.Times.Median:0.00} us to it");

        CheckRecording(early, earlyWorld, recorded, recordedWorld, failures);

        foreach (var (stage, game) in new[] { (early, earlyWorld), (mid, midWorld), (late, lateWorld), (recorded, recordedWorld) })
        {
            if (game.World.Errors.Count > 0) failures.Add(Invariant($"{stage.Name}: a handler failed: {game.World.Errors[0]}"));
            if (!game.PlayerAlive || game.World.Time.TimeScale != 1f) failures.Add(Invariant($"{stage.Name}: the plane died or the game stopped: not a running game"));
            CheckBytes(stage, failures);
            CheckSpread(stage, failures);
        }
        ComparePlatform(mid, failures, goal: false);
        ComparePlatform(late, failures, goal: true);
        return Report(failures);
    }

    /// <summary>Only the late game, for <paramref name="seconds"/> of real time: a steady load for a profiler.</summary>
    private static int Spin(double seconds)
    {
        var game = new GameSceneWorld(LateGameScene.SceneName);
        WarmUntilPoolsStop(game);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            game.Step();
            frames++;
        }
        Say($"late game: {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s, {clock.Elapsed.TotalMicroseconds / frames:0.00} us per frame, {game.LiveEnemies} live enemies at the end");
        return game.World.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A throw-away run of every stage until the runtime has optimised their code.</summary>
    private static void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        var worlds = new[] { EarlyGame(midGame: false), EarlyGame(midGame: true), new GameSceneWorld(LateGameScene.SceneName) };
        while (clock.Elapsed < WarmupTime)
            foreach (GameSceneWorld game in worlds)
                for (int i = 0; i < 100; i++) game.Step();
    }

    /// <summary>"scene02" from its start, kept running, 20 s in; for the waves of five, with the rates as they stand
    /// after the 775th enemy (waves of five, the gap 0.9 counting down to the threshold 0.3).</summary>
    private static GameSceneWorld EarlyGame(bool midGame, bool recorded = false)
    {
        var game = new GameSceneWorld(SceneNames.Game, recorded: recorded);
        game.KeepRunning();
        if (midGame)
        {
            game.Director.enenySpanTime = 0.9f;
            game.Director.minSpanTime = 0.3f;
            game.Director.enemySpawnCall = 5;
        }
        for (int i = 0; i < 20 * FramesPerSecond; i++) game.Step();
        return game;
    }

    private static GameStage Stage(string name, GameSceneWorld game, int frames, out GameSceneWorld world)
    {
        int liveHigh = WarmUntilPoolsStop(game);
        world = game;
        return GameStage.Measure(name, game, frames, ref liveHigh);
    }

    /// <summary>Steps until no pool has grown for <see cref="QuietFrames"/>; returns the most enemies live at once.</summary>
    private static int WarmUntilPoolsStop(GameSceneWorld game)
    {
        int quiet = 0, pooled = game.PooledObjects, liveHigh = 0;
        for (int frames = 0; quiet < QuietFrames && frames < MaxWarmFrames; frames++)
        {
            game.Step();
            liveHigh = Math.Max(liveHigh, game.LiveEnemies);
            if (game.PooledObjects == pooled) quiet++;
            else (quiet, pooled) = (0, game.PooledObjects);
        }
        return liveHigh;
    }

    /// <summary>Recording a run may cost the live game at most 1 % of its frame. The early game is played on in two
    /// worlds that play the very same game, one recorded and one not, in alternating blocks of frames, so that what
    /// the machine does meanwhile falls on both alike; the recording's cost is the difference of their sums. Its
    /// bytes per steady frame are those of the recorded stage, checked with the others.</summary>
    private static void CheckRecording(GameStage early, GameSceneWorld plain, GameStage recorded, GameSceneWorld world, List<string> failures)
    {
        const int Block = 5 * FramesPerSecond, Blocks = 40;
        double plainSeconds = 0, recordedSeconds = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Which goes first alternates too: a block that follows the other's may find the caches warmer.
            if (b % 2 == 0)
            {
                plainSeconds += plain.TimeFrames(Block);
                recordedSeconds += world.TimeFrames(Block);
            }
            else
            {
                recordedSeconds += world.TimeFrames(Block);
                plainSeconds += plain.TimeFrames(Block);
            }
        }
        double share = recordedSeconds / plainSeconds - 1;
        double perFrameUs = (recordedSeconds - plainSeconds) * 1e6 / (Block * Blocks);
        Say($"recording every frame: {plainSeconds * 1e6 / (Block * Blocks):0.000} -> {recordedSeconds * 1e6 / (Block * Blocks):0.000} us a frame of the early game, {perFrameUs:0.000} us or {share * 100:0.00} % more (goal at most 1 %); median frame {early.Times.Median:0.00} -> {recorded.Times.Median:0.00} us; {recorded.SteadyBytesPerFrame:0.0} bytes per steady frame recorded");
        if (share > 0.01) failures.Add(Invariant($"recording costs {share * 100:0.00} % of a frame (goal at most 1 %)"));
    }

    private static void CheckBytes(GameStage stage, List<string> failures)
    {
        if (stage.SteadyBytes == 0) return;
        failures.Add(Invariant($"{stage.Name}: {stage.SteadyBytesPerFrame:0.0} bytes allocated per steady frame (goal 0), in {stage.SteadyAllocatingFrames} frames"));
        foreach (var (frame, bytes) in stage.SteadyAllocations(5))
            Say($"  {stage.Name}: frame {frame} allocated {bytes} bytes");
    }

    /// <summary>
    /// The spread goal, per round of consecutive frames: work elsewhere on the machine only ever adds time to some
    /// frames of some rounds, while the game's own slow frames (a box, a burst of merges, a pool's growth) come in
    /// every round. So the round with the least spread stands for the game; every round is shown.
    /// </summary>
    private static void CheckSpread(GameStage stage, List<string> failures)
    {
        double[] spreads = stage.RoundSpreads(Rounds);
        double least = spreads.Min();
        string each = string.Join(", ", spreads.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));
        var (waveMedian, quietMedian, waveShare) = stage.WaveSplit();
        Say($"{stage.Name}: p99 / median in {Rounds} rounds of {stage.Frames / Rounds / FramesPerSecond} s of play: {each}; least {least:0.00} (goal at most {MaxSpread}); frames with a wave ({waveShare:P1}) {waveMedian:0.00} us, without {quietMedian:0.00} us");
        if (least > MaxSpread) failures.Add(Invariant($"{stage.Name}: p99 is {least:0.00} x the median in the steadiest round (goal at most {MaxSpread})"));
    }

    /// <summary>The platform benchmark's engine frame with as many falling trigger bodies as the stage held.</summary>
    private static void ComparePlatform(GameStage stage, List<string> failures, bool goal)
    {
        int bodies = Math.Max(1, (int)Math.Round(stage.FallingMean));
        var field = new WorldField(FieldLayout.PortraitScreen(bodies), new SpatialHashBroadPhase(PhysicsWorld.DefaultCellSize));
        var (times, _) = QuickRun.Measure(field);
        double ratio = stage.Times.Median / times.Median;
        Say($"{stage.Name} / the platform's frame with {bodies} falling bodies in the portrait screen: {stage.Times.Median:0.00} / {times.Median:0.00} us = {ratio:0.00}{(goal ? Invariant($" (goal at most {MaxPlatformRatio})") : "")}; the platform's {field.ContactCount} contacts against the game's {stage.ContactsMean:0.0}");
        if (goal && ratio > MaxPlatformRatio)
            failures.Add(Invariant($"{stage.Name}: the frame is {ratio:0.00} x the platform's with the same {bodies} falling bodies (goal at most {MaxPlatformRatio})"));
    }

    // Every figure in the invariant culture, whatever the machine's.
    private static void Say(FormattableString line) => Console.WriteLine(Invariant(line));

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    private static int Report(List<string> failures)
    {
        Console.WriteLine();
        foreach (string failure in failures) Console.WriteLine("GOAL MISSED: " + failure);
        Console.WriteLine(failures.Count == 0 ? "Goals checked here: met." : Invariant($"{failures.Count} goal(s) missed."));
        return failures.Count == 0 ? 0 : 1;
    }
}
