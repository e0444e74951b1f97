using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>A boss bullet: keeps the velocity it was fired with, kills the plane it touches and flies on, and goes
/// back to its pool once below the bottom edge (one that leaves by a side is taken back only when it is also below).</summary>
public sealed class BossBullet : Component
{
    private PoolRegistry _pools = null!;
    public Body2D? r2d;

    private Camera? _camera;

    protected override void OnCreated()
    {
        _pools = GameContext.Of(World).State<PoolRegistry>();
        r2d = GetComponent<Body2D>();
    }

    protected override void OnStarted() => _camera = World.MainCamera;

    public void FireCenter(float y, float speed) => SetVelocity(0, y, speed);

    public void FireLeft(float x, float y, float speed) => SetVelocity(x, y, speed);

    public void FireRight(float x, float y, float speed) => SetVelocity(x, y, speed);

    private void SetVelocity(float x, float y, float speed)
    {
        if (r2d is not null) r2d.Velocity = new Vector2(x / speed, y / speed);
    }

    protected override void OnFixedStep()
    {
        if (_camera is not null && _camera.WorldToViewportPoint(Transform.Position).Y < 0f) pushToManger();
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        if (other.SceneObject.CompareTag(Tags.Player)) other.SceneObject.SendMessage(PlayerMessages.Death);
    }

    public void pushToManger() => _pools.Push(Transform);
}
