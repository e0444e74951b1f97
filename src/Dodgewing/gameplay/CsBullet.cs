using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.SaveData;

namespace Dodgewing.Gameplay;

/// <summary>A player bullet: flies straight up and goes back to its pool once past the top edge. Only a boss reacts
/// to it; its damage is the attack of the plane of its kind, fixed when the bullet first starts (a stored attack that
/// would do no harm reads as the plane's default, so that every boss can be beaten).</summary>
public sealed class CsBullet : Component
{
    public float damage;
    /// <summary>World units per second; the templates set a speed well above the enemies'.</summary>
    public float moveSpeed = 0.6f;
    public Body2D? r2d;
    public int nums;
    public PlaneAbility? planeAbility;

    private Camera? _camera;

    protected override void OnStarted()
    {
        r2d = GetComponent<Body2D>();
        _camera = World.MainCamera;
        GameData? data = GameDataManage.GetInstance()?.gameData;
        planeAbility = nums switch
        {
            0 => data?.PlanePower0,
            1 => data?.PlanePower1,
            2 => data?.PlanePower2,
            _ => null,
        };
        damage = PlaneDefaults.Attack(nums, planeAbility?.PlaneAttack ?? 0f);
    }

    protected override void OnFixedStep()
    {
        if (_camera is null || r2d is null) return;
        if (_camera.WorldToViewportPoint(Transform.Position).Y > 1f)
        {
            PoolManager.Push(Transform);
            return;
        }
        r2d.MovePosition(r2d.Position + new Vector2(0, 1) * moveSpeed * World.Time.FixedDeltaTime);
    }
}
