using System.Globalization;
using Dodgewing.Platform;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// Plays a replay in a world of its own: memory-only storage, no network, an advert service that answers as the
/// recorded run was answered, the recorded start, seed and clock, then every recorded frame. After each whole second
/// of the run's real time the state's check value is compared with the recorded one; the first that differs stops
/// the playback (<see cref="Divergence"/>) rather than showing another game. The work is bounded by the run's claimed
/// length: the fixed steps its frames' seconds can make at the game's highest speed (<see cref="StepBudget"/>); a
/// playback that would go past them stops, as does one that meets an advert result no advert was shown for.
/// </summary>
public sealed class ReplayPlayer
{
    private static readonly DateTime ReplayDate = new(2000, 1, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly ReplayFile _file;
    private readonly PlaybackAdverts _adverts;
    private readonly RunDigest _digest = new();
    private FrameCodec.Frame _previous;
    private int _position;
    private int _nextEvent;
    private int _checked;
    private double _seconds;
    private readonly long _firstStep;

    /// <param name="settings">The game's settings (the cipher material of its saved values); the server's
    /// address is never used.</param>
    /// <param name="audio">Where the playback's sound goes (none by default).</param>
    public ReplayPlayer(ReplayFile file, GameSettings settings, IAudioOutput? audio = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(settings);
        _file = file;
        _adverts = new PlaybackAdverts(file.Events);
        World = new GameWorld(new PlatformServices
        {
            Settings = settings,
            Preferences = PreferenceStore.InMemory(),
            Device = new DeviceServices("replay", new PackageInfo([0], 1, file.Build.GameVersion), new ToastService()),
            Web = new NullWebClient(),
            Adverts = _adverts,
            AudioOutput = audio ?? new NullAudioOutput(),
        });
        GameScenes.Register(World.Scenes);
        RunStart start = file.Start;
        World.Time.LocalNow = static () => ReplayDate;
        World.Screen.SetSize(start.ScreenWidth, start.ScreenHeight);
        // A frame with no scene gives the input its edges against the frame before the run.
        World.Step(0, start.PreviousInput);
        start.FileInto(World);
        World.Scenes.Load(SceneNames.Game);
        World.Time.Restore(start.Clock);
        World.Random.Reseed(start.Seed);
        _previous = new FrameCodec.Frame(0, start.PreviousInput);
        _firstStep = World.Time.FixedStepCount;
        StepBudget = StepBudgetOf(file);
    }

    /// <summary>The most fixed steps an honest playback of <paramref name="file"/> can run: each frame's capped real
    /// seconds at the game's highest speed, plus the step the starting clock held, with a margin for the clock's
    /// rounding.</summary>
    public static long StepBudgetOf(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        double scaled = Math.Min(file.End.Seconds, file.FrameCount * (double)Platform.Timing.Clock.MaxFrameTime) * ReplayFile.MaxTimeScale;
        return (long)Math.Ceiling(scaled / Platform.Timing.Clock.FixedStep * 1.001) + 4;
    }

    /// <summary>The fixed steps this playback may run (see <see cref="StepBudgetOf"/>).</summary>
    public long StepBudget { get; }
    /// <summary>Fixed steps run so far.</summary>
    public long StepsRun => World.Time.FixedStepCount - _firstStep;

    public GameWorld World { get; }
    public ReplayFile File => _file;
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    /// <summary>Real seconds of the run played so far.</summary>
    public double Seconds => _seconds;
    public bool IsOver => Frame >= _file.FrameCount || Divergence is not null;
    /// <summary>Why the playback stopped short, else null: "the replay diverged at second N" once a check value
    /// differed; or it went past its work budget, or met an advert result where no advert was shown.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The real seconds of the next frame (0 when none is left): a window paces the playback by them.</summary>
    public double NextFrameSeconds
    {
        get
        {
            if (IsOver) return 0;
            int position = _position;
            return FrameCodec.Read(_file.Frames, ref position, _previous).Seconds;
        }
    }

    /// <summary>Plays the next frame; false once the replay is over (played to its end, or diverged).</summary>
    public bool StepFrame()
    {
        if (IsOver) return false;
        ReplayEvent[] events = _file.Events;
        while (_nextEvent < events.Length && events[_nextEvent].Frame <= Frame)
        {
            ReplayEvent e = events[_nextEvent++];
            if (e.Kind == ReplayEventKind.ScreenSize) World.Screen.SetSize(e.A, e.B);
        }
        _adverts.Deliver(Frame);
        if (_adverts.UnshownResult)
        {
            Divergence = Invariant($"the replay has an advert result where no advert was shown (frame {Frame + 1})");
            return false;
        }
        // The reader has parsed every frame once already.
        FrameCodec.Frame frame = FrameCodec.Read(_file.Frames, ref _position, _previous);
        _previous = frame;
        World.Step(frame.Seconds, frame.Input);
        _seconds += frame.Seconds;
        Frame++;
        if (StepsRun > StepBudget)
        {
            Divergence = Invariant($"the replay went over its work budget at second {(int)_seconds} ({StepBudget} fixed steps)");
            return false;
        }
        while (_seconds >= _checked + 1 && Divergence is null)
        {
            if (_checked >= _file.Checks.Length || _digest.Of(World) != _file.Checks[_checked]) Diverged(_checked + 1);
            _checked++;
        }
        if (Frame == _file.FrameCount && Divergence is null)
        {
            if (_checked != _file.Checks.Length || _digest.Of(World) != _file.End.Check) Diverged((int)Math.Ceiling(_seconds));
        }
        return !IsOver;
    }

    /// <summary>Plays every frame that is left, as fast as it goes; the end state, or the divergence.</summary>
    public RunEnd PlayToEnd()
    {
        while (StepFrame()) { }
        return EndState;
    }

    /// <summary>What the playback shows now, in the terms of the recorded end.</summary>
    public RunEnd EndState => ReplayRecorder.EndOf(World, _seconds, _digest);

    /// <summary>The best score the playback's record holds now, as the game filed it (null without a record).</summary>
    public string? FiledBestScore => ReplayRecorder.FiledScores(World).Best;

    /// <summary>The score the playback's record last filed (a death files its run's score), or null.</summary>
    public string? FiledScore => ReplayRecorder.FiledScores(World).Last;

    private void Diverged(int second) => Divergence = Invariant($"the replay diverged at second {second}");

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
