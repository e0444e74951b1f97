using Dodgewing.Gameplay;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// "scene02-late": the game scene as it stands in the late game (see <see cref="LateGameSetup"/>), for measuring the
/// window and the benchmark on the same content. Not reached from the game's own menus.
/// </summary>
public static class LateGameScene
{
    public const string SceneName = SceneNames.Game + "-late";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(SceneBuilder scene)
    {
        Scene02.Build(scene);
        // Made after the spawn director and the plane's placeholder, so it starts after them.
        scene.Create(ObjectNames.LateGame).AddComponent<LateGameSetup>();
    }
}
