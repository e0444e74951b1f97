using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Sound;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>
/// The main menu: the camera with the music, the game services, the sky, the title, the last and the best score,
/// the coins, the start button, the buttons of the settings, store and ranking popups, a quit button (the back key
/// opens the same popup), and the four popups, closed.
/// </summary>
public static class Scene01
{
    public const string SceneName = SceneNames.Menu;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(SceneBuilder scene)
    {
        SceneObject camera = MainCameraBuilder.Build(scene, AssetNames.Clips.MusicMenu);
        AudioManager audio = camera.GetComponent<AudioManager>()!;
        // The services come before the menu, so the saved data is loaded and completed before the menu shows it.
        GameServicesBuilder.Build(scene);
        scene.Create(ObjectNames.ProofCourier).AddComponent<ProofCourier>();
        // The sky drifts slowly behind the menu, its glow changing colour.
        BackdropBuilder.Glowing(scene, ObjectNames.Background, AssetNames.Sprites.BackgroundMenu, SortingOrders.Background);

        SceneObject canvas = CanvasBuilder.Build(scene);
        MainStart menu = scene.Create(ObjectNames.MainStart).AddComponent<MainStart>();

        CanvasBuilder.AddCoinText(scene, canvas);
        IconButton(scene, canvas, ObjectNames.QuitButton, TopLeft, new Vector2(90, -90), 120, AssetNames.UI.IconClose)
            .OnClick.Bind(menu, nameof(MainStart.PopupQuitGame));

        Picture(scene, canvas, "Logo", Centre, new Vector2(0, 600), new Vector2(560, 280), AssetNames.UI.Logo);
        Label(scene, canvas, "Title", Centre, new Vector2(0, 380), new Vector2(1000, 160), Scene00.Title, 120, Color.White);
        AddScores(scene, canvas, menu);

        UIButton start = TextButton(scene, canvas, ObjectNames.StartButton, Centre, new Vector2(0, -250), new Vector2(620, 190), "START", 84);
        start.OnClick.Bind(menu, nameof(MainStart.StartGame));
        scene.World.UI.Focus.Prefer(start);
        UIButton bestRun = TextButton(scene, canvas, ObjectNames.BestRunButton, Centre, new Vector2(0, -405), new Vector2(400, 100), "Best run", 46);
        // Under the row of round buttons, so that the pad's Down goes START, Best run, the store, My runs.
        UIButton myRuns = TextButton(scene, canvas, ObjectNames.MyRunsButton, Centre, new Vector2(-215, -820), new Vector2(400, 100), "My runs", 46);
        UIButton watchBest = TextButton(scene, canvas, ObjectNames.WatchBestButton, Centre, new Vector2(215, -820), new Vector2(400, 100), "Watch the best", 46);
        BestRunControl bestRunControl = menu.SceneObject.AddComponent<BestRunControl>();
        bestRunControl.button = bestRun.SceneObject;
        bestRun.OnClick.Bind(bestRunControl, nameof(BestRunControl.PlayBestRun));
        UIButton settingsButton = AddMenuButton(scene, canvas, ObjectNames.SettingsButton, AssetNames.UI.IconSettings, "Settings", -300);
        UIButton storeButton = AddMenuButton(scene, canvas, ObjectNames.StoreButton, AssetNames.UI.IconStore, "Store", 0);
        UIButton rankButton = AddMenuButton(scene, canvas, ObjectNames.RankButton, AssetNames.UI.IconRank, "Ranking", 300);

        // The popups come last among the canvas's children, so they are drawn over everything else.
        settingsButton.OnClick.Bind(menu, nameof(MainStart.PopupSetting), SettingsPopupBuilder.Build(scene, canvas, menu, audio));
        storeButton.OnClick.Bind(menu, nameof(MainStart.PopupStore), StorePopupBuilder.Build(scene, canvas, menu));
        SceneObject rankPopup = RankPopupBuilder.Build(scene, canvas, menu);
        rankButton.OnClick.Bind(menu, nameof(MainStart.PopupRank), rankPopup);
        watchBest.OnClick.Bind(menu, nameof(MainStart.WatchBest), rankPopup);
        myRuns.OnClick.Bind(menu, nameof(MainStart.OpenPopup), MyRunsPopupBuilder.Build(scene, canvas, menu));
        menu.quitGame = QuitPopupBuilder.Build(scene, canvas, menu);
    }

    private static void AddScores(SceneBuilder scene, SceneObject canvas, MainStart menu)
    {
        SceneObject board = Panel(scene, canvas, "Scores", new Vector2(0, 80), new Vector2(780, 270), AssetNames.UI.PanelDark);
        board.GetComponent<UIRect>()!.BlocksPointer = false;
        Label(scene, board, "BestTitle", Centre, new Vector2(-195, 60), new Vector2(360, 70), "Best", 46, Gold);
        menu.bestScore = Label(scene, board, ObjectNames.BestScore, Centre, new Vector2(-195, -30), new Vector2(370, 110), "", 72, Color.White);
        Label(scene, board, "LastTitle", Centre, new Vector2(195, 60), new Vector2(360, 70), "Last", 46, Gold);
        menu.score = Label(scene, board, ObjectNames.LastScore, Centre, new Vector2(195, -30), new Vector2(370, 110), "", 72, Color.White);
        Picture(scene, board, "ScoresRule", Centre, new Vector2(0, 0), new Vector2(4, 190), AssetNames.UI.White).Color = Color.White.WithAlpha(0.25f);
    }

    private static UIButton AddMenuButton(SceneBuilder scene, SceneObject canvas, string name, string icon, string caption, float x)
    {
        UIButton button = IconButton(scene, canvas, name, Centre, new Vector2(x, -560), 200, icon);
        Label(scene, canvas, name + "Caption", Centre, new Vector2(x, -700), new Vector2(280, 70), caption, 44, Color.White);
        return button;
    }
}
