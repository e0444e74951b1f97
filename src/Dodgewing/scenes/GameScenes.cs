using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The game's scenes as a host finds them: <see cref="Register"/> registers every scene the game has, and
/// <see cref="BootScene"/> names the one a plain start opens. A new scene is added here, and nowhere else.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens: the boot scene, which goes on to the main menu.</summary>
    public const string BootScene = SceneNames.Boot;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        Scene00.Register(scenes);
        Scene01.Register(scenes);
        Scene02.Register(scenes);
        LateGameScene.Register(scenes);
    }
}
