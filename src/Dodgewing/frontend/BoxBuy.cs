using System.Diagnostics.CodeAnalysis;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// One box of the store: each purchase raises the drop rate of its kind of item box by half a point, up to 100, and
/// is filed at once.
/// </summary>
public sealed class BoxBuy : Component
{
    private Role<GameDataManage> _data;
    private Coins _coins = null!;
    private Role<StoreManager> _store;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Role<GameDataManage>();
        _coins = game.State<Coins>();
        _store = game.Role<StoreManager>();
    }

    // An entry is named after the kind of item box whose drop rate it raises.
    public const string Wood = CsBox.Wood;
    public const string Silver = CsBox.Silver;
    public const string Gold = CsBox.Gold;
    public const float RateStep = 0.5f;
    public const float MaxRate = 100f;

    public string? boxName;
    /// <summary>The price in coins as a decimal integer text.</summary>
    public string? boxPrice;
    public int boxPurchasePrice;

    // Whether boxPrice held a price. An entry without one sells nothing: its price would otherwise read as 0 coins.
    private bool _priced;

    /// <summary>Whether the entry has a price it can sell at (a non-negative decimal integer).</summary>
    public bool HasPrice => _priced;

    // The entry's buy control, and the enciphered coin text its look was last worked out for.
    private UIButton? _button;
    private string? _moneyText;
    private bool _lookSet;

    protected override void OnStarted()
    {
        _priced = NumberText.TryParseInt(boxPrice, out int price) && price >= 0;
        boxPurchasePrice = _priced ? price : 0;
        _button = SceneObject.GetComponentInChildren<UIButton>(includeInactive: true);
    }

    /// <summary>The buy control looks unusable while a purchase would do nothing (too few coins, the rate at 100, no
    /// price); it keeps its behaviour when pressed. Worked out again only when the purse changed.</summary>
    protected override void OnFrame()
    {
        GameDataManage? manager = _data.Value;
        if (_button is null || !IsLive(manager)) return;
        GameData record = manager!.gameData;
        if (_lookSet && ReferenceEquals(_moneyText, record.Xmoney)) return;
        _moneyText = record.Xmoney;
        _lookSet = true;
        _button.Dimmed = !_priced || record.Money < boxPurchasePrice || RateOf(record) >= MaxRate;
    }

    private float RateOf(GameData record) => boxName switch
    {
        Wood => record.WoodBoxRand,
        Silver => record.SilverBoxRand,
        Gold => record.GoldBoxRand,
        _ => MaxRate,
    };

    /// <summary>Buys a box of this entry's kind; the store panel is refreshed whether or not anything was bought.</summary>
    public void PurchaseBox()
    {
        if (string.Equals(boxName, Wood, StringComparison.Ordinal)) BuyWood();
        if (string.Equals(boxName, Silver, StringComparison.Ordinal)) BuySilver();
        if (string.Equals(boxName, Gold, StringComparison.Ordinal)) BuyGold();
        StoreManager? store = _store.Value;
        if (IsLive(store)) store!.SetStorePannel();
    }

    public void BuyWood()
    {
        if (!TryPay(static d => d.WoodBoxRand, out GameData? data)) return;
        data.WoodBoxRand += RateStep;
        _data.Value!.saveGameData();
    }

    public void BuySilver()
    {
        if (!TryPay(static d => d.SilverBoxRand, out GameData? data)) return;
        data.SilverBoxRand += RateStep;
        _data.Value!.saveGameData();
    }

    public void BuyGold()
    {
        if (!TryPay(static d => d.GoldBoxRand, out GameData? data)) return;
        data.GoldBoxRand += RateStep;
        _data.Value!.saveGameData();
    }

    /// <summary>Takes the price (with the coin sound) when the entry has one, the purse holds it and the rate is below
    /// 100; otherwise nothing happens and nothing is shown.</summary>
    private bool TryPay(Func<GameData, float> rate, [NotNullWhen(true)] out GameData? data)
    {
        data = null;
        if (!_priced) return false;
        GameDataManage? manager = _data.Value;
        if (!IsLive(manager)) return false;
        GameData record = manager!.gameData;
        if (rate(record) >= MaxRate)
        {
            StoreMessages.Say(World, StoreMessages.RateAtMost);
            return false;
        }
        if (record.Money < boxPurchasePrice)
        {
            StoreMessages.Say(World, StoreMessages.NotEnoughCoins(record.Money, boxPurchasePrice));
            return false;
        }
        _coins.Spend(boxPurchasePrice);
        data = record;
        return true;
    }
}
