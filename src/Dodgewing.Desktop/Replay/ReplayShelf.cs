using Dodgewing.Platform.Replays;

namespace Dodgewing.Desktop.Replay;

/// <summary>The best run in the data folder, for the menu's control; a request waits for the host's next frame.</summary>
internal sealed class ReplayShelf(string bestRunPath) : IReplayShelf
{
    private bool _requested;

    public bool HasBestRun => File.Exists(bestRunPath);

    public void PlayBestRun() => _requested = HasBestRun;

    /// <summary>The file to play, once, after the menu asked for it.</summary>
    public string? TakeRequest()
    {
        if (!_requested) return null;
        _requested = false;
        return bestRunPath;
    }
}
