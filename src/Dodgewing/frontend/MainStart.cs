using System.Collections;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Client;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Frontend;

/// <summary>
/// The main menu: the last and the best score and the coins from the first frame, the start of a game, and the
/// popups (settings, store, ranking board, quit), each a scene object that is active while it is open. Several
/// popups may be open at once; nothing here prevents it. The back key (Escape, the gamepad's B) closes the open popup,
/// and with none open it opens the quit popup.
/// </summary>
public sealed class MainStart : Component
{
    private Needed<GameDataManage> _data;
    private GameClient _client = null!;
    private Needed<GameManager> _manager;
    private Needed<AudioManager> _audio;
    private Role<StoreManager> _store;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _client = game.State<GameClient>();
        _manager = game.Need<GameManager>(this);
        _audio = game.Need<AudioManager>(this);
        _store = game.Role<StoreManager>();
    }

    public const string NickRuleToast = "NickName is a-Z,0-9 ( 5 ~ 15 Char ) ";
    public const string NickFailedToast = "Failed to change nickname";
    public const string NickChangedToast = "Successful change of nickname";
    public const int NickMinLength = NicknameRule.MinLength;
    public const int NickMaxLength = NicknameRule.MaxLength;
    /// <summary>Seconds after a confirm before the next one may send.</summary>
    public const float NickGuardSeconds = 1.5f;
    /// <summary>A refusal from the server is shown as sent, up to this length.</summary>
    public const int RefusalChars = 120;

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
        _data.Check();
        _manager.Check();
        _audio.Check();
        GameDataManage? manager = _data.Value;
        if (!IsLive(manager)) return;
        gameData = manager!.gameData;
        ShowCoins();
        // Stored values are shown as plain text of a length the labels hold.
        if (score is not null) score.Text = PlainText.Bounded(gameData.Score, RankList.ScoreChars);
        if (bestScore is not null) bestScore.Text = PlainText.Bounded(gameData.BestScore, RankList.ScoreChars);
    }

    protected override void OnFrame()
    {
        // The back key closes the open popup as its close control does; with none open it asks whether to quit.
        if (World.Input.WasReleased(Keys.Escape) || World.Input.WasReleased(PadButtons.B))
        {
            if (!World.UI.Focus.PressCancel()) PopupQuitGame();
        }
        // The pad's Start starts a run from the menu itself; over an open popup it does nothing.
        else if (World.Input.WasReleased(PadButtons.Start) && !World.UI.Focus.CanCancel()) StartGame();
    }

    public void StartGame() => World.Scenes.Load(SceneNames.Game);

    public void PopupSetting(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        _audio.Value.SoundSliderLoad();
        ShowStoredNick();
        if (userNickInput is not null) userNickInput.Text = StoredNick();
    }

    /// <summary>Keeps the sound settings; the game data is not filed here.</summary>
    public void CloseSetting(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        _audio.Value.SoundSliderSave();
        popup.SetActive(false);
    }

    /// <summary>The popup goes active first, so that the store inside it holds the role before it is refreshed.</summary>
    public void PopupStore(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
        StoreManager? store = _store.Value;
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
        popup.GetComponent<RankList>()?.GetUserRank();
    }

    /// <summary>"Watch the best": the ranking popup opens and, once its board has come, plays the best row's proved run.</summary>
    public void WatchBest(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.GetComponent<RankList>()?.WatchBestWhenShown();
        PopupRank(popup);
    }

    public void ClosePopupRank(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        SaveGameData();
        popup.SetActive(false);
    }

    /// <summary>Opens a popup over what is open (the pad's letter grid over the settings).</summary>
    public void OpenPopup(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(true);
    }

    public void ClosePopup(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.SetActive(false);
    }

    /// <summary>Opens the quit popup; it stays open when it already is.</summary>
    public void PopupQuitGame() => quitGame?.SetActive(true);

    public void GameExit() => World.Quit();

    // ----- the nickname change -----

    /// <summary>Confirms the typed nickname: the local rule and the guard first, then the request.</summary>
    public void ChangeUserNick(UIInputField t)
    {
        ArgumentNullException.ThrowIfNull(t);
        string text = t.Text;
        if (!CheckNickName(text) || !availBtnClick)
        {
            Toast(NickRuleToast);
            return;
        }
        availBtnClick = false;
        // Scheduled before the request is built, so the guard re-opens even when building it fails. Real time: a
        // stopped game clock must not keep the menu's guard shut.
        CallLaterRealtime(nameof(AvailkBtnClick), NickGuardSeconds);
        CheckUserNick(text);
    }

    /// <summary>5 to 15 UTF-16 units holding at least one ASCII letter or digit; anything else may stand beside them.</summary>
    public bool CheckNickName(string letter) => NicknameRule.MaySend(letter);

    /// <summary>Sends the "NICK" request with the text unchanged; <see cref="WaitForWWW"/> applies the reply.
    /// Without a seed or an address nothing can be sent, and the toast says the game is offline.</summary>
    /// <exception cref="InvalidOperationException">No data manager is live: nothing is sent.</exception>
    public void CheckUserNick(string nickName)
    {
        if (!_client.CanPost)
        {
            Toast(GameClient.OfflineText);
            return;
        }
        WebRequest sent;
        try
        {
            sent = _client.PostNickname(nickName);
        }
        catch (WebRequestException e)
        {
            World.Log.Write(e.Message);
            return;
        }
        StartRoutine(WaitForWWW(sent));
    }

    public void AvailkBtnClick() => availBtnClick = true;

    /// <summary>Applies one nickname reply: the server's name is stored and shown, a refusal shows its text, a
    /// failed exchange says so. Each request has its own routine.</summary>
    public IEnumerator WaitForWWW(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        yield return request;
        if (!RequestResult.TryRead(request, out RequestResult? reply, out _))
        {
            // A transport error, an error status or a text that is no answer: nothing is stored.
            Toast(NickFailedToast);
            yield break;
        }
        if (reply.errorMsg is not null)
        {
            // Any errorMsg member refuses, the empty text included.
            ShowStoredNick();
            Toast(PlainText.Bounded(reply.errorMsg, RefusalChars));
            yield break;
        }
        if (!IsAcceptedName(reply.userNickname))
        {
            // An answer without a usable name is no success: storing it would erase the player's name.
            Toast(NickFailedToast);
            yield break;
        }
        GameDataManage manager = _data.Value
            ?? throw new InvalidOperationException("The nickname change needs a live game data manager.");
        manager.gameData.SetUserNick(reply.userNickname);
        ShowStoredNick();
        manager.saveGameData();
        Toast(NickChangedToast);
    }

    /// <summary>A name the game can keep (see <see cref="NicknameRule.MayKeep"/>).</summary>
    public static bool IsAcceptedName(string? name) => NicknameRule.MayKeep(name);

    /// <summary>The nickname label's own size, before a long name shrank it.</summary>
    private float _nickFontSize;

    /// <summary>The player's own name shrinks to fit its label rather than lose letters (a name of wide glyphs is far
    /// wider than its count says).</summary>
    private void ShowStoredNick()
    {
        if (userNick is null) return;
        if (_nickFontSize <= 0) _nickFontSize = userNick.FontSize;
        userNick.Text = LabelFit.ShrinkThenCut(userNick, PlainText.Bounded(StoredNick(), RankList.NickChars), _nickFontSize, World.Services.TextMeasure);
    }

    private void Toast(string text)
    {
        GameManager? manager = _manager.Value;
        if (IsLive(manager)) manager!.showToastOnUiThread(text);
    }

    private void ShowCoins()
    {
        GameManager? manager = _manager.Value;
        if (IsLive(manager)) manager!.showUserCoin();
    }

    private void SaveGameData()
    {
        GameDataManage? manager = _data.Value;
        if (IsLive(manager)) manager!.saveGameData();
    }

    private string StoredNick() => (gameData ?? _data.Value.gameData)?.GetUserNick() ?? "";
}
