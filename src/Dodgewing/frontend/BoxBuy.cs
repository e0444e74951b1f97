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
    private Needed<GameDataManage> _data;
    private Coins _coins = null!;
    private Needed<StoreManager> _store;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _coins = game.State<Coins>();
        _catalog = game.State<ContentCatalog>();
        _store = game.Need<StoreManager>(this);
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

    private UIButton? _button;
    private Action<Change<int>>? _onCoins;

    protected override void OnStarted()
    {
        _data.Check();
        _store.Check();
        _priced = NumberText.TryParseInt(boxPrice, out int price) && price >= 0;
        boxPurchasePrice = _priced ? price : 0;
        _button = SceneObject.GetComponentInChildren<UIButton>(includeInactive: true);
        _onCoins = coins => ShowAffordable(coins.New);
        ShowAffordable(_coins.Observe(_onCoins));
    }

    protected override void OnDestroyed()
    {
        if (_onCoins is not null) _coins.Changed -= _onCoins;
    }

    /// <summary>The buy control looks unusable while a purchase would do nothing (too few coins, the rate at 100, no
    /// price); it keeps its behaviour when pressed. Worked out when the entry starts, at every change of the coins,
    /// and after a purchase raised the rate.</summary>
    private void ShowAffordable(int money)
    {
        GameDataManage? manager = _data.Value;
        if (_button is null || !IsLive(manager)) return;
        _button.Dimmed = !_priced || money < boxPurchasePrice || RateOf(manager!.gameData) >= MaxRate;
    }

    private float RateOf(GameData record) =>
        _catalog.BoxIndex(boxName) is var row and >= 0 ? record.BoxWeightAt(row) : MaxRate;

    /// <summary>Buys a box of this entry's kind; the store panel is refreshed whether or not anything was bought.</summary>
    public void PurchaseBox()
    {
        Buy(_catalog.BoxIndex(boxName));
        ShowAffordable(_coins.Amount);
        StoreManager? store = _store.Value;
        if (IsLive(store)) store!.SetStorePannel();
    }

    public void BuyWood() => Buy(_catalog.BoxIndex(Wood));

    public void BuySilver() => Buy(_catalog.BoxIndex(Silver));

    public void BuyGold() => Buy(_catalog.BoxIndex(Gold));

    /// <summary>Raises the drop weight of the catalog's box kind at <paramref name="row"/> when the purchase is paid.</summary>
    private void Buy(int row)
    {
        if (row < 0 || !TryPay(row, out GameData? data)) return;
        data.SetBoxWeightAt(row, data.BoxWeightAt(row) + RateStep);
        _data.Value.saveGameData();
    }

    /// <summary>Takes the price (with the coin sound) when the entry has one, the purse holds it and the rate is below
    /// 100; otherwise nothing happens and nothing is shown.</summary>
    private bool TryPay(int row, [NotNullWhen(true)] out GameData? data)
    {
        data = null;
        if (!_priced) return false;
        GameDataManage? manager = _data.Value;
        if (!IsLive(manager)) return false;
        GameData record = manager!.gameData;
        if (record.BoxWeightAt(row) >= MaxRate)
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
