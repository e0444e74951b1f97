/*
 * Lists the pictures to be made as data: each entry ties an id to a pixel size, a painter that
 * takes a Canvas and, for some, slice borders. Building the lists paints nothing; an entry holds
 * either a painting method itself or the delegate returned by a factory such as ItemArt.Shot,
 * called with that picture's colours. Which of the two lists an entry stands in decides whether it
 * may be sampled past its edges, so moving one between them changes how it can be drawn.
 */
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Art;

/// <summary>Every picture the host draws, by the id the scenes use. Repeating backgrounds get textures of their own
/// (they are sampled with wrap-around); the rest share one atlas so a frame's sprites batch into few draw calls.</summary>
internal static class ArtCatalog
{
    /// <summary>
    /// The one id here that does not come from AssetNames; its picture is the last entry of
    /// AtlasSprites, so the two must stay together.
    /// </summary>
    public const string PlaceholderId = "host/placeholder";

    /// <summary>
    /// Built once, when the class is initialised, and read-only to callers. Borders must leave some
    /// middle to stretch: All(10) on the 24 px high health bar leaves 4 px between top and bottom,
    /// and All(3) on the 8 px white square leaves 2. The widest entries are 256 px, which
    /// AtlasPacker.Pack accepts only in an atlas of at least 260 px, since it wants a 2 px gap on
    /// both sides.
    /// </summary>
    public static IReadOnlyList<SpriteArt> AtlasSprites { get; } = new SpriteArt[]
    {
        new(AssetNames.Sprites.Plane1, 128, 128, PlaneArt.Fighter),
        new(AssetNames.Sprites.Plane2, 128, 128, PlaneArt.Jet),
        new(AssetNames.Sprites.Plane3, 128, 128, PlaneArt.Heavy),
        new(AssetNames.Sprites.Enemy1, 96, 96, EnemyArt.Raider),
        new(AssetNames.Sprites.Enemy2, 96, 96, EnemyArt.Mine),
        new(AssetNames.Sprites.Enemy3, 96, 96, EnemyArt.Rock),
        new(AssetNames.Sprites.BoxWood, 80, 80, ItemArt.WoodBox),
        new(AssetNames.Sprites.BoxSilver, 80, 80, ItemArt.SilverBox),
        new(AssetNames.Sprites.BoxGold, 80, 80, ItemArt.GoldBox),
        new(AssetNames.Sprites.Boss1, 256, 192, EnemyArt.Bomber),
        new(AssetNames.Sprites.Boss2, 256, 192, EnemyArt.Saucer),
        new(AssetNames.Sprites.Boss3, 256, 192, EnemyArt.Gunship),
        new(AssetNames.Sprites.Bullet0, 20, 48, ItemArt.Shot(0xFFB000, 0xFFFBE0)),
        new(AssetNames.Sprites.Bullet1, 20, 48, ItemArt.Shot(0x21C7FF, 0xE6FCFF)),
        new(AssetNames.Sprites.Bullet2, 28, 40, ItemArt.Shot(0x5CFF6B, 0xF0FFE8, orb: true)),
        new(AssetNames.Sprites.BossBullet, 32, 32, ItemArt.BossShot),
        new(AssetNames.Sprites.Explosion0, 128, 128, ItemArt.Explosion(0xFF5A1F, 0xFFD23D, 9)),
        new(AssetNames.Sprites.Explosion1, 128, 128, ItemArt.Explosion(0x2C7BFF, 0x9DF3FF, 8)),
        new(AssetNames.Sprites.Explosion2, 128, 128, ItemArt.Explosion(0x2DBE4A, 0xD8FF6B, 10)),
        new(AssetNames.Sprites.ExplosionBig, 192, 192, ItemArt.Explosion(0xE8401C, 0xFFC94A, 12, smoke: true)),
        new(AssetNames.Sprites.Shadow, 64, 32, ItemArt.Shadow),
        new(AssetNames.Sprites.HealthBarBack, 64, 24, ItemArt.HealthBack, SliceBorders.All(10)),
        new(AssetNames.Sprites.HealthBarFill, 64, 24, ItemArt.HealthFill, SliceBorders.All(10)),
        new(AssetNames.UI.Panel, 96, 96, UiArt.Panel, new SliceBorders(30, 28, 30, 34)),
        new(AssetNames.UI.PanelDark, 96, 96, UiArt.PanelDark, new SliceBorders(30, 28, 30, 34)),
        new(AssetNames.UI.Button, 128, 80, UiArt.Button, new SliceBorders(28, 26, 28, 30)),
        new(AssetNames.UI.ButtonRound, 96, 96, UiArt.RoundButton),
        new(AssetNames.UI.ToggleOn, 112, 60, UiArt.Switch(true)),
        new(AssetNames.UI.ToggleOff, 112, 60, UiArt.Switch(false)),
        new(AssetNames.UI.SliderTrack, 48, 26, UiArt.SliderTrack, new SliceBorders(13, 12, 13, 12)),
        new(AssetNames.UI.SliderFill, 48, 26, UiArt.SliderFill, new SliceBorders(13, 12, 13, 12)),
        new(AssetNames.UI.SliderHandle, 56, 56, UiArt.SliderHandle),
        new(AssetNames.UI.InputField, 96, 64, UiArt.InputField, SliceBorders.All(22)),
        new(AssetNames.UI.Heart, 64, 64, UiArt.Heart),
        new(AssetNames.UI.HeartEmpty, 64, 64, UiArt.HeartEmpty),
        new(AssetNames.UI.Coin, 64, 64, UiArt.Coin),
        new(AssetNames.UI.IconPause, 64, 64, UiArt.Icon(UiArt.Pause)),
        new(AssetNames.UI.IconSpeed, 64, 64, UiArt.Icon(UiArt.Speed)),
        new(AssetNames.UI.IconHome, 64, 64, UiArt.Icon(UiArt.Home)),
        new(AssetNames.UI.IconRestart, 64, 64, UiArt.Icon(UiArt.Restart)),
        new(AssetNames.UI.IconAdvert, 64, 64, UiArt.Icon(UiArt.Advert)),
        new(AssetNames.UI.IconSettings, 64, 64, UiArt.Icon(UiArt.Settings)),
        new(AssetNames.UI.IconStore, 64, 64, UiArt.Icon(UiArt.Store)),
        new(AssetNames.UI.IconRank, 64, 64, UiArt.Icon(UiArt.Rank)),
        new(AssetNames.UI.IconClose, 64, 64, UiArt.Icon(UiArt.Close)),
        new(AssetNames.UI.Logo, 256, 128, UiArt.Logo),
        new(AssetNames.UI.White, 8, 8, UiArt.Blank, SliceBorders.All(3)),
        new(PlaceholderId, 64, 64, UiArt.Placeholder),
    };

    /// <summary>
    /// These share the 512 by 1024 size from BackgroundArt, whose painters make opposite edges
    /// meet. In a shared atlas, sampling past an edge would reach a neighbouring sprite instead of
    /// the far side of the same picture.
    /// </summary>
    public static IReadOnlyList<SpriteArt> RepeatingSprites { get; } = new SpriteArt[]
    {
        new(AssetNames.Sprites.BackgroundGame, BackgroundArt.Width, BackgroundArt.Height, BackgroundArt.Sea),
        new(AssetNames.Sprites.BackgroundMenu, BackgroundArt.Width, BackgroundArt.Height, BackgroundArt.Sky),
        new(AssetNames.Sprites.BackgroundClouds, BackgroundArt.Width, BackgroundArt.Height, BackgroundArt.Clouds),
    };
}
