using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The game scene's user interface under "Canvas" (laid out for 1080 x 1920 and scaled to the window): coins, the
/// timer, the pause and speed toggles, the two floating bonus labels, and the result panel "RestartPanel" with its
/// three hearts, the advert button "ViewAds", restart and home.
/// </summary>
public static class GameHudBuilder
{
    /// <summary>
    /// Holds the same bytes as MenuWidgets.Gold but is a separate value, so a change to one does
    /// not reach the other.
    /// </summary>
    public static readonly Color CoinColour = Color.FromBytes(255, 214, 64);

    public const string PausedText = "PAUSED";
    public const string ResumeHint = "P, Esc, Start or B to resume";

    public static (BonusScore Coin, BonusScore Score) Build(SceneBuilder scene, SceneObject canvas, MenuScript menu, Sound.AudioManager audio)
    {
        RunPause keys = menu.SceneObject.AddComponent<RunPause>();
        // First under the canvas, so that it dims the playfield but not the switches and counters drawn after it.
        (SceneObject pauseCover, UIButton settingsButton) = BuildPauseCover(scene, canvas, menu, keys);
        CanvasBuilder.AddCoinText(scene, canvas);
        TimerLabelBuilder.Build(scene, canvas);

        UIToggle pause = AddToggle(scene, canvas, ObjectNames.Toggle, ObjectNames.PauseIcon, AssetNames.UI.IconPause, 70);
        pause.OnValueChanged.Bind(menu, nameof(MenuScript.PauseGame), pause);
        UIToggle speed = AddToggle(scene, canvas, ObjectNames.SpeedToggle, ObjectNames.SpeedIcon, AssetNames.UI.IconSpeed, -60);
        speed.OnValueChanged.Bind(menu, nameof(MenuScript.SpeedXGame), speed);

        BuildFirstRunHint(scene, canvas);
        BonusScore coin = AddBonusLabel(scene, canvas, ObjectNames.BonusCoin, CoinColour);
        BonusScore score = AddBonusLabel(scene, canvas, ObjectNames.BonusScore, Color.White);

        BuildResultPanel(scene, canvas, menu);
        // Last, so that it is drawn over everything else while it is open.
        SceneObject settings = RunSettingsBuilder.Build(scene, canvas, menu, audio);
        settingsButton.OnClick.Bind(menu, nameof(MenuScript.OpenSettings), settings);

        keys.pauseToggle = pause;
        keys.overlay = pauseCover;
        keys.settingsPopup = settings;
        return (coin, score);
    }

    /// <summary>The cover of a paused run: the whole canvas dimmed, "PAUSED", the keys that resume, and the pause
    /// menu (resume, restart the run, settings, home), whose first answer takes the focus when it opens.</summary>
    private static (SceneObject Cover, UIButton Settings) BuildPauseCover(SceneBuilder scene, SceneObject canvas, MenuScript menu, RunPause keys)
    {
        SceneObject cover = scene.Create(ObjectNames.PauseCover, canvas.Transform);
        UIImage dim = cover.AddComponent<UIImage>();
        dim.SpriteId = AssetNames.UI.White;
        dim.Color = MenuWidgets.Dim;
        MenuWidgets.Label(scene, cover, ObjectNames.PauseCover + "Title", MenuWidgets.Centre, new Vector2(0, 560), new Vector2(900, 180),
            PausedText, 132, Color.White);
        keys.resumeHint = MenuWidgets.Label(scene, cover, ObjectNames.PauseCover + "Hint", MenuWidgets.Centre, new Vector2(0, 430), new Vector2(960, 90),
            ResumeHint, 50, MenuWidgets.Gold);

        var size = new Vector2(620, 160);
        UIButton resume = MenuWidgets.TextButton(scene, cover, ObjectNames.PauseResume, MenuWidgets.Centre, new Vector2(0, 220), size, "Resume", 70);
        resume.OnClick.Bind(keys, nameof(RunPause.Resume));
        MenuWidgets.TextButton(scene, cover, ObjectNames.PauseRestart, MenuWidgets.Centre, new Vector2(0, 20), size, "Restart run", 62)
            .OnClick.Bind(menu, nameof(MenuScript.RestartRun));
        // Bound to the run's settings popup once that is built (it is drawn last, over everything).
        UIButton settings = MenuWidgets.TextButton(scene, cover, ObjectNames.PauseSettings, MenuWidgets.Centre, new Vector2(0, -180), size, "Settings", 62);
        MenuWidgets.TextButton(scene, cover, ObjectNames.PauseHome, MenuWidgets.Centre, new Vector2(0, -380), size, "Home", 62)
            .OnClick.Bind(menu, nameof(MenuScript.HomeScene));
        cover.AddComponent<PanelFocus>().main = resume;
        // When the run's settings close, the focus comes back to the pause menu's first answer.
        scene.World.UI.Focus.Prefer(resume);
        cover.SetActive(false);
        return (cover, settings);
    }

