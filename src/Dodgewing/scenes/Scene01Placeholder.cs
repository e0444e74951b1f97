using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;

namespace Dodgewing.Scenes;

/// <summary>
/// A stand-in for the main menu under its scene name, so that the services that return to it have somewhere to go:
/// the camera with the music, the game services, the coin counter, the sound settings panel, a start button that
/// opens the game scene, and a slowly scrolling sky.
/// </summary>
public static class Scene01Placeholder
{
    /// <summary>The stand-in stands under the main menu's name (registered through <see cref="GameScenes"/>).</summary>
    public const string SceneName = SceneNames.Menu;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(SceneBuilder scene)
    {
        SceneObject camera = MainCameraBuilder.Build(scene, AssetNames.Clips.MusicMenu);
        GameServicesBuilder.Build(scene);
        SceneObject canvas = CanvasBuilder.Build(scene);
        CanvasBuilder.AddCoinText(scene, canvas);

        SceneObject title = scene.Create("Title", canvas.Transform);
        CanvasBuilder.Place(title, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(900, 160));
        UIText text = title.AddComponent<UIText>();
        text.Text = "DODGEWING";
        text.FontSize = 96;

        SoundSettingsPanel panel = SoundSettingsPanelBuilder.Build(scene, canvas, camera.GetComponent<AudioManager>()!);

        // The settings button opens and closes the sound panel, so the stored settings can be changed here too.
        SceneObject settings = scene.Create(ObjectNames.SettingsButton, canvas.Transform);
        CanvasBuilder.Place(settings, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(180, 180));
        settings.AddComponent<UIImage>().SpriteId = AssetNames.UI.IconSettings;
        settings.AddComponent<UIButton>().OnClick.Bind(panel, nameof(SoundSettingsPanel.Switch));

        // The start button opens a run.
        SceneObject start = scene.Create(ObjectNames.StartButton, canvas.Transform);
        CanvasBuilder.Place(start, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 170));
        start.AddComponent<UIImage>().SpriteId = AssetNames.UI.Button;
        SceneLoadAction load = start.AddComponent<SceneLoadAction>();
        load.sceneName = SceneNames.Game;
        start.AddComponent<UIButton>().OnClick.Bind(load, nameof(SceneLoadAction.Load));
        SceneObject startLabel = scene.Create(ObjectNames.StartButton + "Label", start.Transform);
        CanvasBuilder.Place(startLabel, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(480, 140)).BlocksPointer = false;
        UIText startText = startLabel.AddComponent<UIText>();
        startText.Text = "START";
        startText.FontSize = 72;

        // A sky behind the menu that scrolls slowly, its glow drifting.
        BackdropBuilder.Glowing(scene, ObjectNames.Background, AssetNames.Sprites.BackgroundMenu, SortingOrders.Background);
    }
}
