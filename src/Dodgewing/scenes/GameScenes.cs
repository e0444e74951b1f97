using Dodgewing.Platform.Scenes;

namespace Dodgewing.Scenes;

/// <summary>
/// The game's scenes as a host finds them: <see cref="Register"/> registers every scene the game has, and
/// <see cref="BootScene"/> names the one a plain start opens. A new scene is added here, and nowhere else.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens: the main-menu stand-in until the boot scene is registered here.</summary>
    public const string BootScene = SceneNames.Menu;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        Scene01Placeholder.Register(scenes);
        Scene02.Register(scenes);
        LateGameScene.Register(scenes);
    }
}
