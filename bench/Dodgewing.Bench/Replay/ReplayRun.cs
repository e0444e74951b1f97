using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.UI;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Bench.Replay;

/// <summary>
/// "replay [--quick]": records a run of the game scene played by a script (ten minutes of play, two with --quick;
/// frames of 1/60 s, the pointer sweeping, every death continued, after the advert when no heart is left), then
/// replays it headless as fast as it goes. Goals: at least 200 x real time, and 0 bytes allocated per steady frame
/// of the playback (from its second minute on; frames in which the game itself allocated, as the live run measured
/// them, are named and kept apart).
/// </summary>
internal static class ReplayRun
{
    private const double Frame = 1 / 60.0;
    private const int WarmFrames = 60 * 60;

    public static int Run(string[] args)
    {
        QuickRun.RaisePriority();
        double minutes = args.Contains("--quick") ? 2 : 10;
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
        ReplayBuild build = ReplayBuilds.Current(settings);
        var (file, liveBytes, recordSeconds) = Record(settings, build, (int)(minutes * 60 / Frame));
        Say($"recorded {minutes:0} minutes of play: {file.Length} bytes ({file.Length * 60.0 / minutes / 1024 / 1024:0.00} MB an hour), in {recordSeconds:0.00} s");

        var failures = new List<string>();
        double best = double.MaxValue;
        long steadyBytes = 0, gameBytes = 0;
        int steadyFrames = 0, gameFrames = 0;
        // A few playbacks: the first also warms the runtime's compiled code; the fastest counts.
        for (int round = 0; round < 3; round++)
        {
            var replay = new ReplayPlayer(ReplayFile.Read(file, build), settings);
            long start = Stopwatch.GetTimestamp();
            replay.PlayToEnd();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (replay.Divergence is { } d) failures.Add($"the replay diverged: {d}");
        }
        {
            var replay = new ReplayPlayer(ReplayFile.Read(file, build), settings);
            int named = 0;
            while (!replay.IsOver)
            {
                int frame = replay.Frame;
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                replay.StepFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame < WarmFrames || GC.CollectionCount(0) != collections) continue;
                if (liveBytes[frame] > 0)
                {
                    gameBytes += bytes;
                    gameFrames++;
                    continue;
                }
                steadyBytes += bytes;
                steadyFrames++;
                if (bytes > 0 && named++ < 5)
                    Say(string.Create(CultureInfo.InvariantCulture, $"  playback frame {frame} ({frame * Frame:0.00} s) allocated {bytes} bytes, hearts {GameDataManage.GetInstance()?.gameData.GetHeart()}"));
            }
        }
        double speed = minutes * 60 / best;
        Say($"replayed headless in {best:0.000} s: {speed:0} x real time (goal at least 200)");
        Say($"bytes per steady frame of the playback: {(double)steadyBytes / Math.Max(1, steadyFrames):0.00} over {steadyFrames} frames (goal 0); {gameFrames} frames in which the live game itself allocated ({gameBytes} bytes in the playback) kept apart");
        if (speed < 200) failures.Add(string.Create(CultureInfo.InvariantCulture, $"the playback ran at {speed:0} x real time (goal at least 200)"));
        if (steadyBytes != 0) failures.Add($"the playback allocated {steadyBytes} bytes in {steadyFrames} steady frames (goal 0)");
        foreach (string f in failures) Say($"GOAL MISSED: {f}");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>A live run, recorded as the desktop host records it; the bytes the game allocated in each frame.</summary>
    internal static (byte[] File, long[] LiveBytes, double Seconds) Record(GameSettings settings, ReplayBuild build, int frames)
    {
        var (file, live, seconds, _) = Record(settings, build, frames, RunSeed.Local(12345));
        return (file, live, seconds);
    }

    /// <summary>The same, from <paramref name="seed"/>; also the best score the run's record filed. With
    /// <paramref name="endWhenOver"/> the run ends a few seconds after its panel offers neither a continue nor an
    /// advert, where a player would go home (before <paramref name="frames"/> when that comes first).</summary>
    internal static (byte[] File, long[] LiveBytes, double Seconds, string Best) Record(GameSettings settings, ReplayBuild build, int frames, RunSeed seed,
        bool endWhenOver = false)
    {
        byte[]? file = null;
        var recording = new RunRecording(build, () => seed, run => file = run.File);
        var world = new GameWorld(new PlatformServices
        {
            Settings = settings,
            Preferences = PreferenceStore.InMemory(),
            Adverts = recording.WrapAdverts(new AlwaysFinished()),
        });
        world.Screen.SetSize(540, 960);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Game);
        var live = new long[frames];
        var pointer = new ScriptedPointer(world);
        long start = Stopwatch.GetTimestamp();
        int overAt = -1;
        for (int i = 0; i < frames; i++)
        {
            if (endWhenOver && pointer.Over && overAt < 0) overAt = i;
            if (overAt >= 0 && i - overAt > 3 / Frame) break;
            InputSnapshot input = pointer.Next(i * Frame);
            // The whole frame: an advert's result reaches the game's handler in the hook before the step.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recording.BeforeStep(world, Frame, input);
            world.Step(Frame, input);
            recording.AfterStep(world);
            live[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        string best = GameDataManage.GetInstance()?.gameData.BestScore ?? "";
        recording.Finish(world);
        return (file ?? throw new InvalidOperationException("no run was recorded"), live, seconds, best);
    }

    private static void Say(string line) => Console.WriteLine(line);

    /// <summary>Steers in a sweep over the lower screen; on the result panel presses restart, or the advert first
    /// when no heart is left (a press in one frame, the release in the next).</summary>
    private sealed class ScriptedPointer(GameWorld world)
    {
        private Vector2? _release;

        /// <summary>The panel stood open with nothing left to press: no heart, no advert offered.</summary>
        public bool Over { get; private set; }

        public InputSnapshot Next(double t)
        {
            if (_release is { } at)
            {
                _release = null;
                return new InputSnapshot(false, at, Keys.None);
            }
            Transform? panel = world.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.RestartPanel);
            if (panel is not null && panel.SceneObject.ActiveSelf && world.Time.TimeScale == 0f)
            {
                int hearts = GameDataManage.GetInstance()?.gameData.GetHeart() ?? 0;
                if (world.Find(hearts > 0 ? ObjectNames.RestartButton : ObjectNames.ViewAds)?.GetComponent<UIRect>() is { } rect)
                {
                    var (min, max) = rect.ScreenRect;
                    _release = (min + max) / 2;
                    return new InputSnapshot(true, _release.Value, Keys.None);
                }
                Over = hearts <= 0;
            }
            float x = (float)(270 + 190 * Math.Sin(t * 0.7)), y = (float)(210 + 60 * Math.Sin(t * 1.3));
            return new InputSnapshot(true, new Vector2(MathF.Round(x), MathF.Round(y)), Keys.None);
        }
    }

    private sealed class AlwaysFinished : IRewardedAdvertService
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placement) => true;
        public void Show(string placement, Action<AdvertResult> onResult) => onResult(AdvertResult.Finished);
    }
}
