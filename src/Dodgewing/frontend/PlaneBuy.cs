using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// One plane of the store: buys it, chooses it and upgrades it. The entry shares the plane's ability record with the
/// game data, so what it changes is what the next game flies with.
/// </summary>
public sealed class PlaneBuy : Component
{
    private Needed<GameDataManage> _data;
    private Coins _coins = null!;
    private Needed<StoreManager> _store;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _catalog = game.State<ContentCatalog>();
        _data = game.Need<GameDataManage>(this);
        _coins = game.State<Coins>();
        _store = game.Need<StoreManager>(this);
    }

    // A plane's name is its template's name: the store files it as the choice, and the game scene places it. The
    // built-in planes' names, for the host and the tests; an entry works for any plane row of the catalog.
    public const string PlaneName1 = TemplateNames.Plane1;
    public const string PlaneName2 = TemplateNames.Plane2;
    public const string PlaneName3 = TemplateNames.Plane3;
    /// <summary>The protected key under which the chosen plane's name is filed; the game scene places that plane.</summary>
    public const string CurrentPlaneKey = PlayerManager.CurrentPlaneKey;
    public const string SelectLabel = "Select";
    /// <summary>The texts before the prices on the buy and upgrade controls.</summary>
    public const string BuyLabelPrefix = "Buy ", UpgradeLabelPrefix = "Upgrade ";
    public const string Yes = PlaneAbility.Yes;
    public const string No = PlaneAbility.No;

    public string? planeName;
    /// <summary>Buys the plane; once it is owned it chooses it. Its first text is its label.</summary>
    public UIButton? buyBtn;
    public UIButton? upgradeBtn;
    /// <summary>Carries the text of the three ability lines.</summary>
    public Transform? ability;
    public int upgradeCost = 2000;
    public int buyCost = 50000;
    public PlaneAbility? pab;

    private Action<Change<int>>? _onCoins;

    protected override void OnStarted()
    {
        _data.Check();
        _store.Check();
        StoreManager? store = _store.Value;
        if (IsLive(store)) store!.addPlayeBuy(this);
        GameData? data = LiveData();
        if (PricesOf(_catalog, planeName) is (int buy, int upgrade))
        {
            buyCost = buy;
            upgradeCost = upgrade;
        }
        if (_catalog.Plane(planeName) is not null) pab = data?.PlaneOf(_catalog, planeName);
        initPlaneBox();
        _onCoins = coins => ShowAffordable(coins.New);
        int money = _coins.Observe(_onCoins);
        if (data is not null) ShowAffordable(money);
    }

    protected override void OnDestroyed()
    {
        if (_onCoins is not null) _coins.Changed -= _onCoins;
    }

    /// <summary>What a plane of the catalog costs to buy and each upgrade costs, or null for a name of no plane (the
    /// entry keeps its field values). The store's controls show these prices, so what they say is what is charged.</summary>
    public static (int Buy, int Upgrade)? PricesOf(ContentCatalog catalog, string? planeName)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.Plane(planeName) is { } row ? (row.Price, row.UpgradePrice) : null;
    }

    /// <summary>The buy control's label for a price (a plane owned from the start shows "Select").</summary>
    public static string BuyLabel(int price) => price == 0 ? SelectLabel : BuyLabelPrefix + NumberText.FormatInt(price);

    public static string UpgradeLabel(int price) => UpgradeLabelPrefix + NumberText.FormatInt(price);

    /// <summary>Shows the abilities and disables what does not apply. It never makes a control usable again: an
    /// upgrade control made unusable stays so until the menu is loaded anew.</summary>
    public void initPlaneBox()
    {
        if (pab is null) return;
        UIText? label = ability?.SceneObject.GetComponent<UIText>();
        if (label is not null) label.Text = AbilityText(pab);
        if (pab.BuyYn == Yes)
        {
            UIText? buyLabel = buyBtn?.Label;
            if (buyLabel is not null) buyLabel.Text = SelectLabel;
        }
        else if (upgradeBtn is not null)
        {
            upgradeBtn.Interactable = false;
        }
        if (pab.SelectYn == Yes && buyBtn is not null)
        {
            buyBtn.Interactable = false;
            if (buyBtn.Label is { } selected) selected.Text = StoreMessages.SelectedLabel;
        }
    }

    /// <summary>Buy and upgrade look unusable while the purse cannot pay for them (pressing them still does what it
    /// always did: nothing); they turn usable again as soon as it can: worked out when the entry starts, at every
    /// change of the coins, and when the plane is bought.</summary>
    private void ShowAffordable(int money)
    {
        if (pab is null) return;
        bool owned = pab.BuyYn == Yes;
        if (buyBtn is not null) buyBtn.Dimmed = !owned && money < buyCost;
        if (upgradeBtn is not null) upgradeBtn.Dimmed = owned && money < upgradeCost;
    }

    /// <summary>Speed, attack and the attack of a full volley, one a line.</summary>
    public static string AbilityText(PlaneAbility ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        float attack = ability.PlaneAttack;
        return NumberText.FormatFloat(ability.PlaneSpeed) + "\n" + NumberText.FormatFloat(attack) + "\n"
            + NumberText.FormatFloat(ability.ShootNums * attack);
    }

    public void SelectButtonEnable(string selYn, bool isYn)
    {
        UIText? buyLabel = buyBtn?.Label;
        if (buyLabel is not null) buyLabel.Text = selYn == Yes ? StoreMessages.SelectedLabel : SelectLabel;
        if (pab is not null) pab.SelectYn = selYn;
        if (buyBtn is not null) buyBtn.Interactable = isYn;
    }

    public void ResetSelectButton()
    {
        if (pab?.BuyYn == Yes) SelectButtonEnable(No, true);
    }

    /// <summary>Buys the plane, or chooses it when it is owned. Unaffordable: nothing happens.</summary>
    public void SelectPlane()
    {
        if (pab is null) return;
        GameDataManage? manager = _data.Value;
        if (!IsLive(manager)) return;
        StoreManager? store = _store.Value;
        if (pab.BuyYn == Yes)
        {
            if (IsLive(store)) store!.ResetBuyBtton();
            SelectButtonEnable(Yes, false);
            // The record is filed with the choice: a game that ends before the store closes must not fly a plane
            // whose purchase was never filed.
            manager!.saveGameData();
            manager.SetString(CurrentPlaneKey, planeName!);
            return;
        }
        if (manager!.gameData.Money < buyCost)
        {
            StoreMessages.Say(World, StoreMessages.NotEnoughCoins(manager.gameData.Money, buyCost));
            return;
        }
        _coins.Spend(buyCost);
        pab.BuyYn = Yes;
        SelectButtonEnable(No, true);
        ShowAffordable(_coins.Amount);
    }

    /// <summary>The same price every time and no limit; only the control's usability keeps a plane that is not owned
    /// from being upgraded.</summary>
    public void UpgradePlane()
    {
        if (pab is null) return;
        GameDataManage? manager = _data.Value;
        if (!IsLive(manager)) return;
        if (pab.BuyYn != Yes)
        {
            StoreMessages.Say(World, StoreMessages.BuyFirst);
            return;
        }
        if (manager!.gameData.Money < upgradeCost)
        {
            StoreMessages.Say(World, StoreMessages.NotEnoughCoins(manager.gameData.Money, upgradeCost));
            return;
        }
        _coins.Spend(upgradeCost);
        pab.PlaneSpeed = NextSpeed(pab.PlaneSpeed);
        pab.PlaneAttack += pab.UpgradeStep;
        initPlaneBox();
    }

    /// <summary>Speed + 0.1, kept at one decimal (ties to even), so repeated upgrades read 3.2, 3.3, never 3.3000002.</summary>
    public static float NextSpeed(float speed) => (float)Math.Round((double)(speed + 0.1f), 1, MidpointRounding.ToEven);

    private GameData? LiveData()
    {
        GameDataManage? manager = _data.Value;
        return IsLive(manager) ? manager!.gameData : null;
    }
}
