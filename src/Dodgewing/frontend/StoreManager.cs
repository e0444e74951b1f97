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
    private Role<GameDataManage> _data;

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
        _data = game.Role<GameDataManage>();
        ClaimSingleton<StoreManager>();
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

    /// <summary>Takes the coins (with the coin sound) and shows what is left.</summary>
    public void UseMoney(int money)
    {
        GameData? data = LiveData();
        if (data is null) return;
        data.UseMoney(money);
        if (myCoin is not null) myCoin.Text = NumberText.FormatInt(data.Money);
    }

    public void SetStorePannel()
    {
        GameData? data = LiveData();
        if (data is null) return;
        if (myCoin is not null) myCoin.Text = NumberText.FormatInt(data.Money);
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