    /// <summary>The first run's hint: a dark band across the middle of the playfield that lets the pointer through.</summary>
    private static void BuildFirstRunHint(SceneBuilder scene, SceneObject canvas)
    {
        SceneObject hint = scene.Create(ObjectNames.FirstRunHint, canvas.Transform);
        CanvasBuilder.Place(hint, MenuWidgets.Centre, new Vector2(0, 260), new Vector2(1000, 380)).BlocksPointer = false;
        hint.AddComponent<UIImage>().SpriteId = AssetNames.UI.PanelDark;
        FirstRunHint component = hint.AddComponent<FirstRunHint>();
        component.pointerLine = MenuWidgets.Label(scene, hint, ObjectNames.FirstRunHint + "Pointer", MenuWidgets.Centre, new Vector2(0, 100),
            new Vector2(940, 90), "", 48, Color.White);
        component.steerLine = MenuWidgets.Label(scene, hint, ObjectNames.FirstRunHint + "Steer", MenuWidgets.Centre, new Vector2(0, 10),
            new Vector2(940, 90), "", 48, Color.White);
        component.pauseLine = MenuWidgets.Label(scene, hint, ObjectNames.FirstRunHint + "Pause", MenuWidgets.Centre, new Vector2(0, -100),
            new Vector2(940, 90), "", 48, MenuWidgets.Gold);
    }

    /// <summary>A switch at the top left with its icon beside it.</summary>
    private static UIToggle AddToggle(SceneBuilder scene, SceneObject canvas, string name, string iconName, string iconSprite, float y)
    {
        SceneObject icon = scene.Create(iconName, canvas.Transform);
        // The y argument shifts the row around -160 from the top edge: 70 puts the pause row at
        // -90 and -60 puts the speed row at -220. The 130 between them clears the switch height of
        // 90.
        CanvasBuilder.Place(icon, new Vector2(0, 1), new Vector2(70, -160 + y), new Vector2(80, 80));
        icon.AddComponent<UIImage>().SpriteId = iconSprite;
        icon.GetComponent<UIRect>()!.BlocksPointer = false;

        SceneObject toggle = scene.Create(name, canvas.Transform);
        CanvasBuilder.Place(toggle, new Vector2(0, 1), new Vector2(200, -160 + y), new Vector2(150, 90));
        toggle.AddComponent<UIImage>().SpriteId = AssetNames.UI.ToggleOff;
        return toggle.AddComponent<UIToggle>();
    }

    /// <summary>
    /// Makes a hidden label at the canvas's bottom left corner that lets the pointer through. No
    /// text is set here; BonusScore receives the text component through its value field.
    /// </summary>
    private static BonusScore AddBonusLabel(SceneBuilder scene, SceneObject canvas, string name, Color colour)
    {
        SceneObject label = scene.Create(name, canvas.Transform);
        UIRect rect = CanvasBuilder.Place(label, new Vector2(0, 0), Vector2.Zero, new Vector2(360, 90));
        rect.BlocksPointer = false;
        UIText text = label.AddComponent<UIText>();
        text.FontSize = BonusScore.StartFontSize;
        text.Color = colour;
        BonusScore bonus = label.AddComponent<BonusScore>();
        bonus.value = text;
        label.SetActive(false);
        return bonus;
    }

    public const string ContinueCaption = "Continue";
    public const string HomeCaption = "Home";
    public const string AdvertCaption = "Watch an advert: 3 hearts";

    private static void BuildResultPanel(SceneBuilder scene, SceneObject canvas, MenuScript menu)
    {
        SceneObject panel = scene.Create(ObjectNames.RestartPanel, canvas.Transform);
        // Below the middle, so that the new-best notice above it stays in view.
        CanvasBuilder.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(860, 900));
        panel.AddComponent<UIImage>().SpriteId = AssetNames.UI.Panel;

