/*
 * Runs the store popup of a loaded menu scene and checks what buying, choosing and upgrading
 * planes and buying boxes do to the coins, the saved data and the texts shown. Most tests call
 * StoreWith, which gives the planes and coins before opening the store, and then press entries
 * through their methods or buttons. Two copies of the game data matter: menu.Data is the live one,
 * and menu.Filed() is what has been saved, null while nothing has been. Plane purchases reach the
 * file when the plane is chosen or the store closes, box purchases at once.
 */
using Dodgewing.Frontend;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Frontend;

public class StoreTests
{
    /// <summary>The menu with the planes of a first start and the given coins, the store open.</summary>
    private static MenuScene StoreWith(TestWorld t, int money)
    {
        // The planes and coins are set before OpenStore, so the entries and the coin text are
        // first shown with them. A test that needs other data in place on opening loads the menu
        // itself.
        MenuScene menu = MenuScene.Load(t);
        menu.GiveStartingPlanes();
        menu.Data.Money = money;
        menu.OpenStore();
        return menu;
    }

    /// <summary>
    /// One text holds three abilities, one per line; the first line is the speed, as the test that
    /// sets PlaneSpeed to 3.1 shows.
    /// </summary>
    private static string AbilityOf(MenuScene menu, string plane) =>
        menu.Plane(plane).ability!.SceneObject.GetComponent<Dodgewing.Platform.UI.UIText>()!.Text;

