using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Frontend;

/// <summary>
/// The game scene's small menu, bound to its controls: pause, the 1.5x speed toggle, continuing after a death while
/// hearts remain, going home (with a save), and asking for a rewarded advert that refills the hearts.
/// </summary>
public sealed class MenuScript : Component
{
    public const float SpeedOn = 1.5f;
    public const float SpeedOff = 1f;
    public const int HomeHearts = 2;
    public const string AdvertMessage = nameof(NimboAdsHelper.ShowRewardedAd);

    public SceneObject? restartPanel;

    protected override void OnStarted() => GameManager.GetInstance()?.showUserCoin();

    /// <summary>The pause toggle: on stops time, timer and music (time and timer only while the player lives); off resumes.</summary>
    public void PauseGame(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        Elapsed.GetInstance()?.PauseTimerOn(!toggle.IsOn);
        AudioManager.GetInstance()?.BgmSoundStopStart(!toggle.IsOn);
    }

    /// <summary>The speed toggle: 1.5 when on, 1 when off; the time scale takes it at once only while the timer runs.</summary>
    public void SpeedXGame(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        Elapsed.GetInstance()?.Xspped(toggle.IsOn ? SpeedOn : SpeedOff);
    }

    /// <summary>
    /// Continues the run after a death while hearts remain: the enemies on screen go back to their pool, the timer
    /// and the time scale run again, the panel closes and the plane steers again. With no hearts only the save is made.
    /// </summary>
    public void restartGame()
    {
        GameDataManage? data = GameDataManage.GetInstance();
        data?.saveGameData();
        if (restartPanel is null || !restartPanel.IsAlive)
            restartPanel = World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.RestartPanel)?.SceneObject;
        if (restartPanel is not null)
        {
            if ((data?.gameData.GetHeart() ?? 0) < 1) return;
            // Each enemy goes back through its own return, which also undoes its growth; switching them off
            // without a return would leak them out of their pool for the rest of the scene.
            foreach (SceneObject enemy in World.FindAllWithTag(Tags.ENEMY)) enemy.SendMessage(EnemyMessages.Return);
            Elapsed.GetInstance()?.PlayerTimer(true);
            restartPanel.SetActive(false);
            World.FindWithTag(Tags.Player)?.SendMessage(PlayerMessages.Continue);
        }
        Elapsed.GetInstance()?.ShowBestScoreAchieve(null);
        AudioManager.GetInstance()?.BgmSoundStopStart(true);
    }

    /// <summary>Saves (with 2 hearts when none are left) and returns to the main menu at normal speed.</summary>
    public void HomeScene()
    {
        MenuReturn.FileRecord();
        MenuReturn.Enter(World);
    }

    /// <summary>Asks the advert component for a rewarded advert.</summary>
    public void viewAds() => World.Find(ObjectNames.NimboAds)?.SendMessage(AdvertMessage);
}
