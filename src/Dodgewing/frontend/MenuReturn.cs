using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>The way back to the main menu that home and the window's return share, so that both leave alike.</summary>
internal static class MenuReturn
{
    /// <summary>Files the record as a run leaves for the menu: with no hearts left it keeps
    /// <see cref="MenuScript.HomeHearts"/>, so that the next run does not begin already lost. A run left while its
    /// plane still flies (a window change, on a desktop) ends here rather than at a death, so its score is filed as
    /// a death files it, best included: the menu's Last and the kept replay then tell the same run.</summary>
    public static void FileRecord(GameDataManage? data, Elapsed? timer)
    {
        if (data is null) return;
        if (timer is not null && timer.IsAlive && timer.GetPlayerAlive())
        {
            try
            {
                data.gameData.RecordScore(timer.getElapsedTime(), timer.getElapsed());
            }
            catch (FormatException)
            {
                // A damaged best cannot be compared; the score is kept and the way home goes on, as at a death.
            }
        }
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
