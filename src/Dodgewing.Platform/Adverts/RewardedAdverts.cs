namespace Dodgewing.Platform.Adverts;

public enum AdvertResult { Finished, Skipped, Failed }

/// <summary>The rewarded-advert service. Its result callback may come on any thread: callers hand it to the game thread.</summary>
public interface IRewardedAdvertService
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    void Show(string placement, Action<AdvertResult> onResult);
}
