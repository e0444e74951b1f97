namespace Dodgewing.Shared;

/// <summary>
/// Names of the art and sound that the scenes refer to. The desktop host draws and synthesises each of them;
/// an unknown sprite draws as a plain placeholder and an unknown clip plays nothing.
/// </summary>
public static class AssetNames
{
    public static class Sprites
    {
        /// <summary>
        /// These keys are separate from the pool keys in TemplateNames. Only the three plane names
        /// are spelled the same in both; a box is "box/wood" here and "BoxWood" there, so one
        /// cannot stand in for the other.
        /// </summary>
        public const string Plane1 = "plane1";
        public const string Plane2 = "plane2";
        public const string Plane3 = "plane3";
        public const string Enemy1 = "enemy1";
        public const string Enemy2 = "enemy2";
        public const string Enemy3 = "enemy3";
        public const string BoxWood = "box/wood";
        public const string BoxSilver = "box/silver";
        public const string BoxGold = "box/gold";
        public const string Boss1 = "boss1";
        public const string Boss2 = "boss2";
        public const string Boss3 = "boss3";
        /// <summary>Player bullets (each plane's catalog row names its own).</summary>
        public const string Bullet0 = "bullet0";
        /// <summary>
        /// Bullets count from 0 while planes, enemies and bosses count from 1: the three kinds end
        /// at "bullet2", and there is no "bullet3".
        /// </summary>
        public const string Bullet1 = "bullet1";
        public const string Bullet2 = "bullet2";
        public const string BossBullet = "bossbullet";
        /// <summary>Explosions of hits (each plane's catalog row names the one its bullets make), and of the plane's or an enemy's end.</summary>
        public const string Explosion0 = "explosion0";
        public const string Explosion1 = "explosion1";
        public const string Explosion2 = "explosion2";
        /// <summary>
        /// Stands outside the numbered pattern, so a key made from "explosion" and a bullet kind
        /// never gives this one.
        /// </summary>
        public const string ExplosionBig = "explosion/big";
        /// <summary>Repeating backgrounds (scrolled through the material's texture offset).</summary>
        public const string BackgroundMenu = "bg/menu";
        public const string BackgroundGame = "bg/game";
        public const string BackgroundClouds = "bg/clouds";
        public const string Shadow = "fx/shadow";
        public const string HealthBarBack = "fx/healthbar-back";
        public const string HealthBarFill = "fx/healthbar-fill";
    }

    /// <summary>
    /// Each value starts with "ui/", which keeps it apart from a like-named key elsewhere: Coin is
    /// "ui/coin" here and "sfx/coin" in Clips.
    /// </summary>
    public static class UI
    {
        public const string Panel = "ui/panel";
        public const string PanelDark = "ui/panel-dark";
        public const string Button = "ui/button";
        public const string ButtonRound = "ui/button-round";
        public const string ToggleOn = "ui/toggle-on";
        public const string ToggleOff = "ui/toggle-off";
        public const string SliderTrack = "ui/slider-track";
        public const string SliderFill = "ui/slider-fill";
        public const string SliderHandle = "ui/slider-handle";
        public const string InputField = "ui/input";
        public const string Heart = "ui/heart";
        public const string HeartEmpty = "ui/heart-empty";
        public const string Coin = "ui/coin";
        public const string IconPause = "ui/icon-pause";
        public const string IconSpeed = "ui/icon-speed";
        public const string IconHome = "ui/icon-home";
        public const string IconRestart = "ui/icon-restart";
        public const string IconAdvert = "ui/icon-advert";
        public const string IconSettings = "ui/icon-settings";
        public const string IconStore = "ui/icon-store";
        public const string IconRank = "ui/icon-rank";
        public const string IconClose = "ui/icon-close";
        public const string Logo = "ui/logo";
        public const string White = "ui/white";
    }

    /// <summary>
    /// Effects start with "sfx/" and music with "music/". The gun effects count from 0, as the
    /// bullet sprites do.
    /// </summary>
    public static class Clips
    {
        public const string Gun0 = "sfx/gun0";
        public const string Gun1 = "sfx/gun1";
        public const string Gun2 = "sfx/gun2";
        public const string Box = "sfx/box";
        public const string Death = "sfx/death";
        public const string NewBest = "sfx/best";
        public const string Coin = "sfx/coin";
        public const string Click = "sfx/click";
        /// <summary>
        /// The three music keys follow the Boot, Menu and Game entries of SceneNames, but their
        /// values are not the scene names: "music/boot" beside "scene00".
        /// </summary>
        public const string MusicBoot = "music/boot";
        public const string MusicMenu = "music/menu";
        public const string MusicGame = "music/game";
    }
}
