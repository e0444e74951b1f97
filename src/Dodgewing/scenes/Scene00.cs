using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The boot scene the game starts in: the logo and the title over the sky for the one-second wait of
/// <see cref="Scene0"/>, which then loads the main menu.</summary>
public static class Scene00
{
    public const string SceneName = SceneNames.Boot;
    public const string Title = "DODGEWING";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(SceneBuilder scene)
    {
        SceneObject camera = scene.Create(ObjectNames.MainCamera);
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Background = Color.FromBytes(18, 26, 52);
        // The menu's sky, still: the boot scene lasts a second.
        SpriteRenderer sky = scene.Create(ObjectNames.Background).AddComponent<SpriteRenderer>();
        sky.SpriteId = AssetNames.Sprites.BackgroundMenu;
        sky.Size = BackdropBuilder.Size;
        sky.SortingOrder = SortingOrders.Background;

        SceneObject canvas = CanvasBuilder.Build(scene);
        Picture(scene, canvas, ObjectNames.BootLogo, Centre, new Vector2(0, 220), new Vector2(640, 320), AssetNames.UI.Logo);
        Label(scene, canvas, "BootTitle", Centre, new Vector2(0, -60), new Vector2(1000, 160), Title, 120, Color.White);
        Label(scene, canvas, "BootLoading", Centre, new Vector2(0, -220), new Vector2(800, 80), "Loading…", 44, Gold);

        scene.Create(ObjectNames.Scene0).AddComponent<Scene0>();
    }
}