        SceneObject title = scene.Create(ObjectNames.ResultTitle, panel.Transform);
        CanvasBuilder.Place(title, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(760, 110));
        UIText titleText = title.AddComponent<UIText>();
        titleText.Text = "SHOT DOWN";
        titleText.FontSize = 72;
        titleText.Color = Color.FromBytes(40, 44, 64);

        // This run's score beside the best, whether or not it is a new best.
        ResultPanelFigures figures = panel.AddComponent<ResultPanelFigures>();
        figures.score = MenuWidgets.Label(scene, panel, ObjectNames.ResultScore, MenuWidgets.Centre, new Vector2(-190, 250), new Vector2(380, 80),
            "", 50, MenuWidgets.Ink);
        figures.best = MenuWidgets.Label(scene, panel, ObjectNames.ResultBest, MenuWidgets.Centre, new Vector2(190, 250), new Vector2(380, 80),
            "", 50, MenuWidgets.Ink);

        string[] hearts = { ObjectNames.Heart1, ObjectNames.Heart2, ObjectNames.Heart3 };
        for (int i = 0; i < hearts.Length; i++)
        {
            SceneObject heart = scene.Create(hearts[i], panel.Transform);
            CanvasBuilder.Place(heart, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 190, 110), new Vector2(150, 150));
            heart.AddComponent<UIImage>().SpriteId = AssetNames.UI.Heart;
        }

        SceneObject advert = AddRoundButton(scene, panel, ObjectNames.ViewAds, AssetNames.UI.IconAdvert, new Vector2(0, -50), 140);
        advert.GetComponent<UIButton>()!.OnClick.Bind(menu, nameof(MenuScript.viewAds));
        // A child of the button, so it shows and hides with it.
        MenuWidgets.Label(scene, advert, ObjectNames.ViewAds + "Caption", MenuWidgets.Centre, new Vector2(0, -105), new Vector2(780, 60),
            AdvertCaption, 40, MenuWidgets.Ink);
        advert.SetActive(false);

        SceneObject restart = AddRoundButton(scene, panel, ObjectNames.RestartButton, AssetNames.UI.IconRestart, new Vector2(-190, -270), 160);
        restart.GetComponent<UIButton>()!.OnClick.Bind(menu, nameof(MenuScript.restartGame));
        MenuWidgets.Label(scene, panel, ObjectNames.RestartButton + "Caption", MenuWidgets.Centre, new Vector2(-190, -385), new Vector2(320, 60),
            ContinueCaption, 44, MenuWidgets.Ink);
        SceneObject home = AddRoundButton(scene, panel, ObjectNames.HomeButton, AssetNames.UI.IconHome, new Vector2(190, -270), 160);
        home.GetComponent<UIButton>()!.OnClick.Bind(menu, nameof(MenuScript.HomeScene));
        MenuWidgets.Label(scene, panel, ObjectNames.HomeButton + "Caption", MenuWidgets.Centre, new Vector2(190, -385), new Vector2(320, 60),
            HomeCaption, 44, MenuWidgets.Ink);
        // Keys on the panel go to its answers first, not to the speed switch above it.
        scene.World.UI.Focus.Prefer(restart.GetComponent<UIButton>()!);
        scene.World.UI.Focus.Prefer(home.GetComponent<UIButton>()!);
        ResultPanelFocus focus = panel.AddComponent<ResultPanelFocus>();
        focus.restartButton = restart.GetComponent<UIButton>();
        focus.homeButton = home.GetComponent<UIButton>();

        panel.SetActive(false);
    }

    /// <summary>
    /// Returns the object, not the button, so callers can also hide it; they fetch the UIButton
    /// added here to bind a click. The icon is a child at 0.55 of the button's size, 93.5 for a 170
    /// button, and ignores the pointer so that presses on it reach the button.
    /// </summary>
    private static SceneObject AddRoundButton(SceneBuilder scene, SceneObject parent, string name, string iconSprite, Vector2 at, float size)
    {
        SceneObject button = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(button, new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        button.AddComponent<UIImage>().SpriteId = AssetNames.UI.ButtonRound;
        button.AddComponent<UIButton>();
        SceneObject icon = scene.Create(name + "Icon", button.Transform);
        CanvasBuilder.Place(icon, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(size * 0.55f, size * 0.55f));
        icon.AddComponent<UIImage>().SpriteId = iconSprite;
        icon.GetComponent<UIRect>()!.BlocksPointer = false;
        return button;
    }
}
