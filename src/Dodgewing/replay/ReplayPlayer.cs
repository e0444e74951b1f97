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
/// the playback (<see cref="Divergence"/>) rather than showing another game.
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
    }

    public GameWorld World { get; }
    public ReplayFile File => _file;
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    /// <summary>Real seconds of the run played so far.</summary>
    public double Seconds => _seconds;
    public bool IsOver => Frame >= _file.FrameCount || Divergence is not null;
    /// <summary>"the replay diverged at second N" once a check value differed, else null.</summary>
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
        // The reader has parsed every frame once already.
        FrameCodec.Frame frame = FrameCodec.Read(_file.Frames, ref _position, _previous);
        _previous = frame;
        World.Step(frame.Seconds, frame.Input);
        _seconds += frame.Seconds;
        Frame++;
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

    private void Diverged(int second) =>
        Divergence = string.Create(CultureInfo.InvariantCulture, $"the replay diverged at second {second}");
}
