using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Scenes;

namespace Dodgewing.Frontend;

/// <summary>The way back to the main menu that home and the window's return share, so that both leave alike.</summary>
internal static class MenuReturn
{
    /// <summary>Loads the main menu, which always runs at normal speed: a return from the paused game or the result
    /// panel would otherwise leave it at 0, where every timed wait of the menu would never end.</summary>
    public static void Enter(GameWorld world)
    {
        world.Scenes.Load(SceneNames.Menu);
        PlaySpeed.Of(world).EnterMenu();
    }
}
