using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The game scene "scene02": camera and music, the game services, the scrolling sea and clouds, the user interface,
/// the boss marker, the pool root, the placeholder where the chosen plane appears, the spawn director with its
/// template lists, the advert component and the in-game menu.
/// <para>Start order: the placeholder is made before the spawn director, so it places the plane first; the
/// director also asks it to place the plane before it aims, so the order holds whatever the build order. The
/// director fills the pools before its routines start.</para>
/// </summary>
public static class Scene02
{
    /// <summary>The host registers scene classes by this constant.</summary>
    public const string SceneName = SceneNames.Game;

    /// <summary>Where the plane appears, low in the view.</summary>
    public static readonly Vector3 PlanePlace = new(0, -3f, 0);
    /// <summary>Where bosses enter from: above the top of every portrait view.</summary>
    public static readonly Vector3 BossEntry = new(0, 8f, 0);
    /// <summary>Where a boss stops entering on screens of ratio 1.79 or less (taller ones move it under the timer).</summary>
    public static readonly Vector3 BossStop = new(0, 2.6f, 0);
    public const float BossFireGap = 2.0f;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(SceneBuilder scene)
    {
        PlaneTemplates.Register(scene.World);

        SceneObject camera = MainCameraBuilder.Build(scene, AssetNames.Clips.MusicGame);
        GameServicesBuilder.Build(scene);
        BackdropBuilder.Sea(scene, ObjectNames.Background);
        BackdropBuilder.Glowing(scene, ObjectNames.Clouds, AssetNames.Sprites.BackgroundClouds, SortingOrders.Clouds);

        MenuScript menu = scene.Create(ObjectNames.GameMenu).AddComponent<MenuScript>();
        SceneObject canvas = CanvasBuilder.Build(scene);
        (BonusScore coinLabel, BonusScore scoreLabel) = GameHudBuilder.Build(scene, canvas, menu, camera.GetComponent<Sound.AudioManager>()!);

        scene.Create(ObjectNames.BossPoint).Transform.Position = BossStop;
        scene.Create(ObjectNames.PoolManage).AddComponent<PoolManager>();

        SceneObject placeholder = scene.Create(ObjectNames.PlayerManager);
        placeholder.Transform.Position = PlanePlace;
        placeholder.AddComponent<PlayerManager>();

        SceneObject directorObject = scene.Create(ObjectNames.SpawnManager);
        directorObject.Transform.Position = BossEntry;
        SpawnManager director = directorObject.AddComponent<SpawnManager>();
        director.boolSpwanEnemy = true;
        director.bosFireSpanTime = BossFireGap;
        director.enemyMvSpeedRnd1 = 0;
        director.enemyMvSpeedRnd2 = 0;
        director.enemy.Add(GameplayTemplates.Enemy(scene));
        director.box.AddRange(GameplayTemplates.Boxes(scene));
        director.boss.AddRange(BossTemplates.Build(scene));
        director.bullet.AddRange(GameplayTemplates.Bullets(scene));
        director.explosion.AddRange(GameplayTemplates.Explosions(scene));
        director.bossBullet.AddRange(GameplayTemplates.BossBullets(scene));
        director.bonusCoin = coinLabel.SceneObject;
        director.bonusScore = scoreLabel.SceneObject;

        scene.Create(ObjectNames.NimboAds).AddComponent<NimboAdsHelper>();
    }
}
