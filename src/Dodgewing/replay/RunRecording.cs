using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Dodgewing.Scenes;

namespace Dodgewing.Replay;

/// <summary>A finished run's replay and whether the run set a new best score.</summary>
public readonly record struct RecordedRun(byte[] File, bool NewBest, RunEnd End);

/// <summary>
/// Records every run of the game scene in a live world, from the frame that builds the scene to the last frame
/// before another scene replaces it, or to the world's close. The host calls <see cref="BeforeStep"/> and
/// <see cref="AfterStep"/> around each <see cref="GameWorld.Step"/>; a finished run goes to the host's handler,
/// which files it. The seed of each run comes from the host (the one thing chosen outside the world) and is recorded.
/// </summary>
public sealed class RunRecording
{
    private readonly ReplayRecorder _recorder;
    private readonly Func<int> _chooseSeed;
    private readonly Action<RecordedRun> _finished;
    private RecordedAdverts? _adverts;
    private InputSnapshot _lastInput;

    public RunRecording(ReplayBuild build, Func<int> chooseSeed, Action<RecordedRun> finished) : this(() => build, chooseSeed, finished) { }

    public RunRecording(Func<ReplayBuild> build, Func<int> chooseSeed, Action<RecordedRun> finished)
    {
        ArgumentNullException.ThrowIfNull(chooseSeed);
        ArgumentNullException.ThrowIfNull(finished);
        _recorder = new ReplayRecorder(build);
        _chooseSeed = chooseSeed;
        _finished = finished;
    }

    public bool IsRecording => _recorder.IsRecording;

    /// <summary>The live world's advert service, seen through the recording (give the world this one).</summary>
    public IRewardedAdvertService WrapAdverts(IRewardedAdvertService inner) => _adverts = new RecordedAdverts(inner, _recorder);

    public void BeforeStep(GameWorld world, double realSeconds, in InputSnapshot input)
    {
        string? pending = world.Scenes.PendingSceneName;
        if (pending is not null)
        {
            // The scene is still in place: the run ends before the frame that replaces it.
            Finish(world);
            if (string.Equals(pending, SceneNames.Game, StringComparison.Ordinal)) _recorder.Begin(world, _chooseSeed(), _lastInput);
        }
        _recorder.BeforeStep(world, realSeconds, input);
        _adverts?.Deliver();
        _lastInput = input;
    }

    public void AfterStep(GameWorld world) => _recorder.AfterStep(world);

    /// <summary>Ends the run in progress, if any (the window closes, or another scene is about to replace it).</summary>
    public void Finish(GameWorld world)
    {
        if (!_recorder.IsRecording) return;
        bool best = _recorder.SetNewBest();
        byte[]? file = _recorder.Finish(world);
        if (file is not null) _finished(new RecordedRun(file, best, _recorder.LastEnd));
    }
}
