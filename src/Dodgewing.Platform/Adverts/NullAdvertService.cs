namespace Dodgewing.Platform.Adverts;

/// <summary>No advert service: never ready, and every show fails at once (on the calling thread).</summary>
public sealed class NullAdvertService : IRewardedAdvertService
{
    public void Initialize(string gameId, bool testMode) => ArgumentNullException.ThrowIfNull(gameId);

    public bool IsReady(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        return false;
    }

    public void Show(string placement, Action<AdvertResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(onResult);
        onResult(AdvertResult.Failed);
    }
}
