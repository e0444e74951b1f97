using System.IO.Compression;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.SaveData;

namespace Dodgewing.Replay;

/// <summary>
/// Records one run into memory: its start, every frame's real seconds and input (coded against the frame before and
/// compressed as it goes), what reached it from outside, and a check value at every whole second of its real time.
/// In steady play a frame allocates nothing: frames gather in a fixed buffer that is compressed when full, and the
/// check values go into an array sized for hours.
/// </summary>
public sealed class ReplayRecorder
{
    private const int StagingBytes = 64 * 1024;

    private readonly Func<ReplayBuild> _build;
    private readonly byte[] _staging = new byte[StagingBytes];
    private readonly List<ReplayEvent> _events = new();
    private int _staged;
    private MemoryStream? _deflated;
    private DeflateStream? _deflate;
    private ulong[] _checks = new ulong[4096];
    private int _checkCount;
    private int _inflated;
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
    public void Begin(GameWorld world, int seed, in InputSnapshot previousInput)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Random.Reseed(seed);
        var (w, h) = world.Screen.Size;
        _start = new RunStart { Seed = seed, ScreenWidth = w, ScreenHeight = h, Clock = world.Time.Capture(), PreviousInput = previousInput,
            NoNickname = RunStart.FiledRecordHasNoNickname(world) };
        _screenWidth = w;
        _screenHeight = h;
        _events.Clear();
        _staged = 0;
        _inflated = 0;
        _checkCount = 0;
        _runSeconds = 0;
        _previousInput = previousInput;
        _previousSeconds = 0;
        FrameCount = 0;
        _deflated = new MemoryStream(256 * 1024);
        _deflate = new DeflateStream(_deflated, CompressionLevel.Fastest, leaveOpen: true);
        IsRecording = true;
    }

    /// <summary>Records the frame about to be stepped (call it right before <see cref="GameWorld.Step"/>).</summary>
    public void BeforeStep(GameWorld world, double realSeconds, in InputSnapshot input)
    {
        if (!IsRecording) return;
        var (w, h) = world.Screen.Size;
        if (w != _screenWidth || h != _screenHeight)
        {
            _screenWidth = w;
            _screenHeight = h;
            _events.Add(new ReplayEvent(ReplayEventKind.ScreenSize, FrameCount, w, h));
        }
        if (StagingBytes - _staged < FrameCodec.MaxFrameBytes) FlushStaging();
        _staged += FrameCodec.Write(_staging.AsSpan(_staged), realSeconds, _previousSeconds, input, _previousInput);
        _previousInput = input;
        _previousSeconds = realSeconds;
        _runSeconds += realSeconds;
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
            _checks[_checkCount++] = RunDigest.Of(world);
        }
    }

    /// <summary>Something from outside reached the run in the frame about to be stepped.</summary>
    public void External(ReplayEventKind kind, int value)
    {
        if (IsRecording) _events.Add(new ReplayEvent(kind, FrameCount, value));
    }

    /// <summary>Ends the run (between frames, while its scene is still in place) and returns its replay file, or
    /// null when no frame of it was stepped.</summary>
    public byte[]? Finish(GameWorld world)
    {
        if (!IsRecording) return null;
        IsRecording = false;
        FlushStaging();
        _deflate!.Dispose();
        byte[]? file = null;
        if (FrameCount > 0)
        {
            var end = LastEnd = EndOf(world, _runSeconds);
            file = ReplayFile.Write(_build(), _start, FrameCount, _inflated, _deflated!.GetBuffer().AsSpan(0, (int)_deflated.Length),
                _events, _checks.AsSpan(0, _checkCount), end);
        }
        _deflate = null;
        _deflated = null;
        return file;
    }

    /// <summary>What the run shows at its end.</summary>
    public static RunEnd EndOf(GameWorld world, double seconds)
    {
        GameData? d = GameDataManage.GetInstance()?.gameData;
        return new RunEnd(RunDigest.Of(world), seconds, Elapsed.GetInstance()?.getElapsedTime() ?? "",
            d?.Money ?? 0, d?.GetHeart() ?? 0, SpawnManager.Instance?.EnemiesSpawned ?? 0);
    }

    /// <summary>Whether the record's best score now stands above the one the run started with.</summary>
    public bool SetNewBest()
    {
        string? now = GameDataManage.GetInstance()?.gameData.BestScore;
        return now is not null && ScoreText.TryParse(now, out float best)
            && (!ScoreText.TryParse(_start.BestScore, out float before) || best > before);
    }

    private void FlushStaging()
    {
        if (_staged == 0) return;
        _deflate!.Write(_staging, 0, _staged);
        _inflated += _staged;
        _staged = 0;
    }
}
