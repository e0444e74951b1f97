/*
 * Builds the store popup from the world's catalog, top to bottom: coin line, plane rows, boxes.
 * Build makes the popup and its StoreManager first, because the labels made later are stored in
 * that component's fields. AddPlane and AddBox each make one entry, put a PlaneBuy or BoxBuy on it
 * and bind its buttons to that component, so a click reaches the entry it belongs to. AddBox also
 * returns its rate label, which Build hands to the store.
 */
using System.Collections.Immutable;
using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>
/// The store popup: the coins, the catalog's planes (picture, abilities, buy or select, upgrade) and its boxes
/// (picture, drop rate, price). The store's component sits on the popup, so it takes its role when the popup first opens.
/// </summary>
public static class StorePopupBuilder
{
    /// <summary>Where the plane rows end at the top of the panel, and the height three rows share.</summary>
    private const float PlanesTop = 580, PlanesHeight = 840, PlaneRowHeight = 280;

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.StorePopup, new Vector2(1000, 1660), "Store");
        CloseButton(scene, panel).OnClick.Bind(menu, nameof(MainStart.ClosePopupStore), popup);
        StoreManager store = popup.AddComponent<StoreManager>();

        Picture(scene, panel, "StoreCoinIcon", TopCentre, new Vector2(-90, -196), new Vector2(76, 76), AssetNames.UI.Coin);
        store.myCoin = Label(scene, panel, ObjectNames.StoreCoin, TopCentre, new Vector2(110, -200), new Vector2(300, 90), "0", 60, Ink, Alignment.Left);
        store.myCoin.SceneObject.AddComponent<CoinCounter>();

        ContentCatalog catalog = GameplayTemplates.CatalogOf(scene);
        ImmutableArray<PlaneRow> planes = catalog.Planes;
        // Up to three rows keep their full size; more share the same height, each drawn smaller.
        float spacing = planes.Length <= 3 ? PlaneRowHeight : PlanesHeight / planes.Length;
        // Rows are placed by their centres, half a spacing below the top edge. Three planes give
        // spacing 280, scale 1 and centres 440, 160 and -120; four give spacing 210, scale 0.75
        // and centres 475, 265, 55 and -155. Either way the rows end at -260, above the boxes'
        // title at -320.
        for (int i = 0; i < planes.Length; i++) AddPlane(scene, panel, planes[i], PlanesTop - spacing * (i + 0.5f), spacing / PlaneRowHeight);

        Label(scene, panel, "BoxesTitle", Centre, new Vector2(0, -320), new Vector2(900, 60), "Boxes raise their drop rate by 0.5 %", 36, MutedInk);
        ImmutableArray<BoxRow> boxes = catalog.Boxes;
        // The fixed indexes hold because the catalog's constructor refuses any count of boxes but
        // three. Label and row are matched by position alone, so the catalog's order must stay
        // wood, silver, gold.
        store.woodBoxRate = AddBox(scene, panel, boxes[0], -310);
        store.silverBoxRate = AddBox(scene, panel, boxes[1], 0);
        store.goldBoxRate = AddBox(scene, panel, boxes[2], 310);
        return popup;
    }

    private static void AddPlane(SceneBuilder scene, SceneObject panel, PlaneRow plane, float y, float scale)
    {
        // The panel is 270 high in a 280 step, which leaves a gap of 10 between full-size rows.
        SceneObject row = Panel(scene, panel, plane.Name, new Vector2(0, y), new Vector2(920, 270), AssetNames.UI.PanelDark);
        // Up to three rows divide 280 by 280, exactly 1, so the exact comparison is sound. The
        // row's parts are its children and shrink with it.
        if (scale != 1f) row.Transform.LocalScale = new Vector3(scale, scale, 1);
        Picture(scene, row, plane.Name + "Picture", Centre, new Vector2(-345, 0), new Vector2(190, 190), plane.Sprite);
        Label(scene, row, plane.Name + "Title", Centre, new Vector2(-95, 82), new Vector2(260, 70), plane.Title, 48, Gold, Alignment.Left);
        Label(scene, row, plane.Name + "Stats", Centre, new Vector2(-110, -34), new Vector2(230, 150), "Speed\nAttack\nVolley", 34, Color.White, Alignment.Left);
        // Shares its y, height and font size with the captions beside it, so three lines of text
        // here stand level with Speed, Attack and Volley.
        UIText ability = Label(scene, row, ObjectNames.Ability, Centre, new Vector2(60, -34), new Vector2(120, 150), "", 34, Color.White, Alignment.Left);

        PlaneBuy entry = row.AddComponent<PlaneBuy>();
        // The fields are filled only after AddComponent returns, so code that runs while the
        // component is being added cannot rely on them.
        entry.planeName = plane.Name;
        entry.ability = ability.Transform;
        // Each plane row and box column has a child of this same name, so a lookup by it must
        // start from the entry, not the panel.
        entry.buyBtn = TextButton(scene, row, ObjectNames.BuyButton, Centre, new Vector2(290, 58), new Vector2(280, 104), PlaneBuy.BuyLabel(plane.Price), 38);
        entry.buyBtn.OnClick.Bind(entry, nameof(PlaneBuy.SelectPlane));
        entry.upgradeBtn = TextButton(scene, row, ObjectNames.UpgradeButton, Centre, new Vector2(290, -62), new Vector2(280, 104), PlaneBuy.UpgradeLabel(plane.UpgradePrice), 32);
        entry.upgradeBtn.OnClick.Bind(entry, nameof(PlaneBuy.UpgradePlane));
    }

    private static UIText AddBox(SceneBuilder scene, SceneObject panel, BoxRow box, float x)
    {
        (string boxName, string title, string sprite, string price, string rateName) = (box.Kind, box.Title, box.Sprite, box.Price, box.RateLabel);
        SceneObject column = Panel(scene, panel, boxName, new Vector2(x, -545), new Vector2(290, 360), AssetNames.UI.PanelDark);
        Label(scene, column, boxName + "Title", TopCentre, new Vector2(0, -52), new Vector2(260, 60), title, 40, Gold);
        Picture(scene, column, boxName + "Picture", Centre, new Vector2(0, 38), new Vector2(110, 110), sprite);
        UIText rate = Label(scene, column, rateName, Centre, new Vector2(0, -50), new Vector2(260, 60), "", 40, Color.White);

        BoxBuy entry = column.AddComponent<BoxBuy>();
        entry.boxName = boxName;
        // The price stays text, and the button's caption below comes from the same value, so the
        // two agree.
        entry.boxPrice = price;
        TextButton(scene, column, ObjectNames.BuyButton, Centre, new Vector2(0, -128), new Vector2(240, 96), price, 40)
            .OnClick.Bind(entry, nameof(BoxBuy.PurchaseBox));
        return rate;
    }
}
