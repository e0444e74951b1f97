using Dodgewing.Platform.Replays;

namespace Dodgewing.Desktop.Replay;

/// <summary>The best run in the data folder, for the menu's control; a request waits for the host's next frame.
/// Whether one is kept is known in memory (the file at the start, then each best run the keeper wrote), so the menu
/// can ask every frame without touching the disk.</summary>
internal sealed class ReplayShelf : IReplayShelf
{
    private readonly string _bestRunPath;
    private readonly RunTable? _runs;
    private volatile bool _hasBestRun;
    private bool _requested;
    private string? _requestedRun;

    public ReplayShelf(string bestRunPath, RunTable? runs = null)
    {
        _bestRunPath = bestRunPath;
        _runs = runs;
        _hasBestRun = File.Exists(bestRunPath);
    }

    public IReadOnlyList<KeptRun> MyRuns => _runs?.Runs ?? [];

    public void PlayRun(int index)
    {
        if (_runs?.FileOf(index) is { } file && File.Exists(file)) _requestedRun = file;
    }

    public bool HasBestRun => _hasBestRun;

    /// <summary>The keeper wrote a best run (on its worker thread).</summary>
    public void BestRunKept() => _hasBestRun = true;

    public void PlayBestRun() => _requested = HasBestRun && File.Exists(_bestRunPath);

    /// <summary>The file to play, once, after the menu asked for it.</summary>
    public string? TakeRequest()
    {
        if (_requestedRun is { } run)
        {
            _requestedRun = null;
            return run;
        }
        if (!_requested) return null;
        _requested = false;
        return _bestRunPath;
    }
}
