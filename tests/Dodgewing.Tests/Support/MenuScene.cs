using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Support;

/// <summary>The real main menu loaded into a test world, with handles on its component, popups and entries, and
/// what is filed in the world's store read back through the game's own loader.</summary>
public sealed class MenuScene
{
    private MenuScene(TestWorld t) => Test = t;

    public TestWorld Test { get; }

    /// <summary>Loads "scene01" and runs the frame in which it takes effect (the first frame of the menu).</summary>
    public static MenuScene Load(TestWorld t)
    {
        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();
        return new MenuScene(t);
    }

    public MainStart Menu => Test.World.Find(ObjectNames.MainStart)!.GetComponent<MainStart>()!;
    public GameDataManage Manager => GameDataManage.GetInstance()!;
    public GameData Data => Manager.gameData;
    public SceneObject Canvas => Test.World.Find(ObjectNames.Canvas)!;

    /// <summary>A popup by name, open or closed.</summary>
    public SceneObject Popup(string name) => Canvas.Transform.Find(name)!.SceneObject;

    /// <summary>The one object of that name under <paramref name="root"/>, active or not.</summary>
    public static T Find<T>(SceneObject root, string name) where T : Component =>
        root.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.Name == name);

    public UIText Label(string name) => Find<UIText>(Canvas, name);

    public PlaneBuy Plane(string planeName) => Find<PlaneBuy>(Popup(ObjectNames.StorePopup), planeName);
    public BoxBuy Box(string boxName) => Find<BoxBuy>(Popup(ObjectNames.StorePopup), boxName);
    public StoreManager Store => Popup(ObjectNames.StorePopup).GetComponent<StoreManager>()!;
    public RankList Board => Popup(ObjectNames.RankPopup).GetComponent<RankList>()!;

    /// <summary>Opens the store as its button does, and runs the frame in which its entries start.</summary>
    public void OpenStore()
    {
        Menu.PopupStore(Popup(ObjectNames.StorePopup));
        Test.Step();
    }

    /// <summary>Gives the record the three planes of a first start when it has none.</summary>
    public void GiveStartingPlanes()
    {
        Data.PlanePower0 ??= new PlaneAbility(PlaneBuy.PlaneName1, PlaneBuy.Yes, 3, 1, 8, 0.5f);
        Data.PlanePower1 ??= new PlaneAbility(PlaneBuy.PlaneName2, PlaneBuy.No, 4, 20, 2, 5);
        Data.PlanePower2 ??= new PlaneAbility(PlaneBuy.PlaneName3, PlaneBuy.No, 5, 10, 6, 2);
    }

    /// <summary>The record as filed now, read by the game's own loader; null when nothing is filed.</summary>
    public GameData? Filed()
    {
        var preferences = new ProtectedPreferences(Test.Preferences, ShippedSettings.Cipher);
        if (preferences.GetSecurityValue(Manager.saveKey).Length == 0) return null;
        return new GameDataStorage(preferences).Load(Manager.saveKey);
    }

    /// <summary>A filed protected string, or null when none is filed.</summary>
    public string? FiledString(string key)
    {
        string value = new ProtectedPreferences(Test.Preferences, ShippedSettings.Cipher).GetString(key, "\0");
        return value == "\0" ? null : value;
    }
}
