using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Frontend;

/// <summary>
/// The game scene's small menu, bound to its controls: pause, the 1.5x speed toggle, continuing after a death while
/// hearts remain, going home (with a save), and asking for a rewarded advert that refills the hearts.
/// </summary>
public sealed class MenuScript : Component
{
    private Needed<GameDataManage> _data;
    private Needed<GameManager> _manager;
    private Needed<AudioManager> _audio;
    private Needed<Elapsed> _timer;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _manager = game.Need<GameManager>(this);
        _audio = game.Need<AudioManager>(this);
        _timer = game.Need<Elapsed>(this);
    }

    public const float SpeedOn = 1.5f;
    public const float SpeedOff = 1f;
    public const int HomeHearts = 2;
    public const string AdvertMessage = nameof(NimboAdsHelper.ShowRewardedAd);

    public SceneObject? restartPanel;

    protected override void OnStarted()
    {
        _data.Check();
        _manager.Check();
        _audio.Check();
        _timer.Check();
        _manager.Value.showUserCoin();
    }

    /// <summary>The pause toggle: on stops time, timer and music (time and timer only while the player lives); off resumes.</summary>
    public void PauseGame(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        _timer.Value.PauseTimerOn(!toggle.IsOn);
        _audio.Value.BgmSoundStopStart(!toggle.IsOn);
    }

    /// <summary>The speed toggle: 1.5 when on, 1 when off; the time scale takes it at once only while the timer runs.</summary>
    public void SpeedXGame(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        _timer.Value.Xspped(toggle.IsOn ? SpeedOn : SpeedOff);
    }

    /// <summary>
    /// Continues the run after a death while hearts remain: the enemies on screen go back to their pool, the timer
    /// and the time scale run again, the panel closes and the plane steers again. With no hearts only the save is made.
    /// </summary>
    public void restartGame()
    {
        GameDataManage? data = _data.Value;
        data?.saveGameData();
        if (restartPanel is null || !restartPanel.IsAlive)
            restartPanel = World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.RestartPanel)?.SceneObject;
        if (restartPanel is not null)
        {
            if ((data?.gameData.GetHeart() ?? 0) < 1) return;
            // Each enemy goes back through its own return, which also undoes its growth; switching them off
            // without a return would leak them out of their pool for the rest of the scene.
            foreach (SceneObject enemy in World.FindAllWithTag(Tags.ENEMY)) enemy.SendMessage(EnemyMessages.Return);
            _timer.Value.PlayerTimer(true);
            restartPanel.SetActive(false);
            World.FindWithTag(Tags.Player)?.SendMessage(PlayerMessages.Continue);
        }
        _timer.Value.ShowBestScoreAchieve(null);
        _audio.Value.BgmSoundStopStart(true);
    }

    /// <summary>Saves (with 2 hearts when none are left) and returns to the main menu at normal speed.</summary>
    public void HomeScene()
    {
        MenuReturn.FileRecord(_data.Value, _timer.Value);
        MenuReturn.Enter(World);
    }

    /// <summary>The pause menu's Restart: files what home files, then the run starts again from its beginning, at
    /// normal speed with the speed switch off as every new run.</summary>
    public void RestartRun()
    {
        MenuReturn.FileRecord(_data.Value, _timer.Value);
        World.Scenes.Load(SceneNames.Game);
        PlaySpeed.Of(World).EnterMenu();
    }

    /// <summary>Opens the run's settings over the pause menu, showing the stored sound settings.</summary>
    public void OpenSettings(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        _audio.Value?.SoundSliderLoad();
    }

    /// <summary>Keeps the sound settings and closes the run's settings.</summary>
    public void CloseSettings(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        _audio.Value?.SoundSliderSave();
        popup.SetActive(false);
    }

    /// <summary>Asks the advert component for a rewarded advert.</summary>
    public void viewAds() => World.Find(ObjectNames.NimboAds)?.SendMessage(AdvertMessage);
}
