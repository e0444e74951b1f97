using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>A player bullet: flies straight up and goes back to its pool once past the top edge. Only a boss reacts
/// to it; its damage is the attack of its plane (a catalog row), fixed when the bullet first starts (a stored attack that
/// would do no harm reads as the plane's default, so that every boss can be beaten).</summary>
public sealed class CsBullet : Component
{
    private PoolRegistry _pools = null!;
    private Needed<GameDataManage> _data;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _pools = game.State<PoolRegistry>();
        _data = game.Need<GameDataManage>(this);
        _catalog = game.State<ContentCatalog>();
    }

    public float damage;
    /// <summary>World units per second; the templates set a speed well above the enemies'.</summary>
    public float moveSpeed = 0.6f;
    public Body2D? r2d;
    /// <summary>The plane that fires it (a catalog row's name; a name of none counts as the first row).</summary>
    public string planeName = TemplateNames.Plane1;
    public PlaneAbility? planeAbility;

    /// <summary>The catalog row of its plane, known from its first start: its damage and the explosion of its hits.</summary>
    public PlaneRow? Plane { get; private set; }

    private Camera? _camera;

    protected override void OnStarted()
    {
        _data.Check();
        r2d = GetComponent<Body2D>();
        _camera = World.MainCamera;
        GameData? data = _data.Value.gameData;
        PlaneRow? row = _catalog.Plane(planeName);
        Plane = row ?? _catalog.DefaultPlane;
        planeAbility = row is null ? null : data?.PlaneOf(_catalog, planeName);
        damage = PlaneDefaults.Attack(Plane, planeAbility?.PlaneAttack ?? 0f);
    }

    protected override void OnFixedStep()
    {
        if (_camera is null || r2d is null) return;
        if (_camera.WorldToViewportPoint(Transform.Position).Y > 1f)
        {
            _pools.Push(Transform);
            return;
        }
        r2d.MovePosition(r2d.Position + new Vector2(0, 1) * moveSpeed * World.Time.FixedDeltaTime);
    }
}
