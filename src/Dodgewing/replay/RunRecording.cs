using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>A finished run and whether it set a new best score; <see cref="File"/> makes its replay file (once).</summary>
public sealed class RecordedRun(FinishedRun run, bool newBest)
{
    private byte[]? _file;

    public bool NewBest => newBest;
    public RunEnd End => run.End;
    public byte[] File => _file ??= run.ToFile();
}

/// <summary>
/// Records every run of the game scene in a live world, from the frame that builds the scene to the last frame
/// before another scene replaces it, or to the world's close. The host calls <see cref="BeforeStep"/> and
/// <see cref="AfterStep"/> around each <see cref="GameWorld.Step"/>; a finished run goes to the host's handler,
/// which files it. The seed of each run comes from the host (the one thing chosen outside the world) and is recorded.
/// </summary>
public sealed class RunRecording
{
    private readonly ReplayRecorder _recorder;
    private readonly Func<RunSeed> _chooseSeed;
    private readonly Action<RecordedRun> _finished;
    private RecordedAdverts? _adverts;
    private InputSnapshot _lastInput;
    private GameWorld? _world;
    // Set from the world's events and the advert service's thread, read by the next frame: a frame of steady play
    // touches nothing of the world's to learn that nothing happened.
    private volatile bool _loadAsked;
    private volatile bool _advertArrived;

    public RunRecording(ReplayBuild build, Func<RunSeed> chooseSeed, Action<RecordedRun> finished) : this(() => build, chooseSeed, finished) { }

    public RunRecording(Func<ReplayBuild> build, Func<RunSeed> chooseSeed, Action<RecordedRun> finished)
    {
        ArgumentNullException.ThrowIfNull(chooseSeed);
        ArgumentNullException.ThrowIfNull(finished);
        _recorder = new ReplayRecorder(build);
        _chooseSeed = chooseSeed;
        _finished = finished;
    }

    public bool IsRecording => _recorder.IsRecording;

    /// <summary>The live world's advert service, seen through the recording (give the world this one).</summary>
    public IRewardedAdvertService WrapAdverts(IRewardedAdvertService inner) =>
        _adverts = new RecordedAdverts(inner, _recorder, () => _advertArrived = true);

    public void BeforeStep(GameWorld world, double realSeconds, in InputSnapshot input)
    {
        if (_world != world) Attach(world);
        if (_loadAsked)
        {
            _loadAsked = false;
            if (world.Scenes.PendingSceneName is { } pending)
            {
                // The scene is still in place: the run ends before the frame that replaces it.
                Finish(world);
                if (string.Equals(pending, SceneNames.Game, StringComparison.Ordinal)) _recorder.Begin(world, _chooseSeed(), _lastInput);
            }
        }
        _recorder.BeforeStep(realSeconds, input);
        if (_advertArrived)
        {
            _advertArrived = false;
            _adverts?.Deliver();
        }
        _lastInput = input;
    }

    /// <summary>Listens to the world's scene loads and screen, once; a load asked for before counts as asked.</summary>
    private void Attach(GameWorld world)
    {
        _world = world;
        world.Scenes.LoadRequested += _ => _loadAsked = true;
        world.Screen.SizeChanged += () => _recorder.ScreenChanged(world.Screen.Size);
        _loadAsked = world.Scenes.IsLoadPending;
    }

    public void AfterStep(GameWorld world) => _recorder.AfterStep(world);

    /// <summary>Ends the run in progress, if any (the window closes, or another scene is about to replace it).</summary>
    public void Finish(GameWorld world)
    {
        if (!_recorder.IsRecording) return;
        bool best = _recorder.SetNewBest(world);
        FinishedRun? run = _recorder.Finish(world);
        if (run is not null) _finished(new RecordedRun(run, best));
    }
}
