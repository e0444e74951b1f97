using Dodgewing.Platform.Rendering;

namespace Dodgewing.Scenes;

// The names that scene builders, components and tests share. Each stands here once; a rename changes every lookup.
// Add new names in a block of their own with a one-line comment, so that merges stay simple.

/// <summary>Scene names.</summary>
public static class SceneNames
{
    public const string Boot = "scene00";
    public const string Menu = "scene01";
    public const string Game = "scene02";
}

/// <summary>Object names that components look up (by name, or as a child of a named object).</summary>
public static class ObjectNames
{
    // The user-interface root and its direct children.
    public const string Canvas = "Canvas";
    public const string CoinText = "CoinText";
    public const string RestartPanel = "RestartPanel";
    public const string Time = "Time";
    public const string Toggle = "Toggle";

    // Objects of the game scene and the services of every scene.
    public const string Coin = "Coin";
    public const string BossPoint = "BossPoint";
    public const string PoolManage = "PoolManage";
    public const string GameManage = "GameManage";
    /// <summary>The camera object's name; components find it by <see cref="Tags.MainCamera"/>.</summary>
    public const string MainCamera = "Main Camera";

    // The result panel.
    public const string Heart1 = "Heart1";
    public const string Heart2 = "Heart2";
    public const string Heart3 = "Heart3";
    public const string ViewAds = "ViewAds";

    // The sound settings panel.
    public const string SoundPanel = "SoundPanel";
    public const string BgToggle = "BgToggle";
    public const string EffeToggle = "EffeToggle";
    public const string BgSlider = "BgSlider";
    public const string EffeSlider = "EffeSlider";

    // The button that opens the sound settings panel.
    public const string SettingsButton = "SettingsButton";

    // The advert component's object.
    public const string NimboAds = "NimboAds";

    // The survival timer's new-best notice.
    public const string BestNotice = "BestNotice";
    public const string BestNoticeScore = "BestNoticeScore";

    // The boot scene and the main menu: the menu's component, its labels, popups and the controls that open them.
    public const string Scene0 = "Scene0";
    public const string BootLogo = "BootLogo";
    public const string MainStart = "MainStart";
    public const string LastScore = "LastScore";
    public const string BestScore = "BestScore";
    public const string StartButton = "StartButton";
    public const string QuitButton = "QuitButton";
    public const string StoreButton = "StoreButton";
    public const string RankButton = "RankButton";
    public const string SettingPopup = "SettingPopup";
    public const string StorePopup = "StorePopup";
    public const string RankPopup = "RankPopup";
    public const string QuitPopup = "QuitPopup";
    public const string CloseButton = "CloseButton";
    public const string UserNick = "UserNick";
    public const string UserNickInput = "UserNickInput";
    public const string NickConfirm = "NickConfirm";
    public const string QuitYes = "QuitYes";
    public const string QuitNo = "QuitNo";
    // The store's entries and texts: each plane entry and box entry is named after its plane or box.
    public const string StoreCoin = "StoreCoin";
    public const string WoodBoxRate = "WoodBoxRate";
    public const string SilverBoxRate = "SilverBoxRate";
    public const string GoldBoxRate = "GoldBoxRate";
    public const string BuyButton = "BuyButton";
    public const string UpgradeButton = "UpgradeButton";
    public const string Ability = "Ability";
    // The ranking board: the own rank, the list, its content, the row template and the refresh control.
    public const string MyRank = "MyRank";
    public const string RankScroll = "RankScroll";
    public const string RankContent = "RankContent";
    public const string RankItem = "RankItem";
    public const string RankRefresh = "RankRefresh";
    public const string RowRank = "RowRank";
    public const string RowNick = "RowNick";
    public const string RowScore = "RowScore";
}

/// <summary>Tags of the game's objects.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string ENEMY = "ENEMY";
    public const string WEAPON = "WEAPON";
    public const string MainCamera = Camera.MainCameraTag;
}
