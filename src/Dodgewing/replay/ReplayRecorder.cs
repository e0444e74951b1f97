using System.IO.Compression;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.SaveData;

using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// Records one run into memory: its start, every frame's real seconds and input (coded against the frame before and
/// compressed as it goes), what reached it from outside, and a check value at every whole second of its real time.
/// In steady play a frame costs a few tens of nanoseconds and allocates nothing: frames gather in a buffer sized for
/// hours of play and kept from run to run, and the check values in an array sized alike; compression waits for the
/// run's end (see <see cref="FinishedRun.ToFile"/>, which a host runs off the game thread).
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Room for about two hours of frames before the buffer must grow.</summary>
    private const int InitialFrameBytes = 4 * 1024 * 1024;

    private readonly Func<ReplayBuild> _build;
    private readonly List<ReplayEvent> _events = new();
    private readonly RunDigest _digest = new();
    private byte[] _frames = [];
    private int _used;
    private ulong[] _checks = new ulong[8192];
    private int _checkCount;
    private RunStart _start = new();
    private InputSnapshot _previousInput;
    private double _previousSeconds;
    private double _runSeconds;
    private int _screenWidth, _screenHeight;

    /// <param name="build">This build's identity, asked for when a run is written (working it out takes a
    /// moment, which a host may spend beside the start-up).</param>
    public ReplayRecorder(Func<ReplayBuild> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _build = build;
    }

    /// <summary>Frames recorded in the run so far (the index of the frame being stepped, between its two calls).</summary>
    public int FrameCount { get; private set; }
    public bool IsRecording { get; private set; }
    /// <summary>How the last finished run ended.</summary>
    public RunEnd LastEnd { get; private set; }

    /// <summary>Starts a run before the frame that builds its scene: the world's random numbers are reseeded with
    /// <paramref name="seed"/>, and the clock and the input of the frame before are kept.</summary>
    public void Begin(GameWorld world, RunSeed seed, in InputSnapshot previousInput)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Random.Reseed(seed.Seed);
        var (w, h) = world.Screen.Size;
        // A ticket not of a ticket's form is none: the replay must stay readable, and such a run proves nothing.
        _start = new RunStart { Seed = seed.Seed, Ticket = RunSeed.IsTicketText(seed.Ticket) ? seed.Ticket : "", ScreenWidth = w, ScreenHeight = h, Clock = world.Time.Capture(), PreviousInput = previousInput,
            NoNickname = RunStart.FiledRecordHasNoNickname(world) };
        _screenWidth = w;
        _screenHeight = h;
        _events.Clear();
        _digest.Reset();
        if (_frames.Length == 0) _frames = new byte[InitialFrameBytes];
        _used = 0;
        _checkCount = 0;
        _runSeconds = 0;
        _previousInput = previousInput;
        _previousSeconds = 0;
        FrameCount = 0;
        IsRecording = true;
    }

    /// <summary>Records the frame about to be stepped (call it right before <see cref="GameWorld.Step"/>).</summary>
    public void BeforeStep(double realSeconds, in InputSnapshot input)
    {
        if (!IsRecording) return;
        if (_frames.Length - _used < FrameCodec.MaxFrameBytes) Array.Resize(ref _frames, _frames.Length * 2);
        _used += FrameCodec.Write(_frames.AsSpan(_used), realSeconds, _previousSeconds, input, _previousInput);
        _previousInput = input;
        _previousSeconds = realSeconds;
        _runSeconds += realSeconds;
    }

    /// <summary>The screen took a new size, announced at the start of the frame being stepped: a playback sets it
    /// before that frame.</summary>
    public void ScreenChanged((int Width, int Height) size)
    {
        if (!IsRecording || (size.Width == _screenWidth && size.Height == _screenHeight)) return;
        (_screenWidth, _screenHeight) = size;
        _events.Add(new ReplayEvent(ReplayEventKind.ScreenSize, FrameCount, size.Width, size.Height));
    }

    /// <summary>Takes the check value when the frame just stepped crossed a whole second of the run's real time.</summary>
    public void AfterStep(GameWorld world)
    {
        if (!IsRecording) return;
        if (FrameCount == 0) _start = _start.WithRecord(world);
        FrameCount++;
        while (_runSeconds >= _checkCount + 1)
        {
            if (_checkCount == _checks.Length) Array.Resize(ref _checks, _checks.Length * 2);
            _checks[_checkCount++] = _digest.Of(world);
        }
    }

    /// <summary>Something from outside reached the run in the frame about to be stepped.</summary>
    public void External(ReplayEventKind kind, int value)
    {
        if (IsRecording) _events.Add(new ReplayEvent(kind, FrameCount, value));
    }

    /// <summary>Ends the run (between frames, while its scene is still in place), or null when no frame of it was
    /// stepped. The frames are copied out; the file is made by <see cref="FinishedRun.ToFile"/>.</summary>
    public FinishedRun? Finish(GameWorld world)
    {
        if (!IsRecording) return null;
        IsRecording = false;
        if (FrameCount == 0) return null;
        LastEnd = EndOf(world, _runSeconds, _digest);
        return new FinishedRun(_build, _start, FrameCount, _frames.AsSpan(0, _used).ToArray(), _events.ToArray(),
            _checks.AsSpan(0, _checkCount).ToArray(), LastEnd);
    }

    /// <summary>What the run shows at its end. The score is the timer label's text, which is what a death files as
    /// the run's score: a bonus that reaches the timer while it stands (an enemy leaving the screen in the frame of
    /// the death) is counted but shows, and counts for a score, only once a continued run's timer runs again.</summary>
    public static RunEnd EndOf(GameWorld world, double seconds, RunDigest digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        ArgumentNullException.ThrowIfNull(world);
        GameContext game = GameContext.Of(world);
        GameData? d = game.Role<GameDataManage>().Value?.gameData;
        Elapsed? timer = game.Role<Elapsed>().Value;
        return new RunEnd(digest.Of(world), seconds, timer?.timeLabel?.Text ?? timer?.getElapsedTime() ?? "",
            d?.Money ?? 0, d?.GetHeart() ?? 0, game.Role<SpawnManager>().Value?.EnemiesSpawned ?? 0);
    }

    /// <summary>The scores the world's record holds: the last one a death filed, and the best.</summary>
    public static (string? Last, string? Best) FiledScores(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameData? d = GameContext.Of(world).Role<GameDataManage>().Value?.gameData;
        return (d?.Score, d?.BestScore);
    }

    /// <summary>Whether the record's best score now stands above the one the run started with.</summary>
    public bool SetNewBest(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        string? now = GameContext.Of(world).Role<GameDataManage>().Value?.gameData.BestScore;
        return now is not null && ScoreText.TryParse(now, out float best)
            && (!ScoreText.TryParse(_start.BestScore, out float before) || best > before);
    }

}

/// <summary>A recorded run waiting to be made into its file.</summary>
public sealed class FinishedRun(Func<ReplayBuild> build, RunStart start, int frameCount, byte[] frames, ReplayEvent[] events, ulong[] checks, RunEnd end)
{
    public RunEnd End => end;

    /// <summary>Compresses the frames and lays out the whole file (any thread; a few milliseconds for an hour).</summary>
    public byte[] ToFile()
    {
        var deflated = new MemoryStream(frames.Length / 2 + 64);
        using (var deflate = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(frames);
        return ReplayFile.Write(build(), start, frameCount, frames.Length, deflated.GetBuffer().AsSpan(0, (int)deflated.Length), events, checks, end);
    }
}
