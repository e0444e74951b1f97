using System.Globalization;
using System.Security.Cryptography;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Replay;

namespace Dodgewing.Desktop.Replay;

/// <summary>
/// Records every run of the live game and keeps it in the data folder: the last run always, the run that set a new
/// best score also as the best run. Files are replaced atomically on a worker thread, one after another, so a
/// frame never waits for the disk; a write that fails is logged and the game goes on. Each run starts from the spare
/// run ticket when the game holds one (its seed the server's), else from a seed of the host's own; a new best from a
/// ticket goes to the proof outbox, which sends it to the server.
/// </summary>
internal sealed class ReplayKeeper : IDisposable
{
    /// <summary>The longest the window's close waits for the last run to reach the disk.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly string _dataDir;
    private readonly Action<string> _log;
    private readonly Action? _bestRunKept;
    private readonly RunTable? _runs;
    private readonly Lock _gate = new();
    private Task _writes = Task.CompletedTask;
    private readonly RunProofs _proofs = new(static () => RandomNumberGenerator.GetInt32(int.MaxValue));
    private GameWorld? _world;

    /// <param name="bestRunKept">Told on the writer's thread once a best run is on the disk.</param>
    public ReplayKeeper(string dataDir, GameSettings settings, Action<string> log, Action? bestRunKept = null, RunTable? runs = null)
    {
        _dataDir = dataDir;
        _log = log;
        _bestRunKept = bestRunKept;
        _runs = runs;
        // The build's identity plays the game scene once aside: that is left to the first file's write, on the
        // writer's thread, so it costs neither the start-up nor a frame.
        Recording = new RunRecording(() => ReplayBuilds.Current(settings), () => _proofs.ChooseSeed(_world), Keep);
    }

    public RunRecording Recording { get; }
    public string LastRunPath => LastRun(_dataDir);
    public string BestRunPath => BestRun(_dataDir);
    public static string LastRun(string dataDir) => Path.Combine(dataDir, ReplayFormat.LastRunFile);
    public static string BestRun(string dataDir) => Path.Combine(dataDir, ReplayFormat.BestRunFile);

    public IRewardedAdvertService WrapAdverts(IRewardedAdvertService inner) => Recording.WrapAdverts(inner);

    public void BeforeStep(GameWorld world, double realSeconds, in InputSnapshot input)
    {
        _world = world;
        Recording.BeforeStep(world, realSeconds, input);
    }

    public void AfterStep(GameWorld world) => Recording.AfterStep(world);

    /// <summary>Files a finished run (on the game thread, while its scene still stands): what a proof needs of the record
    /// is read now, the files are written on the writer's thread.</summary>
    private void Keep(RecordedRun run)
    {
        ProofOfBest? proof = _world is null ? null : _proofs.Finished(_world, run);
        lock (_gate)
        {
            _writes = _writes.ContinueWith(_ => Write(run, proof), TaskScheduler.Default);
        }
    }

    private void Write(RecordedRun run, ProofOfBest? proof)
    {
        try
        {
            AtomicFile.Replace(LastRunPath, run.File);
            if (run.NewBest)
            {
                AtomicFile.Replace(BestRunPath, run.File);
                _bestRunKept?.Invoke();
            }
            if (proof is not null && !proof.Submit(run.File))
                _log(string.Create(CultureInfo.InvariantCulture, $"the best run's proof was not kept: {run.File.Length} bytes is more than a proof may hold"));
            _runs?.Offer(run.End.ScoreText, run.File, DateTime.Now);
            _log(string.Create(CultureInfo.InvariantCulture,
                $"run kept as {(run.NewBest ? "the last and the best run" : "the last run")}: {run.End}, {run.File.Length} bytes"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log($"the run's replay could not be written ({e.Message}); the game goes on");
        }
    }

    /// <summary>Ends the run in progress (the window closes) and waits a bounded time for the files.</summary>
    public void Close(GameWorld world)
    {
        try
        {
            Recording.Finish(world);
        }
        catch (InvalidOperationException e)
        {
            _log($"the run's replay could not be made ({e.Message})");
        }
    }

    public void Dispose()
    {
        Task writes;
        lock (_gate) writes = _writes;
        if (!writes.Wait(CloseWait)) _log("the last run's replay was still being written when the game closed");
    }
}
