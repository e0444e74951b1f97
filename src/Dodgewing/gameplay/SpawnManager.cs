using System.Collections;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// Runs a game scene: places the scene markers from the labels, fills the pools, and keeps three timelines going for
/// the life of the scene: enemy waves whose gap shrinks with every enemy, item boxes every 7 to 14 s, and a boss
/// 20 s after the start and after each defeat (the enemy stream pauses while a boss is on screen). It also hands out
/// pooled bullets and explosions and holds the tuning values that the other gameplay components read.
/// </summary>
public sealed class SpawnManager : Component
{
    private PoolRegistry _pools = null!;
    private Needed<GameDataManage> _data;

    public const float BossDelay = 20f;
    /// <summary>The scheduled call that brings a boss (cancelled by whoever must keep a flood going).</summary>
    public const string BossCall = nameof(SpawnBoss);
    public const float SpawnHalfWidth = 2.4f;
    /// <summary>Screens taller than this (height / width) bring the boss's stopping point down under the timer.</summary>
    public const double TallScreenRatio = 1.79;

    // Pool sizes per list: instances per template and the stored (never used) limit.
    public const int EnemyInstances = 10, EnemyLimit = 10;
    public const int BoxInstances = 3, BoxLimit = 5;
    public const int BulletInstances = 10, BulletLimit = 10;
    public const int BossInstances = 1, BossLimit = 2;
    public const int ExplosionInstances = 2, ExplosionLimit = 10;
    public const int BossBulletInstances = 2, BossBulletLimit = 10;

    public bool boolSpwanEnemy = true;
    public bool bossShow;
    public List<Transform> enemy = new();
    public List<Transform> box = new();
    public List<Transform> boss = new();
    public List<Transform> bullet = new();
    public List<Transform> explosion = new();
    public List<Transform> bossBullet = new();
    public Transform? playerTransform;
    public float bosFireSpanTime;
    public int enemyMvSpeedRnd1;
    public int enemyMvSpeedRnd2;
    public float enenySpanTime = 1.2f;
    public float minSpanTime = 0.6f;
    public int enemySpawnCall = 1;
    public int enemySpawnMaxCall = 5;
    public float enemyPoint = 5f;
    public float fireTargetX;
    public float fireTargetY;
    public SceneObject? bonusScore;
    public SceneObject? bonusCoin;
    /// <summary>The boss on screen from its call to its defeat, or null.</summary>
    public BosPlayer? bossOnScreen;

    private ScaledDelay? _enemyWait;
    private ScaledDelay? _boxWait;
    private readonly float[] _boxProbs = new float[3];
    // The enciphered rate texts the box rates were last deciphered from (see SpawnBox).
    private readonly string?[] _boxProbTexts = new string?[3];

    public static SpawnManager? Instance => Singleton<SpawnManager>.Instance;

    /// <summary>Enemies spawned in this scene (for the late-game measurements and the schedule checks).</summary>
    public long EnemiesSpawned { get; private set; }