    [Fact]
    public void The_first_plane_shows_its_abilities_and_one_upgrade_raises_them_for_its_price()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 5000);
        Assert.Equal("3\n1\n8", AbilityOf(menu, PlaneBuy.PlaneName1));

        menu.Plane(PlaneBuy.PlaneName1).UpgradePlane();

        // One upgrade adds 0.1 to the first value, 0.5 to the second and 4 to the third, and costs
        // 1000 of the 5000 coins.
        Assert.Equal("3.1\n1.5\n12", AbilityOf(menu, PlaneBuy.PlaneName1));
        Assert.Equal(4000, menu.Data.Money);
        Assert.Equal("4000", menu.Store.myCoin!.Text);
        Assert.Same(menu.Data.PlanePower0, menu.Plane(PlaneBuy.PlaneName1).pab); // the record itself changed
    }

    [Theory]
    // plane, the buy control's text, the price of buying it, the upgrade control's text, the price of an upgrade
    // the first plane is the chosen one at a first start: its buy control says so
    [InlineData(PlaneBuy.PlaneName1, StoreMessages.SelectedLabel, 0, "Upgrade 1000", 1000)]
    [InlineData(PlaneBuy.PlaneName2, "Buy 10000", 10000, "Upgrade 2000", 2000)]
    [InlineData(PlaneBuy.PlaneName3, "Buy 50000", 50000, "Upgrade 3000", 3000)]
    public void The_store_controls_show_what_their_plane_entry_charges(string plane, string buyText, int buyPrice, string upgradeText, int upgradePrice)
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100_000);
        PlaneBuy entry = menu.Plane(plane);
        // Read before the presses, because buying changes the buy control's text.
        string buyShown = entry.buyBtn!.Label!.Text, upgradeShown = entry.upgradeBtn!.Label!.Text;

        entry.SelectPlane(); // buys a plane not owned; chooses an owned one for nothing
        // Prices are measured as the drop in coins. For plane2, buying leaves 90,000, so 10,000
        // was paid; the upgrade leaves 88,000, so 100,000 - 10,000 - 88,000 = 2,000.
        int paidToBuy = 100_000 - menu.Data.Money;
        entry.UpgradePlane();
        int paidToUpgrade = 100_000 - paidToBuy - menu.Data.Money;

        Assert.Equal((buyText, buyPrice), (buyShown, paidToBuy));
        Assert.Equal((upgradeText, upgradePrice), (upgradeShown, paidToUpgrade));
    }

    [Theory]
    // speed before, after one upgrade, after two
    [InlineData(3f, 3.1f, 3.2f)]
    [InlineData(3.1f, 3.2f, 3.3f)]
    [InlineData(4.9f, 5f, 5.1f)]
    [InlineData(9.9f, 10f, 10.1f)]
    public void Upgraded_speeds_stay_at_one_decimal(float before, float once, float twice)
    {
        // Exact equality is meant. Plain single-precision adding drifts: 3.1f + 0.1f gives
        // 3.1999998, not 3.2f, so NextSpeed has to return the float nearest to the one-decimal
        // value.
        Assert.Equal(once, PlaneBuy.NextSpeed(before));
        Assert.Equal(twice, PlaneBuy.NextSpeed(PlaneBuy.NextSpeed(before)));
    }

    [Fact]
    public void A_speed_of_three_point_one_upgraded_twice_reads_three_point_three_in_the_store()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 10000);
        // Set after the store opened, so the upgrades must work from the record and not from a
        // value read on opening. Two upgrades at 1000 fit in the 10,000 coins.
        menu.Data.PlanePower0!.PlaneSpeed = 3.1f;
        PlaneBuy plane1 = menu.Plane(PlaneBuy.PlaneName1);

        plane1.UpgradePlane();
        plane1.UpgradePlane();

        Assert.Equal(3.3f, menu.Data.PlanePower0.PlaneSpeed);
        Assert.StartsWith("3.3\n", AbilityOf(menu, PlaneBuy.PlaneName1));
    }

    /// <summary>
    /// The cases sit at the edge of the price: 10000 pays exactly and leaves 0, while 9999 is one
    /// short and must change nothing.
    /// </summary>
    [Theory]
    // coins, bought
    [InlineData(10000, true)]
    [InlineData(10001, true)]
    [InlineData(9999, false)]
    public void Buying_the_second_plane_takes_its_price_and_leaves_it_owned_but_not_chosen(int money, bool bought)
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, money);
        PlaneBuy plane2 = menu.Plane(PlaneBuy.PlaneName2);
        string labelBefore = plane2.buyBtn!.Label!.Text;

        plane2.SelectPlane();

        Assert.Equal(bought ? money - 10000 : money, menu.Data.Money);
        Assert.Equal(bought ? "Y" : "N", menu.Data.PlanePower1!.BuyYn);
        Assert.Equal("N", menu.Data.PlanePower1.SelectYn);
        Assert.True(plane2.buyBtn.Interactable);
        Assert.Equal(bought ? PlaneBuy.SelectLabel : labelBefore, plane2.buyBtn.Label!.Text);
        // The upgrade control stays unusable until the menu is loaded again.
        Assert.False(plane2.upgradeBtn!.Interactable);
        Assert.Equal("Y", menu.Data.PlanePower0!.SelectYn);
    }

    [Fact]
    public void After_the_menu_loads_again_a_bought_plane_can_be_upgraded()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 12000);
        menu.Plane(PlaneBuy.PlaneName2).SelectPlane();
        // Closing files the purchase, which the second load must then find; 12000 - 10000 leaves
        // the 2000 coins checked at the end.
        menu.Menu.ClosePopupStore(menu.Popup(ObjectNames.StorePopup));

        MenuScene again = MenuScene.Load(t);
        again.OpenStore();

        Assert.True(again.Plane(PlaneBuy.PlaneName2).upgradeBtn!.Interactable);
        Assert.Equal(2000, again.Data.Money);
    }

    [Fact]
    public void Choosing_the_second_plane_frees_the_first_and_files_the_choice_with_its_purchase()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 10000);
        PlaneBuy plane1 = menu.Plane(PlaneBuy.PlaneName1), plane2 = menu.Plane(PlaneBuy.PlaneName2);
        Assert.False(plane1.buyBtn!.Interactable); // the chosen plane
        plane2.SelectPlane(); // buys
        Assert.Null(menu.Filed()); // a purchase alone is filed when the store closes

        plane2.SelectPlane(); // chooses

        Assert.True(plane1.buyBtn.Interactable);
        Assert.False(plane2.buyBtn!.Interactable);
        Assert.Equal(("N", "Y"), (menu.Data.PlanePower0!.SelectYn, menu.Data.PlanePower1!.SelectYn));
        // The choice is kept twice, as SelectYn in the plane records and as a plane name under its
        // own key, and both have to agree.
        Assert.Equal("plane2", menu.FiledString(PlaneBuy.CurrentPlaneKey));
        // Filed with the choice: quitting now must not leave a chosen plane that was never paid for.
        GameData filed = menu.Filed()!;
        Assert.Equal(("Y", "Y"), (filed.PlanePower1!.BuyYn, filed.PlanePower1.SelectYn));
        Assert.Equal(0, filed.Money);
    }

    [Fact]
    public void A_plane_that_is_not_owned_is_not_chosen_by_its_control_and_keeps_the_stored_choice()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100);
        menu.Plane(PlaneBuy.PlaneName3).SelectPlane();
        // No value under the key means the refused press wrote no choice at all; the 100 coins are
        // far below the price of 50000.
        Assert.Null(menu.FiledString(PlaneBuy.CurrentPlaneKey));
        Assert.Equal(("N", "N"), (menu.Data.PlanePower2!.BuyYn, menu.Data.PlanePower2.SelectYn));
        Assert.Equal(100, menu.Data.Money);
    }

    [Fact]
    public void An_entry_of_another_name_shows_nothing_and_does_nothing()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100000);
        // The entry is made odd by hand: a name outside the known three and no record. With
        // 100,000 coins, more than the plane prices these tests list, a lack of coins cannot be
        // what stops it.
        PlaneBuy odd = menu.Plane(PlaneBuy.PlaneName3);
        odd.planeName = "plane4";
        odd.pab = null;
        odd.SelectPlane();
        odd.UpgradePlane();
        Assert.Equal(100000, menu.Data.Money);
    }

    [Fact]
    public void Opening_the_store_shows_the_coins_and_the_three_rates_at_once()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.Data.Money = 777;
        (menu.Data.WoodBoxRand, menu.Data.SilverBoxRand, menu.Data.GoldBoxRand) = (40, 10, 2);

        menu.Menu.PopupStore(menu.Popup(ObjectNames.StorePopup)); // no frame stepped

        Assert.Equal("777", menu.Store.myCoin!.Text);
        Assert.Equal(("40 %", "10 %", "2 %"), (menu.Store.woodBoxRate!.Text, menu.Store.silverBoxRate!.Text, menu.Store.goldBoxRate!.Text));
        Assert.Equal("777", menu.Label(ObjectNames.CoinText).Text);
    }

    [Theory]
    // box, rate before, rate after, rate text shown
    [InlineData(BoxBuy.Wood, 40f, 40.5f, "40.5 %")]
    [InlineData(BoxBuy.Silver, 10f, 10.5f, "10.5 %")]
    [InlineData(BoxBuy.Gold, 99.5f, 100f, "100 %")]
    public void A_box_purchase_raises_its_rate_by_half_a_point_and_is_filed_at_once(string box, float before, float after, string shown)
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100000);
        SetRate(menu.Data, box, before);
        BoxBuy entry = menu.Box(box);

        entry.PurchaseBox();

        Assert.Equal(after, RateOf(menu.Data, box));
        Assert.Equal(shown, RateText(menu, box));
        // The price is taken from the entry, so the test holds for whatever price the box has, as
        // long as 100,000 coins cover it.
        Assert.Equal(100000 - entry.boxPurchasePrice, menu.Data.Money);
        Assert.Equal(after, RateOf(menu.Filed()!, box));
        Assert.Equal(menu.Data.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Store.myCoin!.Text);
    }

    [Fact]
    public void A_rate_at_one_hundred_takes_no_coins_and_goes_no_further()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100000);
        // Half a point below the ceiling: the first purchase reaches 100 and is paid for, the
        // second must be refused.
        menu.Data.WoodBoxRand = 99.5f;
        BoxBuy wood = menu.Box(BoxBuy.Wood);
        wood.PurchaseBox();
        int afterFirst = menu.Data.Money;

        wood.PurchaseBox();

        Assert.Equal(100f, menu.Data.WoodBoxRand);
        Assert.Equal(afterFirst, menu.Data.Money);
    }

    [Fact]
    public void An_unaffordable_box_changes_nothing_but_the_panel_is_refreshed()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100);
        menu.Data.GoldBoxRand = 2;
        // A planted text that differs from the real rate; only a refresh during the refused
        // purchase can turn it into "2 %".
        menu.Store.goldBoxRate!.Text = "stale";

        menu.Box(BoxBuy.Gold).PurchaseBox();

        Assert.Equal((100, 2f), (menu.Data.Money, menu.Data.GoldBoxRand));
        Assert.Equal("2 %", menu.Store.goldBoxRate.Text);
        Assert.Null(menu.Filed());
    }

    /// <summary>
    /// Spaces around the digits are allowed, and 0 is a valid price, which sells without taking
    /// coins. A minus sign, a decimal point, an exponent, a text without digits and null are
    /// refused, as is 99999999999, which is beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    // price text, sells
    [InlineData("500", true)]
    [InlineData(" 500 ", true)]
    [InlineData("0", true)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("12.5", false)]
    [InlineData("1e3", false)]
    [InlineData("-500", false)]
    [InlineData("99999999999", false)]
    public void A_price_that_is_not_a_decimal_integer_never_sells(string? price, bool sells)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.GiveStartingPlanes();
        menu.Data.Money = 1000;
        menu.Data.WoodBoxRand = 40;
        menu.Box(BoxBuy.Wood).boxPrice = price;
        menu.OpenStore();

        menu.Box(BoxBuy.Wood).PurchaseBox();

        Assert.Equal(sells ? 40.5f : 40f, menu.Data.WoodBoxRand);
        Assert.Equal(sells ? 1000 - menu.Box(BoxBuy.Wood).boxPurchasePrice : 1000, menu.Data.Money);
    }

    /// <summary>
    /// A difference in case and a trailing space both make the name unknown, although the price
    /// text tolerates spaces. An unknown name sells nothing and takes nothing.
    /// </summary>
    [Theory]
    [InlineData("Wood")]
    [InlineData("WOOD")]
    [InlineData("wood ")]
    public void Box_names_are_compared_exactly(string name)
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100000);
        menu.Data.WoodBoxRand = 40;
        menu.Box(BoxBuy.Wood).boxName = name;
        menu.Box(BoxBuy.Wood).PurchaseBox();
        Assert.Equal((40f, 100000), (menu.Data.WoodBoxRand, menu.Data.Money));
    }

    [Fact]
    public void Closing_the_store_files_the_plane_purchases_and_upgrades()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 20000);
        menu.Plane(PlaneBuy.PlaneName2).SelectPlane();
        menu.Plane(PlaneBuy.PlaneName1).UpgradePlane();
        // Nothing is filed yet, so the data checked below can only come from closing. The sum is
        // 20000 - 10000 - 1000 = 9000.
        Assert.Null(menu.Filed());

        menu.Menu.ClosePopupStore(menu.Popup(ObjectNames.StorePopup));

        GameData filed = menu.Filed()!;
        Assert.Equal("Y", filed.PlanePower1!.BuyYn);
        Assert.Equal(3.1f, filed.PlanePower0!.PlaneSpeed);
        Assert.Equal(9000, filed.Money);
        Assert.False(menu.Popup(ObjectNames.StorePopup).ActiveSelf);
        Assert.Equal("9000", menu.Label(ObjectNames.CoinText).Text);
    }

    /// <summary>
    /// A name that is neither wood nor silver is treated as gold, here and in the two readers
    /// below, so a new box kind needs a branch in all three.
    /// </summary>
    private static void SetRate(GameData data, string box, float rate)
    {
        if (box == BoxBuy.Wood) data.WoodBoxRand = rate;
        else if (box == BoxBuy.Silver) data.SilverBoxRand = rate;
        else data.GoldBoxRand = rate;
    }

    private static float RateOf(GameData data, string box) =>
        box == BoxBuy.Wood ? data.WoodBoxRand : box == BoxBuy.Silver ? data.SilverBoxRand : data.GoldBoxRand;

    private static string RateText(MenuScene menu, string box) =>
        (box == BoxBuy.Wood ? menu.Store.woodBoxRate : box == BoxBuy.Silver ? menu.Store.silverBoxRate : menu.Store.goldBoxRate)!.Text;

    [Fact]
    public void Controls_the_purse_cannot_pay_for_look_unusable_do_nothing_and_turn_usable_when_coins_come()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 1500); // the first plane's upgrade (1000) is affordable; buying the second (10000) is not
        // The dimmed state is read only after a frame has been stepped, here and after each later
        // change in coins.
        t.Step();
        PlaneBuy first = menu.Plane(PlaneBuy.PlaneName1), second = menu.Plane(PlaneBuy.PlaneName2);
        BoxBuy gold = menu.Box(BoxBuy.Gold);
        Dodgewing.Platform.UI.UIButton goldButton = gold.SceneObject.GetComponentInChildren<Dodgewing.Platform.UI.UIButton>()!;
        Assert.False(first.upgradeBtn!.Dimmed);
        Assert.False(first.buyBtn!.Dimmed); // owned: "Select" is free
        Assert.True(second.buyBtn!.Dimmed);
        Assert.Equal(gold.boxPurchasePrice > 1500, goldButton.Dimmed);

        second.buyBtn.Click();
        Assert.Equal((1500, PlaneBuy.No), (menu.Data.Money, menu.Data.PlanePower1!.BuyYn)); // pressed, it still does nothing

        first.upgradeBtn.Click(); // 500 left: now the upgrade is out of reach too
        t.Step();
        Assert.True(first.upgradeBtn.Dimmed);
        Assert.Equal(gold.boxPurchasePrice > 500, goldButton.Dimmed);

        // Adds the difference, so the purse holds 20,000 whatever was spent: 500 left means 19,500
        // added. That covers the 10,000 for plane2 and, after buying it, its upgrade at 2000.
        GameContext.Of(t.World).State<Coins>().Add(20_000 - menu.Data.Money); // coins earned
        t.Step();
        Assert.False(first.upgradeBtn.Dimmed);
        Assert.False(second.buyBtn.Dimmed);
        Assert.False(goldButton.Dimmed);
        second.buyBtn.Click();
        t.Step();
        Assert.Equal(PlaneBuy.Yes, menu.Data.PlanePower1!.BuyYn);
        Assert.False(second.buyBtn.Dimmed); // owned now: its "Select" and its upgrade are usable
        // Dimmed is not the same as Interactable, which the purchase test above finds still false
        // on this control right after buying.
        Assert.False(second.upgradeBtn!.Dimmed);
    }

    /// <summary>
    /// The coin messages give the coins held and the price. With 100,000 coins plane2 still refuses
    /// an upgrade until it is owned, so that case asks for the purchase and not for coins. The box
    /// case stops before the price, which is not fixed here.
    /// </summary>
    [Theory]
    // the entry pressed, the coins, and what the store says (nothing when the press does its work)
    [InlineData("buy plane2", 260, "Not enough coins: 260 of 10000")]
    [InlineData("upgrade plane2", 100_000, StoreMessages.BuyFirst)]
    [InlineData("upgrade plane1", 999, "Not enough coins: 999 of 1000")]
    [InlineData("box wood", 0, "Not enough coins: 0 of ")]
    [InlineData("buy plane2", 100_000, null)]
    public void A_press_on_a_dimmed_control_says_what_it_waits_for(string press, int money, string? said)
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, money);
        var toasts = new List<string>();
        t.Toasts.Displayed += (text, _) => toasts.Add(text);
        string[] parts = press.Split(' ');
        switch (parts[0])
        {
            case "buy": menu.Plane(parts[1]).SelectPlane(); break;
            case "upgrade": menu.Plane(parts[1]).UpgradePlane(); break;
            default: menu.Box(parts[1]).PurchaseBox(); break;
        }
        // Frames are stepped and queued toast steps run before looking, so that an empty list
        // means nothing was said and not that a message was still pending.
        t.Step(3);
        t.Toasts.RunPendingSteps();
        if (said is null) Assert.Empty(toasts);
        else Assert.StartsWith(said, Assert.Single(toasts), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first press buys and the second chooses; plane1, chosen at a first start, has to lose
    /// its Selected text although its own control was not pressed.
    /// </summary>
    [Fact]
    public void Choosing_a_plane_reads_Selected_on_it_and_Select_on_the_one_chosen_before()
    {
        using var t = new TestWorld();
        MenuScene menu = StoreWith(t, 100_000);
        menu.Plane(PlaneBuy.PlaneName2).SelectPlane(); // bought
        menu.Plane(PlaneBuy.PlaneName2).SelectPlane(); // chosen
        Assert.Equal(StoreMessages.SelectedLabel, menu.Plane(PlaneBuy.PlaneName2).buyBtn!.Label!.Text);
        Assert.Equal(PlaneBuy.SelectLabel, menu.Plane(PlaneBuy.PlaneName1).buyBtn!.Label!.Text);
    }
}
