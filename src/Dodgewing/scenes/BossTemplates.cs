/*
 * Builds one scene template per row of a boss table and returns their root transforms. Build walks
 * the table and Boss assembles each object tree, so the bosses differ only in name, sprite and
 * full health; sizes, offsets and entry speed are shared. Sprite and health bar are separate
 * children of the holder, so moving the holder carries both.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The three boss templates: a holder with the body that moves, its child "boss" with the sprite, the one trigger
/// collider, <see cref="BosPlayer"/> and the shooting point, and a health bar above it whose fill shrinks toward
/// its left end.
/// </summary>
public static class BossTemplates
{
    public static readonly Vector2 SpriteSize = new(2.4f, 1.8f);
    /// <summary>
    /// Smaller than the sprite: 0.2 is spared at each side and 0.35 at top and bottom, so grazing
    /// the picture's edge is no hit.
    /// </summary>
    public static readonly Vector2 HitBox = new(2.0f, 1.1f);
    public static readonly Vector2 BarSize = new(1.8f, 0.2f);
    public const float EnterSpeed = 1.6f;

    private static readonly (string Name, string Sprite, float HpMax)[] Bosses =
    {
        (TemplateNames.Boss1, AssetNames.Sprites.Boss1, 60f),
        (TemplateNames.Boss2, AssetNames.Sprites.Boss2, 80f),
        (TemplateNames.Boss3, AssetNames.Sprites.Boss3, 100f),
    };

    /// <summary>
    /// The list keeps the table's row order, so reordering rows changes which index holds which
    /// boss.
    /// </summary>
    public static List<Transform> Build(SceneBuilder scene)
    {
        var list = new List<Transform>();
        foreach (var (name, sprite, hpMax) in Bosses) list.Add(Boss(scene, name, sprite, hpMax));
        return list;
    }

    private static Transform Boss(SceneBuilder scene, string name, string spriteId, float hpMax)
    {
        SceneObject holder = scene.Template(name);
        holder.AddComponent<Body2D>().Kind = BodyKind.Kinematic;

        SceneObject body = scene.Create(ObjectNames.BossBody, holder.Transform);
        GameplayTemplates.AddSprite(body, spriteId, SpriteSize, SortingOrders.Boss);
        body.AddComponent<BoxCollider2D>().Size = HitBox;
        SceneObject shootPoint = scene.Create(ObjectNames.BossShootPoint, body.Transform);
        // The hit box reaches down to -0.55, so shots start 0.15 below it.
        shootPoint.Transform.LocalPosition = new Vector3(0, -0.7f, 0);

        SceneObject bar = scene.Create(ObjectNames.BossHealthBar, holder.Transform);
        // The sprite's top is at 0.9 and the bar's lower edge at 1.05, leaving a gap of 0.15.
        bar.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        GameplayTemplates.AddSprite(bar, AssetNames.Sprites.HealthBarBack, BarSize, SortingOrders.HealthBar);
        SceneObject fill = scene.Create(ObjectNames.BossHealthFill, bar.Transform);
        // Position and pivot work together: the fill's left edge sits at -0.9, the back's left
        // end, and stays there when its width changes.
        fill.Transform.LocalPosition = new Vector3(-BarSize.X / 2, 0, 0);
        SpriteRenderer fillSprite = GameplayTemplates.AddSprite(fill, AssetNames.Sprites.HealthBarFill, BarSize, SortingOrders.HealthBar + 1);
        fillSprite.Pivot = new Vector2(0, 0.5f);
        HealthBar health = bar.AddComponent<HealthBar>();
        health.bar = fill;

        BosPlayer boss = body.AddComponent<BosPlayer>();
        boss.hpBar = health;
        boss.hpMax = hpMax;
        boss.moveSpeed = EnterSpeed;
        boss.fireNumber = 0;
        boss.shootPoint = shootPoint.Transform;
        return holder.Transform;
    }
}
