using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// A falling obstacle. It cannot be shot; leaving the screen at the bottom returns it to its pool and adds 1 to the
/// score; two enemies that touch merge (the lower leaves, the upper grows); touching the plane kills it.
/// </summary>
public sealed class CsEnemy : Component
{
    private PoolRegistry _pools = null!;
    private Needed<Elapsed> _timer;
    private Needed<SpawnManager> _director;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _pools = game.State<PoolRegistry>();
        _timer = game.Need<Elapsed>(this);
        _director = game.Need<SpawnManager>(this);
    }

    public const float GrowthPerMerge = 0.2f;

    public float moveSpeed = 0.6f;
    public Body2D? r2d;
    public Vector2 oriLocalSize;

    private Camera? _camera;

    /// <summary>Once per instance: the speed drawn here stays with it for every later use.</summary>
    protected override void OnStarted()
    {
        _timer.Check();
        _director.Check();
        int speed = World.Random.Range(1, 5);
        SpawnManager? director = _director.Value;
        if (director is not null && director.enemyMvSpeedRnd1 >= 1 && director.enemyMvSpeedRnd2 >= 1)
            speed = World.Random.Range(director.enemyMvSpeedRnd1, director.enemyMvSpeedRnd2);
        moveSpeed = speed;
        r2d = GetComponent<Body2D>();
        Vector3 scale = Transform.LocalScale;
        oriLocalSize = new Vector2(scale.X, scale.Y);
        _camera = World.MainCamera;
    }

    protected override void OnFixedStep()
    {
        if (_camera is null || r2d is null) return;
        if (_camera.WorldToViewportPoint(Transform.Position).Y < 0f)
        {
            pushToManger();
            Elapsed? timer = _timer.Value;
            if (timer is not null) timer.timeCount += 1;
            return;
        }
        r2d.MovePosition(r2d.Position + new Vector2(0, -1) * moveSpeed * World.Time.FixedDeltaTime);
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        SceneObject o = other.SceneObject;
        if (o.CompareTag(Tags.ENEMY))
        {
            if (Transform.Position.Y < o.Transform.Position.Y) pushToManger();
            else Transform.LocalScale += new Vector3(GrowthPerMerge, GrowthPerMerge, 0);
        }
        if (o.CompareTag(Tags.Player)) o.SendMessage(PlayerMessages.Death);
    }

    /// <summary>Back to the pool at the size of its first start (also sent by name, see <see cref="EnemyMessages.Return"/>).</summary>
    public void pushToManger()
    {
        Transform.LocalScale = new Vector3(oriLocalSize.X, oriLocalSize.Y, 0);
        _pools.Push(Transform);
    }
}
