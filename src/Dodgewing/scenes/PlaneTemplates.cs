using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// One plane template per catalog row among the world's resources (folder "planes/", by the row's name): sprite,
/// one trigger collider, a kinematic body, the tag "Player", and two gun emitters firing the row's bullets.
/// </summary>
public static class PlaneTemplates
{
    public const float SpriteSize = 1.1f;
    /// <summary>Smaller than the picture: only the fuselage and inner wings count as a touch.</summary>
    public static readonly Vector2 HitBox = new(0.62f, 0.78f);
    public const float GunSpacing = 0.28f;
    public const float GunHeight = 0.42f;

    /// <summary>Registers a template per plane of the world's catalog with its resources (once per world).</summary>
    public static void Register(Platform.GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ResourceLibrary resources = world.Resources;
        foreach (PlaneRow plane in GameContext.Of(world).State<ContentCatalog>().Planes)
        {
            string path = PlayerManager.PlaneFolder + plane.Name;
            if (resources.Contains(path)) continue;
            resources.Register(path, root => Build(root, plane));
        }
    }

    private static void Build(SceneObject root, PlaneRow plane)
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
        sprite.SpriteId = plane.Sprite;
        sprite.Size = new Vector2(SpriteSize, SpriteSize);
        sprite.SortingOrder = SortingOrders.Plane;
        root.AddComponent<BoxCollider2D>().Size = HitBox;
        root.AddComponent<Body2D>().Kind = BodyKind.Kinematic;

        PlayerController controller = root.AddComponent<PlayerController>();
        controller.planeName = plane.Name;
        controller.fire1 = AddGun(root, ObjectNames.GunLeft, -GunSpacing, plane);
        controller.fire2 = AddGun(root, ObjectNames.GunRight, GunSpacing, plane);
    }

    private static CsFire AddGun(SceneObject root, string name, float x, PlaneRow plane)
    {
        SceneObject gun = root.World.CreateObject(name, root.Transform);
        gun.Transform.LocalPosition = new Vector3(x, GunHeight, 0);
        CsFire fire = gun.AddComponent<CsFire>();
        fire.planeName = plane.Name;
        fire.gunSound = new Platform.Audio.AudioClip(plane.GunClip);
        return fire;
    }
}
