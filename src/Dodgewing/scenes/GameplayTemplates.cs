using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The pooled templates of the game scene: enemy, item boxes (wood, silver, gold), player bullets of the three
/// kinds, explosions and the boss bullet. Each has one trigger collider, so one touch is one heart or one hit.
/// </summary>
public static class GameplayTemplates
{
    public const float EnemySize = 0.9f;
    public const float EnemyHitRadius = 0.38f;
    public const float BoxSize = 0.72f;
    /// <summary>Well above the enemies' 1 to 4 units per second, so the bullets are seen to race up.</summary>
    public const float BulletSpeed = 9f;
    public const float BossBulletSize = 0.34f;

    public static Transform Enemy(SceneBuilder scene)
    {
        SceneObject t = scene.Template(TemplateNames.Enemy);
        t.Tag = Tags.ENEMY;
        AddSprite(t, AssetNames.Sprites.Enemy1, new Vector2(EnemySize, EnemySize), SortingOrders.Enemy);
        t.AddComponent<CircleCollider2D>().Radius = EnemyHitRadius;
        t.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        t.AddComponent<CsEnemy>();
        return t.Transform;
    }

    /// <summary>The three boxes in the order the spawn director's box choice uses: wood, silver, gold.</summary>
    public static List<Transform> Boxes(SceneBuilder scene) => new()
    {
        Box(scene, TemplateNames.BoxWood, AssetNames.Sprites.BoxWood, CsBox.Wood),
        Box(scene, TemplateNames.BoxSilver, AssetNames.Sprites.BoxSilver, CsBox.Silver),
        Box(scene, TemplateNames.BoxGold, AssetNames.Sprites.BoxGold, CsBox.Gold),
    };

    private static Transform Box(SceneBuilder scene, string name, string sprite, string kind)
    {
        SceneObject t = scene.Template(name);
        AddSprite(t, sprite, new Vector2(BoxSize, BoxSize), SortingOrders.Box);
        t.AddComponent<BoxCollider2D>().Size = new Vector2(BoxSize, BoxSize);
        t.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        t.AddComponent<CsBox>().boxId = kind;
        return t.Transform;
    }

    /// <summary>Player bullets indexed by kind 0, 1, 2.</summary>
    public static List<Transform> Bullets(SceneBuilder scene) => new()
    {
        Bullet(scene, TemplateNames.Bullet0, AssetNames.Sprites.Bullet0, 0, new Vector2(0.2f, 0.48f)),
        Bullet(scene, TemplateNames.Bullet1, AssetNames.Sprites.Bullet1, 1, new Vector2(0.2f, 0.48f)),
        Bullet(scene, TemplateNames.Bullet2, AssetNames.Sprites.Bullet2, 2, new Vector2(0.28f, 0.4f)),
    };

    private static Transform Bullet(SceneBuilder scene, string name, string sprite, int kind, Vector2 size)
    {
        SceneObject t = scene.Template(name);
        t.Tag = Tags.WEAPON;
        AddSprite(t, sprite, size, SortingOrders.Bullet);
        t.AddComponent<BoxCollider2D>().Size = size;
        t.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        CsBullet bullet = t.AddComponent<CsBullet>();
        bullet.nums = kind;
        bullet.moveSpeed = BulletSpeed;
        return t.Transform;
    }

    /// <summary>Explosions: the first for hits by bullet kind 1, the second for every other kind.</summary>
    public static List<Transform> Explosions(SceneBuilder scene) => new()
    {
        ExplosionTemplate(scene, TemplateNames.Explosion1, AssetNames.Sprites.Explosion1),
        ExplosionTemplate(scene, TemplateNames.Explosion0, AssetNames.Sprites.Explosion0),
    };

    private static Transform ExplosionTemplate(SceneBuilder scene, string name, string sprite)
    {
        SceneObject t = scene.Template(name);
        AddSprite(t, sprite, new Vector2(0.9f, 0.9f), SortingOrders.Explosion);
        t.AddComponent<Explosion>();
        t.AddComponent<ExplosionPlayer>();
        return t.Transform;
    }

    /// <summary>Boss bullets indexed by a boss's fire number.</summary>
    public static List<Transform> BossBullets(SceneBuilder scene)
    {
        SceneObject t = scene.Template(TemplateNames.BossBullet);
        AddSprite(t, AssetNames.Sprites.BossBullet, new Vector2(BossBulletSize, BossBulletSize), SortingOrders.BossBullet);
        t.AddComponent<CircleCollider2D>().Radius = BossBulletSize * 0.4f;
        t.AddComponent<Body2D>().Kind = BodyKind.Dynamic;
        t.AddComponent<BossBullet>();
        return new List<Transform> { t.Transform };
    }

    internal static SpriteRenderer AddSprite(SceneObject o, string spriteId, Vector2 size, int order)
    {
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SpriteId = spriteId;
        sprite.Size = size;
        sprite.SortingOrder = order;
        return sprite;
    }
}
