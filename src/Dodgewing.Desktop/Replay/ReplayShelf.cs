using Dodgewing.Platform.Replays;
using Dodgewing.Platform.Settings;
using Dodgewing.Replay;

namespace Dodgewing.Desktop.Replay;

/// <summary>The best run in the data folder, for the menu's control; a request waits for the host's next frame.
/// Whether one is kept is known in memory (the file at the start, then each best run the keeper wrote), so the menu
/// can ask every frame without touching the disk. Other players' proved runs come through the cache of watched runs.</summary>
internal sealed class ReplayShelf : IReplayShelf
{
    public const string OtherBuildText = "That run was played on another build of the game";
    public const string UnplayableText = "That run cannot be played: it ";
    public const string NotKeptText = "The run could not be kept in the data folder";

    private readonly string _bestRunPath;
    private readonly RunTable? _runs;
    private readonly WatchedRuns? _watched;
    private readonly ReplayBuild? _build;
    private volatile bool _hasBestRun;
    private bool _requested;
    private string? _requestedRun;
    private string? _requestedTitle;

    public ReplayShelf(string bestRunPath, RunTable? runs = null, WatchedRuns? watched = null, GameSettings? settings = null)
    {
        _bestRunPath = bestRunPath;
        _runs = runs;
        _watched = watched;
        _build = settings is null ? null : ReplayBuilds.Current(settings);
        _hasBestRun = File.Exists(bestRunPath);
    }

    public IReadOnlyList<KeptRun> MyRuns => _runs?.Runs ?? [];

    public void PlayRun(int index)
    {
        if (_runs?.FileOf(index) is { } file && File.Exists(file)) Request(file, null);
    }

    public bool HasBestRun => _hasBestRun;

    /// <summary>The keeper wrote a best run (on its worker thread).</summary>
    public void BestRunKept() => _hasBestRun = true;

    public void PlayBestRun() => _requested = HasBestRun && File.Exists(_bestRunPath);

    public string? WatchRun(string key, byte[] replay, string title)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (_watched is null || _build is null) return IReplayShelf.NoWatchText;
        // Read before it is kept: a run this build cannot play is refused on the board, not in the replay view.
        try
        {
            _ = ReplayFile.Read(replay, _build);
        }
        catch (ReplayException e)
        {
            return e.Message.StartsWith("was recorded by build", StringComparison.Ordinal) ? OtherBuildText : UnplayableText + e.Message;
        }
        string path;
        try
        {
            path = _watched.Put(key, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return NotKeptText;
        }
        Request(path, title);
        return null;
    }

    public bool WatchKept(string key, string title)
    {
        string? path;
        try
        {
            path = _watched?.Find(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            path = null; // fetched again: the server has it
        }
        if (path is null || _build is not { } build) return false;
        // A kept run of an earlier build of the game (the game was updated since) is refused as a fetched one is, on
        // the board: it is dropped, and fetched again for the line that says why.
        try
        {
            _ = ReplayFiles.Open(path, build);
        }
        catch (ReplayException)
        {
            _watched!.Drop(path);
            return false;
        }
        Request(path, title);
        return true;
    }

    private void Request(string path, string? title)
    {
        _requestedRun = path;
        _requestedTitle = title;
    }

    /// <summary>The file to play, once, after the menu asked for it.</summary>
    public string? TakeRequest() => TakeRequest(out _);

    /// <summary>The file to play, once, after the menu asked for it, and the line that names whose run it is (null
    /// for the player's own runs).</summary>
    public string? TakeRequest(out string? title)
    {
        title = null;
        if (_requestedRun is { } run)
        {
            title = _requestedTitle;
            _requestedRun = null;
            _requestedTitle = null;
            return run;
        }
        if (!_requested) return null;
        _requested = false;
        return _bestRunPath;
    }
}
