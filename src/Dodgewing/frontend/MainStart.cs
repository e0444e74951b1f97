using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Server;

namespace Dodgewing.Frontend;

/// <summary>
/// The main menu: the last and the best score and the coins from the first frame, the start of a game, and the
/// popups (settings, store, ranking board, quit), each a scene object that is active while it is open. Several
/// popups may be open at once; nothing here prevents it. The back key opens the quit popup.
/// </summary>
public sealed class MainStart : Component
{
    public UIText? score;
    public UIText? bestScore;
    public UIText? userNick;
    public UIInputField? userNickInput;
    public SceneObject? quitGame;
    public GameData? gameData;
    /// <summary>Click guard of the nickname change: true while a new request may be sent.</summary>
    public bool availBtnClick = true;

    protected override void OnStarted()
    {
        GameDataManage? manager = GameDataManage.GetInstance();
        if (!IsLive(manager)) return;
        gameData = manager!.gameData;
        ShowCoins();
        if (score is not null) score.Text = gameData.Score ?? "";
        if (bestScore is not null) bestScore.Text = gameData.BestScore ?? "";
    }

    protected override void OnFrame()
    {
        if (World.Input.WasReleased(Keys.Escape)) PopupQuitGame();
    }

    public void StartGame() => World.Scenes.Load(SceneNames.Game);

    public void PopupSetting(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        AudioManager.GetInstance()?.SoundSliderLoad();
        string nick = StoredNick();
        if (userNick is not null) userNick.Text = nick;
        if (userNickInput is not null) userNickInput.Text = nick;
    }

    /// <summary>Keeps the sound settings; the game data is not filed here.</summary>
    public void CloseSetting(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        AudioManager.GetInstance()?.SoundSliderSave();
        popup.SetActive(false);
    }

    /// <summary>The popup goes active first, so that the store inside it holds the role before it is refreshed.</summary>
    public void PopupStore(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        StoreManager? store = StoreManager.GetInstance();
        if (IsLive(store)) store!.SetStorePannel();
        ShowCoins();
    }

    /// <summary>Files the plane purchases and upgrades made in the store.</summary>
    public void ClosePopupStore(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        SaveGameData();
        popup.SetActive(false);
        ShowCoins();
    }

    /// <summary>Opening the board always asks the server (no guard).</summary>
    public void PopupRank(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        // (the board asks the server once the ranking component lands)
    }

    public void ClosePopupRank(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        SaveGameData();
        popup.SetActive(false);
    }

    /// <summary>Opens the quit popup; it stays open when it already is.</summary>
    public void PopupQuitGame() => quitGame?.SetActive(true);

    public void GameExit() => World.Quit();

    private static void ShowCoins()
    {
        GameManager? manager = GameManager.GetInstance();
        if (IsLive(manager)) manager!.showUserCoin();
    }

    private static void SaveGameData()
    {
        GameDataManage? manager = GameDataManage.GetInstance();
        if (IsLive(manager)) manager!.saveGameData();
    }

    private string StoredNick() => (gameData ?? GameDataManage.GetInstance()?.gameData)?.GetUserNick() ?? "";
}
