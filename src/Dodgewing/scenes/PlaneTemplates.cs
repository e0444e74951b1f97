using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The three plane templates "plane1", "plane2" and "plane3" among the game's built-in resources (folder "planes/"):
/// sprite, one trigger collider, a kinematic body, the tag "Player", and two gun emitters firing the plane's kind.
/// </summary>
public static class PlaneTemplates
{
    public const float SpriteSize = 1.1f;
    /// <summary>Smaller than the picture: only the fuselage and inner wings count as a touch.</summary>
    public static readonly Vector2 HitBox = new(0.62f, 0.78f);
    public const float GunSpacing = 0.28f;
    public const float GunHeight = 0.42f;

    private static readonly (string Name, string Sprite, int Kind)[] Planes =
    {
        (TemplateNames.Plane1, AssetNames.Sprites.Plane1, 0),
        (TemplateNames.Plane2, AssetNames.Sprites.Plane2, 1),
        (TemplateNames.Plane3, AssetNames.Sprites.Plane3, 2),
    };

    /// <summary>Registers the three templates with the world's resources (once per world).</summary>
    public static void Register(ResourceLibrary resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (name, sprite, kind) in Planes)
        {
            string path = PlayerManager.PlaneFolder + name;
            if (resources.Contains(path)) continue;
            resources.Register(path, root => Build(root, name, sprite, kind));
        }
    }

    private static void Build(SceneObject root, string name, string spriteId, int kind)
    {
        root.Tag = Tags.Player;
        var world = root.World;

        SceneObject shadow = world.CreateObject(ObjectNames.PlaneShadow, root.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.35f, -0.5f, 0);
        SpriteRenderer shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.SpriteId = AssetNames.Sprites.Shadow;
        shadowSprite.Size = new Vector2(1.0f, 0.5f);
        shadowSprite.SortingOrder = SortingOrders.Shadow;

        SpriteRenderer sprite = root.AddComponent<SpriteRenderer>();
        sprite.SpriteId = spriteId;
        sprite.Size = new Vector2(SpriteSize, SpriteSize);
        sprite.SortingOrder = SortingOrders.Plane;
        root.AddComponent<BoxCollider2D>().Size = HitBox;
        root.AddComponent<Body2D>().Kind = BodyKind.Kinematic;

        PlayerController controller = root.AddComponent<PlayerController>();
        controller.planeName = name;
        controller.fire1 = AddGun(root, ObjectNames.GunLeft, -GunSpacing, kind);
        controller.fire2 = AddGun(root, ObjectNames.GunRight, GunSpacing, kind);
    }

    private static CsFire AddGun(SceneObject plane, string name, float x, int kind)
    {
        SceneObject gun = plane.World.CreateObject(name, plane.Transform);
        gun.Transform.LocalPosition = new Vector3(x, GunHeight, 0);
        CsFire fire = gun.AddComponent<CsFire>();
        fire.num = kind;
        return fire;
    }
}