    /// <summary>Told after each enemy and its rate step, for checks that replay the schedule enemy by enemy.</summary>
    internal Action<SpawnManager>? EnemySpawnedProbe;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _pools = game.State<PoolRegistry>();
        _data = game.Need<GameDataManage>(this);
        ClaimSingleton<SpawnManager>();
    }

    protected override void OnStarted()
    {
        _data.Check();
        if (World.Singletons.Get<SpawnManager>() != this) return;
        Camera camera = World.MainCamera ?? throw new InvalidOperationException("The game scene needs a main camera.");
        SceneObject coin = FindRequired(ObjectNames.Coin);
        SceneObject time = FindRequired(ObjectNames.Time);
        SceneObject bossPoint = FindRequired(ObjectNames.BossPoint);
        SceneObject poolRoot = FindRequired(ObjectNames.PoolManage);

        int w = World.Screen.Width, h = World.Screen.Height;
        Vector3 c = camera.ScreenToWorldPoint(ScreenPoints.Of(coin));
        fireTargetX = c.X * 0.5f + (float)w / h;
        fireTargetY = c.Y + 0.2f;
        Vector3 t = camera.ScreenToWorldPoint(ScreenPoints.Of(time));
        if (w > 0 && h > 0 && (double)((float)h / w) > TallScreenRatio)
            bossPoint.Transform.Position = new Vector3(bossPoint.Transform.Position.X, t.Y - 1f, 0);
        KeepBossClearOfInterface(camera, bossPoint.Transform);
        poolRoot.Transform.Position = new Vector3(0, t.Y + 2f, 0);
        enemyPoint = t.Y + 2f;

        FillPools();

        // The plane must be in place before the director aims at it; the placeholder places it now if it has not yet.
        World.Find(ObjectNames.PlayerManager)?.GetComponent<PlayerManager>()?.PlacePlane();
        playerTransform = PlayerController.PlayerObjectOf(World)?.Transform;

        startBossRoutine();
        StartRoutine(StartEnemy());
        StartRoutine(SpawnBox());
    }

    /// <summary>Room left between the lowest edge of the top interface and the top of a boss (its health bar), in world units.</summary>
    public const float InterfaceClearance = 0.12f;

    // The interface along the top of the game screen: counters, timer and switches, drawn over the world.
    private static readonly string[] TopInterface =
    {
        ObjectNames.Time, ObjectNames.Coin, ObjectNames.CoinText, ObjectNames.Toggle, ObjectNames.SpeedToggle,
        ObjectNames.PauseIcon, ObjectNames.SpeedIcon,
    };

    /// <summary>
    /// Brings the boss's stopping point down, where needed, so that every boss stops with its body and health bar
    /// below the top interface: the interface is laid out in proportion to the screen's width or height, whichever
    /// is tighter, while the world view grows with narrower screens, so a fixed stopping point (or one under the
    /// timer's middle) puts the bar under the switches on some shapes and the timer over the body on others. The
    /// boss follows the plane sideways, so it must clear the whole band, not only the part above its entry.
    /// </summary>
    private void KeepBossClearOfInterface(Camera camera, Transform bossPoint)
    {
        float lowestEdge = float.PositiveInfinity;
        foreach (string name in TopInterface)
        {
            if (World.Find(name)?.GetComponent<Platform.UI.UIRect>() is not { } rect) continue;
            lowestEdge = MathF.Min(lowestEdge, rect.ScreenRect.Min.Y);
        }
        if (float.IsPositiveInfinity(lowestEdge)) return;
        float interfaceBottom = camera.ScreenToWorldPoint(new Vector3(0, lowestEdge, 0)).Y;
        float highestTop = 0f;
        foreach (Transform holder in boss) highestTop = MathF.Max(highestTop, BosPlayer.ExtentOf(holder).Top);
        float highestStop = interfaceBottom - InterfaceClearance - highestTop;
        Vector3 at = bossPoint.Position;
        if (at.Y > highestStop) bossPoint.Position = new Vector3(at.X, highestStop, at.Z);
    }

    private SceneObject FindRequired(string name) =>
        World.Find(name) ?? throw new InvalidOperationException($"The game scene has no active object \"{name}\".");

    private void FillPools()
    {
        Allocate(enemy, EnemyInstances, EnemyLimit);
        Allocate(box, BoxInstances, BoxLimit);
        Allocate(bullet, BulletInstances, BulletLimit);
        Allocate(boss, BossInstances, BossLimit);
        Allocate(explosion, ExplosionInstances, ExplosionLimit);
        Allocate(bossBullet, BossBulletInstances, BossBulletLimit);
    }

    private void Allocate(List<Transform> templates, int instances, int limit)
    {
        foreach (Transform template in templates) _pools.Allocate(template, instances, limit, false);
    }

    /// <summary>A player bullet of kind <paramref name="num"/>, active at the origin; the caller places it.</summary>
    public Transform? getMissle(int num) => _pools.Pop(bullet[num]);

    /// <summary>A boss bullet of the kind a boss fires, active at the origin.</summary>
    public Transform? getBossBullet(int fireNumber) => _pools.Pop(bossBullet[fireNumber]);

    /// <summary>A pooled explosion of that template name (a plane's hit explosion), active at the origin, or null
    /// for a name the scene has no template of.</summary>
    public Transform? GetExplosion(string name)
    {
        foreach (Transform template in explosion)
            if (string.Equals(template.Name, name, StringComparison.Ordinal)) return _pools.Pop(template);
        return null;
    }

    /// <summary>The next boss is due 20 s of game time from now.</summary>
    public void startBossRoutine() => CallLater(BossCall, BossDelay);

    /// <summary>A boss was defeated: enemies resume and the next boss is due in 20 s.</summary>
    public void BossDie()
    {
        boolSpwanEnemy = true;
        bossShow = false;
        bossOnScreen = null;
        startBossRoutine();
    }

    private void SpawnBoss()
    {
        if (bossShow) return;
        boolSpwanEnemy = false;
        bossShow = true;
        // Each boss template of the scene is as likely: a boss row added to the catalog comes like the others.
        int i = World.Random.Range(0, boss.Count);
        Transform? holder = _pools.Pop(boss[i], Transform.Position, Quaternion.Identity);
        bossOnScreen = holder?.Find(ObjectNames.BossBody)?.SceneObject.GetComponent<BosPlayer>();
        bossOnScreen?.StartBoss();
    }

    /// <summary>
    /// Enemy waves for the life of the scene: wait the gap as it stands, then spawn a wave (its size read again
    /// before each enemy). Each gap is counted from the time the last wave was due, not from the frame that brought
    /// it, so frames do not round every gap up (a wave resumes at the first frame at or after its due time and the
    /// next gap catches up): over a run the waves keep the times the gaps add up to. Late in a run the gap falls to
    /// zero and below; such a gap waits until scaled time has moved on by about a frame, so a paused or stopped game
    /// spawns nothing (a bare next-frame wait would keep spawning a full wave every frame onto the frozen plane), and
    /// a slowed game spawns slowly; the gaps after it count from that frame.
    /// </summary>
    private IEnumerator StartEnemy()
    {
        _enemyWait ??= new ScaledDelay(World.Time);
        double due = _enemyWait.Now;
        while (true)
        {
            float gap = enenySpanTime;
            if (gap > 0)
            {
                due += gap;
                yield return _enemyWait.Until(due);
            }
            else
            {
                // Half a real frame's worth of scaled time: the next frame at normal speed always covers it, even
                // when frames jitter, while time scale 0 never does.
                yield return _enemyWait.ForRunningTime(0.5 * World.Time.UnscaledDeltaTime);
                due = _enemyWait.Now;
            }
            for (int i = 0; i < enemySpawnCall; i++) SpawnEnemy();
        }
    }

    private void SpawnEnemy()
    {
        if (!boolSpwanEnemy) return;
        float x = World.Random.Range(-SpawnHalfWidth, SpawnHalfWidth);
        if (World.Random.Range(0, 10) <= 4 && playerTransform is not null) x = playerTransform.Position.X;
        Transform? spawned = _pools.Pop(enemy[0]);
        if (spawned is not null) spawned.Position = new Vector3(x, enemyPoint, 0);
        EnemiesSpawned++;
        resetEnemySpawnTime();
        EnemySpawnedProbe?.Invoke(this);
    }

    /// <summary>The rising rate, in single precision, after every enemy spawned.</summary>
    private void resetEnemySpawnTime()
    {
        enenySpanTime -= 0.01f;
        if (enenySpanTime > minSpanTime) return;
        enenySpanTime = 1f - minSpanTime;
        minSpanTime -= 0.1f;
        if (minSpanTime < 0.1f && enemySpawnCall < enemySpawnMaxCall)
        {
            minSpanTime = 0.3f;
            enemySpawnCall += 1;
        }
    }

    /// <summary>Item boxes for the life of the scene, every 7 to 14 s, also during boss fights.</summary>
    private IEnumerator SpawnBox()
    {
        _boxWait ??= new ScaledDelay(World.Time);
        while (true)
        {
            yield return _boxWait.For(World.Random.Range(7, 15));
            ReadBoxRates(_data.Value.gameData);
            int k = BoxChoose(_boxProbs);
            Transform template = BoxTemplateFor(k);
            Transform? spawned = _pools.Pop(template);
            float x = World.Random.Range(-SpawnHalfWidth, SpawnHalfWidth);
            if (World.Random.Range(0, 10) <= 4 && playerTransform is not null) x = playerTransform.Position.X;
            if (spawned is not null) spawned.Position = new Vector3(x, enemyPoint, 0);
        }
    }

    /// <summary>
    /// The box rates as the record holds them now. Deciphering makes garbage, so a rate is deciphered again only when
    /// its enciphered text is another string than last time (every write makes a new one); the value read is the same.
    /// </summary>
    private void ReadBoxRates(GameData? data)
    {
        if (data is null)
        {
            Array.Clear(_boxProbs);
            Array.Clear(_boxProbTexts);
            return;
        }
        if (!ReferenceEquals(_boxProbTexts[0], data.XwoodBoxRand) || _boxProbTexts[0] is null) { _boxProbs[0] = data.WoodBoxRand; _boxProbTexts[0] = data.XwoodBoxRand; }
        if (!ReferenceEquals(_boxProbTexts[1], data.XsilverBoxRand) || _boxProbTexts[1] is null) { _boxProbs[1] = data.SilverBoxRand; _boxProbTexts[1] = data.XsilverBoxRand; }
        if (!ReferenceEquals(_boxProbTexts[2], data.XgoldBoxRand) || _boxProbTexts[2] is null) { _boxProbs[2] = data.GoldBoxRand; _boxProbTexts[2] = data.XgoldBoxRand; }
    }

    /// <summary>The box choice: a draw v in [0, 100] adds i for each rate above it, and the result is drawn below that sum.</summary>
    private int BoxChoose(float[] probs)
    {
        float v = World.Random.Range(0f, 1f) * 100f;
        return World.Random.Range(0, BoxChoiceSum(v, probs));
    }

    /// <summary>The bound of the box choice's last draw for a first draw <paramref name="v"/>: the sum of the indices
    /// whose rate lies above v (so wood, at index 0, adds nothing: the choice favours wood as computed).</summary>
    internal static int BoxChoiceSum(float v, float[] probs)
    {
        int sum = 0;
        for (int i = 0; i < probs.Length; i++)
            if (v < probs[i]) sum += i;
        return sum;
    }

    /// <summary>The template of a box choice: 1 gives the third box, 2 the second, anything else the first.</summary>
    internal Transform BoxTemplateFor(int k) => k == 1 ? box[2] : k == 2 ? box[1] : box[0];
}
