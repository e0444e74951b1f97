using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;

namespace Dodgewing.Scenes;

/// <summary>
/// A stand-in for the main menu under its scene name, so that the services that return to it have somewhere to go:
/// the camera with the music, the game services, the coin counter and the sound settings panel.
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

        // A sky behind the menu, wide enough for any portrait window.
        SceneObject background = scene.Create("Background");
        SpriteRenderer sky = background.AddComponent<SpriteRenderer>();
        sky.SpriteId = AssetNames.Sprites.BackgroundMenu;
        sky.Size = new Vector2(12, 12);
        sky.SortingOrder = -100;
    }
}
