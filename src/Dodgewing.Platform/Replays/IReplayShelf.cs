namespace Dodgewing.Platform.Replays;

/// <summary>The host's kept replays as the game's menu sees them: whether a best run is kept, and a request to
/// play it. The host plays it in a world of its own, after the frame that asked.</summary>
public interface IReplayShelf
{
    bool HasBestRun { get; }
    void PlayBestRun();
}

/// <summary>For worlds whose host keeps no replays (tests, playbacks, tools): there is never a best run.</summary>
public sealed class NullReplayShelf : IReplayShelf
{
    public bool HasBestRun => false;
    public void PlayBestRun() { }
}
