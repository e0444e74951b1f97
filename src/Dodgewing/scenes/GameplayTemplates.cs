using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The pooled templates of the game scene: enemy, and from the content catalog the item boxes, one player bullet per
/// plane and the explosions of hits; the boss bullet. Each has one trigger collider, so one touch is one heart or one hit.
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

    /// <summary>The catalog's boxes in its order, the order of the spawn director's box choice: wood, silver, gold.</summary>
    public static List<Transform> Boxes(SceneBuilder scene)
    {
        var list = new List<Transform>();
        foreach (BoxRow row in CatalogOf(scene).Boxes) list.Add(Box(scene, row.Name, row.Sprite, row.Kind));
        return list;
    }

    private static Transform Box(SceneBuilder scene, string name, string sprite, string kind)
    {
        SceneObject t = scene.Template(name);
        AddSprite(t, sprite, new Vector2(BoxSize, BoxSize), SortingOrders.Box);
        t.AddComponent<BoxCollider2D>().Size = new Vector2(BoxSize, BoxSize);
        t.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        t.AddComponent<CsBox>().boxId = kind;
        return t.Transform;
    }

    /// <summary>One player bullet per plane of the catalog, in its order (a plane's row index is its bullet's).</summary>
    public static List<Transform> Bullets(SceneBuilder scene)
    {
        var list = new List<Transform>();
        foreach (PlaneRow row in CatalogOf(scene).Planes) list.Add(Bullet(scene, row));
        return list;
    }

    private static Transform Bullet(SceneBuilder scene, PlaneRow plane)
    {
        SceneObject t = scene.Template(plane.Bullet);
        t.Tag = Tags.WEAPON;
        AddSprite(t, plane.BulletSprite, plane.BulletSize, SortingOrders.Bullet);
        t.AddComponent<BoxCollider2D>().Size = plane.BulletSize;
        t.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        CsBullet bullet = t.AddComponent<CsBullet>();
        bullet.planeName = plane.Name;
        bullet.moveSpeed = BulletSpeed;
        return t.Transform;
    }

    /// <summary>The explosions of hits, one per catalog row (each plane names the one its hits make).</summary>
    public static List<Transform> Explosions(SceneBuilder scene)
    {
        var list = new List<Transform>();
        foreach (ExplosionRow row in CatalogOf(scene).Explosions) list.Add(ExplosionTemplate(scene, row.Name, row.Sprite));
        return list;
    }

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

    /// <summary>The content catalog of the world being built.</summary>
    internal static ContentCatalog CatalogOf(SceneBuilder scene) => GameContext.Of(scene.World).State<ContentCatalog>();

    internal static SpriteRenderer AddSprite(SceneObject o, string spriteId, Vector2 size, int order)
    {
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SpriteId = spriteId;
        sprite.Size = size;
        sprite.SortingOrder = order;
        return sprite;
    }
}
