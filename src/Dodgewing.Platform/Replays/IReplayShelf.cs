namespace Dodgewing.Platform.Replays;

/// <summary>The host's kept replays as the game's menu sees them: whether a best run is kept, and a request to
/// play it. The host plays it in a world of its own, after the frame that asked.</summary>
public interface IReplayShelf
{
    bool HasBestRun { get; }
    void PlayBestRun();

    /// <summary>"My runs": the best runs kept with their replays, best first (none where the host keeps none).</summary>
    IReadOnlyList<KeptRun> MyRuns => [];

    /// <summary>Asks the host to play row <paramref name="index"/> of <see cref="MyRuns"/>.</summary>
    void PlayRun(int index) { }

    /// <summary>Plays another player's proved run that the game fetched and checked against the server's digest:
    /// the host keeps it under <paramref name="key"/> (32 lowercase hexadecimal characters) in its cache and plays
    /// it after this frame under <paramref name="title"/>. Null when it will play; otherwise the one line that says
    /// why it cannot (a damaged file, another build, nowhere to keep it).</summary>
    string? WatchRun(string key, byte[] replay, string title) => NoWatchText;

    /// <summary>Plays the run kept under <paramref name="key"/>, as <see cref="WatchRun"/> does; false when the
    /// cache holds none (the game fetches it then).</summary>
    bool WatchKept(string key, string title) => false;

    /// <summary>What a host that keeps no replays answers a run to watch.</summary>
    const string NoWatchText = "This game cannot play runs";
}

/// <summary>One of "my runs": when it ended (the host's local text) and its score as the timer showed it.</summary>
public sealed record KeptRun(string Date, string Score);

/// <summary>For worlds whose host keeps no replays (tests, playbacks, tools): there is never a best run.</summary>
public sealed class NullReplayShelf : IReplayShelf
{
    public bool HasBestRun => false;
    public void PlayBestRun() { }
}
