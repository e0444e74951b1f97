using Dodgewing.Platform.Replays;

namespace Dodgewing.Desktop.Replay;

/// <summary>The best run in the data folder, for the menu's control; a request waits for the host's next frame.
/// Whether one is kept is known in memory (the file at the start, then each best run the keeper wrote), so the menu
/// can ask every frame without touching the disk.</summary>
internal sealed class ReplayShelf : IReplayShelf
{
    private readonly string _bestRunPath;
    private volatile bool _hasBestRun;
    private bool _requested;

    public ReplayShelf(string bestRunPath)
    {
        _bestRunPath = bestRunPath;
        _hasBestRun = File.Exists(bestRunPath);
    }

    public bool HasBestRun => _hasBestRun;

    /// <summary>The keeper wrote a best run (on its worker thread).</summary>
    public void BestRunKept() => _hasBestRun = true;

    public void PlayBestRun() => _requested = HasBestRun && File.Exists(_bestRunPath);

    /// <summary>The file to play, once, after the menu asked for it.</summary>
    public string? TakeRequest()
    {
        if (!_requested) return null;
        _requested = false;
        return _bestRunPath;
    }
}
