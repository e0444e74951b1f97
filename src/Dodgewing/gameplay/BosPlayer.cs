using System.Collections;
using System.Numerics;
using Dodgewing.SaveData;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// A boss, on the child "boss" of its pooled holder: it enters to "BossPoint", then follows the plane sideways and
/// fires fans of three bullets at a quickening rate. The player's bullets hurt it; below 1 health it is defeated,
/// pays 10 x n x n coins and its full health as score at its n-th defeat, and comes back stronger.
/// </summary>
public sealed class BosPlayer : Component
{
    private PoolRegistry _pools = null!;
    private Coins _coins = null!;
    private Needed<SpawnManager> _director;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _pools = game.State<PoolRegistry>();
        _coins = game.State<Coins>();
        _director = game.Need<SpawnManager>(this);
        _catalog = game.State<ContentCatalog>();
    }

    public const float FightSpeed = 0.8f;
    public const float DefaultFireSpanTime = 2.0f;
    public const float FanGapStep = 0.01f;
    public const double FanGapFloor = 0.6;
    public const float FanGapRestart = 0.8f;
    public const float FireSpeedStep = 0.5f;
    public const float FastestFireSpeed = 1.0f;

    public const int Idle = 0, Entering = 1, Fighting = 2;

    public HealthBar? hpBar;
    public float hpMax = 100f;
    public float moveSpeed = 1.5f;
    public Body2D? rigidBody2D;
    public int moveAvail;
    public SceneObject? bossPoint;
    public Transform? shootPoint;
    public int fireNumber;
    public float checkY;
    public Vector3 startPosition;
    public Transform? playerTransform;
    public Transform? parentTransform;
    public float fireSpanTime = DefaultFireSpanTime;
    public float fireSpeed = 2.0f;
    public int bossShowNums = 1;

    /// <summary>How far below the boss's hit box a plane that continues inside it is put.</summary>
    public const float ClearMargin = 0.3f;

    private Camera? _camera;
    private Elapsed? _timer;
    private Collider2D? _hitBox;
    private float? _halfWidth;
    private ScaledDelay? _fanWait;

    /// <summary>The spawn director calls this right after taking the holder from its pool.</summary>
    public void StartBoss() => moveAvail = Entering;

    /// <summary>Once per boss instance.</summary>
    protected override void OnStarted()
    {
        _director.Check();
        if (hpBar is not null) hpBar.maxHealth = hpBar.curHealth = hpMax;
        parentTransform = Transform.Parent ?? Transform;
        rigidBody2D = parentTransform.SceneObject.GetComponent<Body2D>();
        bossPoint = World.Find(ObjectNames.BossPoint);
        startPosition = parentTransform.Position;
        playerTransform = PlayerController.PlayerObjectOf(World)?.Transform;
        SpawnManager? director = _director.Value;
        if (director is not null && director.bosFireSpanTime > 0) fireSpanTime = director.bosFireSpanTime;
        _camera = World.MainCamera;
        _timer = World.Find(ObjectNames.Time)?.GetComponent<Elapsed>();
        _hitBox = GetComponent<Collider2D>();
    }

    /// <summary>Whether the collider overlapped this boss's hit box at the last step.</summary>
    public bool Holds(Collider2D other) =>
        _hitBox is not null && IsLive(this) && World.Physics.AreTouching(_hitBox, other);

    /// <summary>
    /// A plane that continues the run while it overlaps the boss goes straight down until it stands clear below the
    /// hit box (no lower than <paramref name="lowest"/>). Contacts begin only when an overlap begins, so a plane left
    /// inside would never be touched again, nor would its bullets, which leave from above it, ever reach the boss: a
    /// spot where the fight could never end. Placed clear, any way back in is a new touch.
    /// </summary>
    public void PlaceClear(Collider2D plane, float lowest)
    {
        ArgumentNullException.ThrowIfNull(plane);
        if (_hitBox is null || !IsLive(this)) return;
        var (bossMin, bossMax) = _hitBox.Bounds;
        var (planeMin, planeMax) = plane.Bounds;
        bool overlaps = planeMin.X < bossMax.X && planeMax.X > bossMin.X && planeMin.Y < bossMax.Y && planeMax.Y > bossMin.Y;
        if (!overlaps) return;
        Transform t = plane.Transform;
        float y = t.Position.Y - (planeMax.Y - bossMin.Y) - ClearMargin;
        t.Position = new Vector3(t.Position.X, MathF.Max(y, lowest), t.Position.Z);
    }

    protected override void OnFixedStep()
    {
        if (moveAvail == Entering) MovePos();
        if (moveAvail == Fighting) MovePos2();
    }

    /// <summary>Flies toward "BossPoint"; the first step in which the holder did not move vertically starts the fight.</summary>
    private void MovePos()
    {
        if (rigidBody2D is null || parentTransform is null || bossPoint is null) return;
        Vector3 target = bossPoint.Transform.Position;
        rigidBody2D.MovePosition(PlayerController.MoveTowards(rigidBody2D.Position, new Vector2(target.X, target.Y), World.Time.FixedDeltaTime * moveSpeed));
        float y = parentTransform.Position.Y;
        if (y != checkY)
        {
            checkY = y;
            return;
        }
        moveAvail = Fighting;
        StartRoutine(nameof(FireRoutine));
    }

    /// <summary>Follows the plane sideways at 0.8 units per second, whatever its entering speed, no further than
    /// keeps the whole boss (body and health bar) in view: a plane at the edge of its band would otherwise draw half
    /// the boss, and the point its bullets leave from, off the screen.</summary>
    private void MovePos2()
    {
        if (rigidBody2D is null || parentTransform is null) return;
        if (playerTransform is null || !playerTransform.SceneObject.IsAlive)
            playerTransform = PlayerController.PlayerObjectOf(World)?.Transform;
        if (playerTransform is null) return;
        Vector2 p = rigidBody2D.Position;
        float x = playerTransform.Position.X;
        if (_camera is not null)
        {
            _halfWidth ??= ExtentOf(parentTransform).HalfWidth;
            float centre = _camera.Transform.Position.X, reach = MathF.Max(0f, _camera.HalfWidth - _halfWidth.Value);
            x = Math.Clamp(x, centre - reach, centre + reach);
        }
        rigidBody2D.MovePosition(PlayerController.MoveTowards(p, new Vector2(x, p.Y), World.Time.FixedDeltaTime * FightSpeed));
    }

    /// <summary>How far the sprites of a boss (a holder and everything under it) reach above the holder's position
    /// and to either side of it, in world units; works on templates as on live bosses.</summary>
    public static (float Top, float HalfWidth) ExtentOf(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        float top = 0f, half = 0f;
        Vector3 origin = holder.Position;
        Reach(holder, origin, ref top, ref half);
        return (top, half);
    }

    private static void Reach(Transform node, Vector3 origin, ref float top, ref float half)
    {
        if (node.SceneObject.GetComponent<SpriteRenderer>() is { } sprite)
        {
            var (min, max) = sprite.Bounds;
            top = MathF.Max(top, max.Y - origin.Y);
            half = MathF.Max(half, MathF.Max(max.X - origin.X, origin.X - min.X));
        }
        for (int i = 0; i < node.ChildCount; i++) Reach(node.GetChild(i), origin, ref top, ref half);
    }

    /// <summary>A fan, then ever shorter gaps: 0.01 s less per fan, back to 0.8 once below 0.6 (in double precision).
    /// Each gap counts from the time the last fan was due, so frames do not round every gap up: the fans keep the
    /// times the gaps add up to. The gap carries over to the next appearance; the routine ends when the holder goes
    /// back to its pool.</summary>
    private IEnumerator FireRoutine()
    {
        _fanWait ??= new ScaledDelay(World.Time);
        double due = _fanWait.Now;
        BossFire();
        due += fireSpanTime;
        yield return _fanWait.Until(due);
        while (true)
        {
            fireSpanTime -= FanGapStep;
            if ((double)fireSpanTime < FanGapFloor) fireSpanTime = FanGapRestart;
            BossFire();
            due += fireSpanTime;
            yield return _fanWait.Until(due);
        }
    }

    /// <summary>Three bullets from the shooting point: straight down, down-left and down-right.</summary>
    public void BossFire()
    {
        SpawnManager? director = _director.Value;
        if (director is null) return;
        float fx = director.fireTargetX, fy = director.fireTargetY;
        Vector3 from = (shootPoint ?? Transform).Position;
        BossBullet? center = Take(director, from), left = Take(director, from), right = Take(director, from);
        center?.FireCenter(-fy, fireSpeed);
        left?.FireLeft(-fx, -fy, fireSpeed);
        right?.FireRight(fx, -fy, fireSpeed);
    }

    private BossBullet? Take(SpawnManager director, Vector3 at)
    {
        Transform? shot = director.getBossBullet(fireNumber);
        if (shot is null) return null;
        shot.Position = at;
        return shot.SceneObject.GetComponent<BossBullet>();
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        SceneObject o = other.SceneObject;
        if (o.CompareTag(Tags.WEAPON)) Hit(o);
        if (o.CompareTag(Tags.Player)) o.SendMessage(PlayerMessages.Death);
    }

    private void Hit(SceneObject shot)
    {
        CsBullet? bullet = shot.GetComponent<CsBullet>();
        if (hpBar is null || bullet is null) return;
        hpBar.curHealth -= bullet.damage;
        Vector3 at = shot.Transform.Position;
        _pools.Push(shot.Transform);
        Transform? blast = _director.Value.GetExplosion(bullet.Plane?.HitExplosion ?? _catalog.DefaultPlane.HitExplosion);
        if (blast is not null) blast.Position = at;
        if (hpBar.curHealth < 1f) Defeat();
    }

    private void Defeat()
    {
        int n = bossShowNums;
        float m = hpBar!.maxHealth;
        int reward = 10 * n * n;
        SpawnManager? director = _director.Value;
        Vector3 screen = _camera?.WorldToScreenPoint(Transform.Position) ?? Vector3.Zero;
        if (director?.bonusCoin is { } coinLabel) coinLabel.GetComponent<BonusScore>()?.ShowBonusCoin(coinLabel, screen, reward);
        if (director?.bonusScore is { } scoreLabel) scoreLabel.GetComponent<BonusScore>()?.ShowBonusScore(scoreLabel, screen, (int)m / 2);
        if (!IsLive(_timer)) _timer = World.Find(ObjectNames.Time)?.GetComponent<Elapsed>();
        _timer?.RewardElapsedTime(m);
        _coins.Add(reward);
        bossShowNums = n + 1;
        hpBar.curHealth = hpBar.maxHealth = (n + 1) * hpMax;
        fireSpeed -= FireSpeedStep;
        if (fireSpeed < FastestFireSpeed) fireSpeed = FastestFireSpeed;
        moveAvail = Idle;
        director?.BossDie();
        _pools.Push(parentTransform ?? Transform);
    }
}
