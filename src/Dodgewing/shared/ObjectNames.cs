using Dodgewing.Platform.Rendering;

namespace Dodgewing.Shared;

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

    // The game scene: placeholders, the boss's parts, backdrops, the in-game menu and its controls.
    public const string PlayerManager = "PlayerManager";
    public const string SpawnManager = "SpawnManager";
    public const string BossBody = "boss";
    public const string BossShootPoint = "ShootPoint";
    public const string BossHealthBar = "HealthBar";
    public const string BossHealthFill = "Fill";
    public const string PlaneShadow = "Shadow";
    public const string GunLeft = "Fire1";
    public const string GunRight = "Fire2";
    public const string Background = "Background";
    public const string Clouds = "Clouds";
    public const string GameMenu = "GameMenu";
    public const string PauseIcon = "PauseIcon";
    public const string SpeedToggle = "SpeedToggle";
    public const string SpeedIcon = "SpeedIcon";
    public const string BonusCoin = "BonusCoin";
    public const string BonusScore = "BonusScore";
    public const string ResultTitle = "ResultTitle";
    public const string RestartButton = "RestartButton";
    public const string HomeButton = "HomeButton";
    public const string StartButton = "StartButton";
    public const string BestRunButton = "BestRunButton";
    public const string LateGame = "LateGame";

    // The cover of a paused run.
    public const string PauseCover = "PauseCover";
    // Its menu, the run's own settings popup, and the result panel's figures and captions.
    public const string PauseResume = "PauseResume";
    public const string PauseRestart = "PauseRestart";
    public const string PauseSettings = "PauseSettings";
    public const string PauseHome = "PauseHome";
    public const string RunSettingPopup = "RunSettingPopup";
    public const string ResultScore = "ResultScore";
    public const string ResultBest = "ResultBest";

    // The settings popup's line of controls.
    public const string ControlsLine = "ControlsLine";
    // The settings popup's tabs and pages, the Controls page's rows, slots and answers, the Display page's controls.
    public const string SettingsTab = "SettingsTab";
    public const string SettingsGeneralPage = "SettingsGeneral";
    public const string SettingsControlsPage = "SettingsControls";
    public const string SettingsDisplayPage = "SettingsDisplay";
    public const string ControlsRow = "ControlsRow";
    public const string ControlsSlot = "ControlsSlot";
    public const string ControlsStatus = "ControlsStatus";
    public const string ControlsRestore = "ControlsRestore";
    public const string DisplayFullscreen = "DisplayFullscreen";
    public const string DisplayVSync = "DisplayVSync";
    public const string DisplaySize = "DisplaySize";
    public const string FirstRunHint = "FirstRunHint";
    public const string NickLetters = "NickLetters";
    public const string LetterGridPopup = "LetterGridPopup";
    public const string LetterKey = "LetterKey";
    public const string MyRunsButton = "MyRunsButton";
    public const string WatchBestButton = "WatchBestButton";
    public const string MyRunsPopup = "MyRunsPopup";
    public const string MyRunsRow = "MyRunsRow";
    public const string MyRunsWatch = "MyRunsWatch";
    // The settings popup's line with the game's version.
    public const string VersionLine = "VersionLine";

    // The boot scene and the main menu: the menu's component, its labels, popups and the controls that open them.
    public const string Scene0 = "Scene0";
    public const string BootLogo = "BootLogo";
    public const string MainStart = "MainStart";
    public const string LastScore = "LastScore";
    public const string BestScore = "BestScore";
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
    public const string RankStatus = "RankStatus";
    public const string RowRank = "RowRank";
    public const string RowNick = "RowNick";
    public const string RowScore = "RowScore";
    // The switch between the all-time board and the period's, and the line that says what could not be shown.
    public const string RankAllTimeTab = "RankAllTimeTab";
    public const string RankPeriodTab = "RankPeriodTab";
    public const string RankBoardNote = "RankBoardNote";
    /// <summary>The mark beside a row's score that a checked run proves it, the legend of that mark, and the line
    /// under the own rank that says where the player's best stands.</summary>
    public const string RowProof = "RowProof";
    public const string ProofLegend = "ProofLegend";
    public const string MyProof = "MyProof";
    /// <summary>The main menu's errands with the server in the background: the spare run ticket and the proofs.</summary>
    public const string ProofCourier = "ProofCourier";
}

// The game scene's templates: each name is the key of its pool and the name of every pooled copy.
/// <summary>Template names of the game scene (distinct across all of the spawn director's lists).</summary>
public static class TemplateNames
{
    public const string Plane1 = "plane1";
    public const string Plane2 = "plane2";
    public const string Plane3 = "plane3";
    public const string Enemy = "Enemy";
    public const string BoxWood = "BoxWood";
    public const string BoxSilver = "BoxSilver";
    public const string BoxGold = "BoxGold";
    public const string Bullet0 = "Bullet0";
    public const string Bullet1 = "Bullet1";
    public const string Bullet2 = "Bullet2";
    public const string Boss1 = "Boss1";
    public const string Boss2 = "Boss2";
    public const string Boss3 = "Boss3";
    public const string Explosion0 = "Explosion0";
    public const string Explosion1 = "Explosion1";
    public const string BossBullet = "BossBullet";
}

/// <summary>Tags of the game's objects.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string ENEMY = "ENEMY";
    public const string WEAPON = "WEAPON";
    public const string MainCamera = Camera.MainCameraTag;
}
