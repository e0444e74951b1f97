/*
 * Turns the catalog's boss rows into object trees that are returned by their root transforms, in
 * row order. A row supplies the name, sprite, health, fire pattern and behaviour, while sizes,
 * offsets and entering speed are shared by all bosses. Body and bar are separate children of the
 * holder, so both follow it without the bar depending on the body. The behaviour component comes
 * last because it takes references to the finished bar and shooting point.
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
/// One boss template per catalog row: a holder with the body that moves, its child "boss" with the sprite, the one trigger
/// collider, <see cref="BosPlayer"/> and the shooting point, and a health bar above it whose fill shrinks toward
/// its left end.
/// </summary>
public static class BossTemplates
{
    public static readonly Vector2 SpriteSize = new(2.4f, 1.8f);
    /// <summary>
    /// Smaller than the picture by 0.4 in width and 0.7 in height, so the picture's rim does not
    /// count as a hit.
    /// </summary>
    public static readonly Vector2 HitBox = new(2.0f, 1.1f);
    public static readonly Vector2 BarSize = new(1.8f, 0.2f);
    public const float EnterSpeed = 1.6f;

    public static List<Transform> Build(SceneBuilder scene)
    {
        var list = new List<Transform>();
        foreach (BossRow row in GameplayTemplates.CatalogOf(scene).Bosses) list.Add(Boss(scene, row));
        return list;
    }

    private static Transform Boss(SceneBuilder scene, BossRow row)
    {
        SceneObject holder = scene.Template(row.Name);
        holder.AddComponent<Body2D>().Kind = BodyKind.Kinematic;

        SceneObject body = scene.Create(ObjectNames.BossBody, holder.Transform);
        GameplayTemplates.AddSprite(body, row.Sprite, SpriteSize, SortingOrders.Boss);
        body.AddComponent<BoxCollider2D>().Size = HitBox;
        SceneObject shootPoint = scene.Create(ObjectNames.BossShootPoint, body.Transform);
        shootPoint.Transform.LocalPosition = new Vector3(0, -0.7f, 0);

        SceneObject bar = scene.Create(ObjectNames.BossHealthBar, holder.Transform);
        // Relative to the holder: the picture reaches 0.9 up (half of 1.8) and the bar's lower
        // edge lies at 1.15 - 0.1 = 1.05, leaving a gap of 0.15.
        bar.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        GameplayTemplates.AddSprite(bar, AssetNames.Sprites.HealthBarBack, BarSize, SortingOrders.HealthBar);
        SceneObject fill = scene.Create(ObjectNames.BossHealthFill, bar.Transform);
        // Position and pivot work together: the fill starts at x = -0.9, the back's left edge, and
        // its pivot on its own left edge keeps that end fixed when its width changes.
        fill.Transform.LocalPosition = new Vector3(-BarSize.X / 2, 0, 0);
        SpriteRenderer fillSprite = GameplayTemplates.AddSprite(fill, AssetNames.Sprites.HealthBarFill, BarSize, SortingOrders.HealthBar + 1);
        fillSprite.Pivot = new Vector2(0, 0.5f);
        HealthBar health = bar.AddComponent<HealthBar>();
        health.bar = fill;

        // A behaviour without a case here throws, which ends the whole build rather than yielding
        // a boss that does nothing.
        switch (row.Behaviour)
        {
            case BossBehaviour.FollowAndFan:
                BosPlayer boss = body.AddComponent<BosPlayer>();
                boss.hpBar = health;
                boss.hpMax = row.HpMax;
                boss.moveSpeed = EnterSpeed;
                boss.fireNumber = row.FirePattern;
                boss.shootPoint = shootPoint.Transform;
                break;
            default:
                throw new InvalidOperationException($"The boss \"{row.Name}\" has the behaviour {row.Behaviour}, which no component plays.");
        }
        return holder.Transform;
    }
}
