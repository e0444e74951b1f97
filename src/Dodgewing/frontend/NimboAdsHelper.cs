using Dodgewing.Gameplay;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// The rewarded advert of the result panel, on "NimboAds". A finished advert refills the hearts to three and
/// refreshes the panel, also when its scene has gone meanwhile; skipped and failed ones change nothing. The service may report on another thread, so its
/// result is handed to the game thread before anything is applied.
/// </summary>
public sealed class NimboAdsHelper : Component
{
    private Needed<GameDataManage> _data;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
    }

    public const string Placement = "rewardedVideo";
    public const int RewardHearts = 3;

    private Action<AdvertResult>? _onResult;

    /// <summary>The host never initialises the advert service itself; the game scene does it once when it starts.</summary>
    protected override void OnStarted()
    {
        _data.Check();
        Initialize();
    }

    /// <summary>Initialises the advert service with the build's game identifier.</summary>
    public void Initialize()
    {
        var settings = World.Settings;
        World.Services.Adverts.Initialize(settings.AdvertGameId, settings.AdvertTestMode);
    }

    /// <summary>Shows the placement when the service has it ready; otherwise nothing happens.</summary>
    public void ShowRewardedAd()
    {
        IRewardedAdvertService adverts = World.Services.Adverts;
        if (!adverts.IsReady(Placement)) return;
        _onResult ??= OnResultFromService;
        adverts.Show(Placement, _onResult);
    }

    // Any thread: only hands the result on.
    private void OnResultFromService(AdvertResult result) => World.MainThread.Post(() => ApplyOnGameThread(result));

    private void ApplyOnGameThread(AdvertResult result)
    {
        if (IsAlive)
        {
            HandleShowResult(result);
            return;
        }
        // The scene went while the advert played (a resize returns to the menu); its panel and plane are gone with
        // it, but the player watched the advert all the same. The reward goes to the record of the scene that holds
        // it now, and is filed at once: no save point of the scene that offered the advert is left to file it.
        if (result != AdvertResult.Finished) return;
        GameDataManage? data = World.Singletons.Get<GameDataManage>();
        if (!IsLive(data))
        {
            World.Log.Write("A rewarded advert finished after its scene had gone, and no saved record was at hand: its hearts are lost.");
            return;
        }
        data!.gameData.SetHeart(RewardHearts);
        data.saveGameData();
    }

    /// <summary>Applies an advert's result on the game thread: finished gives three hearts (saved at the next save point).</summary>
    public void HandleShowResult(AdvertResult result)
    {
        if (result != AdvertResult.Finished) return;
        _data.Value.gameData.SetHeart(RewardHearts);
        World.FindWithTag(Tags.Player)?.SendMessage(PlayerMessages.RefreshPanel);
    }
}
