using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// The store popup: the coins and the three box rates it shows, and the plane entries that registered with it.
/// One store holds the role per scene; the entries and the box purchases reach it through <see cref="GetInstance"/>.
/// </summary>
public sealed class StoreManager : Component
{
    private Needed<GameDataManage> _data;
    private Coins _coins = null!;

    /// <summary>Follows each box rate in its text.</summary>
    public const string RateSuffix = " %";

    public UIText? myCoin;
    public UIText? woodBoxRate;
    public UIText? silverBoxRate;
    public UIText? goldBoxRate;
    /// <summary>The plane entries, in the order in which they started.</summary>
    public List<PlaneBuy> planeBuy = new();

    /// <summary>The live store of the current scene, or null.</summary>
    public static StoreManager? instance => Singleton<StoreManager>.Instance;

    public static StoreManager? GetInstance() => Singleton<StoreManager>.Instance;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _coins = game.State<Coins>();
        ClaimSingleton<StoreManager>();
    }

    protected override void OnStarted()
    {
        _data.Check();
    }

    public void addPlayeBuy(PlaneBuy b)
    {
        ArgumentNullException.ThrowIfNull(b);
        planeBuy.Add(b);
    }

    /// <summary>Every owned plane becomes a usable "Select", none of them chosen.</summary>
    public void ResetBuyBtton()
    {
        for (int i = 0; i < planeBuy.Count; i++)
            if (IsLive(planeBuy[i])) planeBuy[i].ResetSelectButton();
    }

    /// <summary>Takes the coins through their owner, whose listeners play the coin sound and show what is left.</summary>
    public void UseMoney(int money) => _coins.Spend(money);

    public void SetStorePannel()
    {
        GameData? data = LiveData();
        if (data is null) return;
        myCoin?.SceneObject.GetComponent<CoinCounter>()?.Show();
        if (woodBoxRate is not null) woodBoxRate.Text = RateText(data.WoodBoxRand);
        if (silverBoxRate is not null) silverBoxRate.Text = RateText(data.SilverBoxRand);
        if (goldBoxRate is not null) goldBoxRate.Text = RateText(data.GoldBoxRand);
    }

    public static string RateText(float rate) => NumberText.FormatFloat(rate) + RateSuffix;

    private GameData? LiveData()
    {
        GameDataManage? manager = _data.Value;
        return IsLive(manager) ? manager!.gameData : null;
    }
}
