using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Frontend;

/// <summary>The way back to the main menu that home and the window's return share, so that both leave alike.</summary>
internal static class MenuReturn
{
    /// <summary>Files the record as a run leaves for the menu: with no hearts left it keeps
    /// <see cref="MenuScript.HomeHearts"/>, so that the next run does not begin already lost.</summary>
    public static void FileRecord()
    {
        GameDataManage? data = GameDataManage.GetInstance();
        if (data is null) return;
        if (data.gameData.GetHeart() <= 0) data.gameData.SetHeart(MenuScript.HomeHearts);
        data.saveGameData();
    }

    /// <summary>Loads the main menu, which always runs at normal speed: a return from the paused game or the result
    /// panel would otherwise leave it at 0, where every timed wait of the menu would never end.</summary>
    public static void Enter(GameWorld world)
    {
        world.Scenes.Load(SceneNames.Menu);
        PlaySpeed.Of(world).EnterMenu();
    }
}
