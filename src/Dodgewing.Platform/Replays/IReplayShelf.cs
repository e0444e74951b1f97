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
}

/// <summary>One of "my runs": when it ended (the host's local text) and its score as the timer showed it.</summary>
public sealed record KeptRun(string Date, string Score);

/// <summary>For worlds whose host keeps no replays (tests, playbacks, tools): there is never a best run.</summary>
public sealed class NullReplayShelf : IReplayShelf
{
    public bool HasBestRun => false;
    public void PlayBestRun() { }
}
