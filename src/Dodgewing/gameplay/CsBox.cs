using System.Numerics;
using Dodgewing.SaveData;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Gameplay;

/// <summary>A falling item box of wood, silver or gold: caught by the plane it pays coins and score with floating
/// labels and sounds; one that nobody catches leaves at the bottom without effect.</summary>
public sealed class CsBox : Component
{
    private PoolRegistry _pools = null!;
    private Coins _coins = null!;
    private Needed<AudioManager> _audio;
    private Needed<SpawnManager> _director;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _pools = game.State<PoolRegistry>();
        _coins = game.State<Coins>();
        _audio = game.Need<AudioManager>(this);
        _director = game.Need<SpawnManager>(this);
        _catalog = game.State<ContentCatalog>();
    }

    public const string Wood = BoxKinds.Wood, Silver = BoxKinds.Silver, Gold = BoxKinds.Gold;

    public float moveSpeed = 0.6f;
    public string boxId = "";
    public Body2D? r2d;

    private Camera? _camera;
    private Elapsed? _timer;

    /// <summary>Coins and score (seconds added to the timer) of a kind in the catalog; any other text pays nothing.</summary>
    public static (int Coins, int Score) RewardOf(ContentCatalog catalog, string? kind)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.Box(kind) is { } row ? (row.Coins, row.Score) : (0, 0);
    }

    /// <summary>Once per instance: the speed drawn here stays with it for every later use.</summary>
    protected override void OnStarted()
    {
        _audio.Check();
        _director.Check();
        moveSpeed = World.Random.Range(1, 5);
        r2d = GetComponent<Body2D>();
        _camera = World.MainCamera;
        _timer = World.Find(ObjectNames.Time)?.GetComponent<Elapsed>();
    }

    protected override void OnFixedStep()
    {
        if (_camera is null || r2d is null) return;
        if (_camera.WorldToViewportPoint(Transform.Position).Y < 0f)
        {
            _pools.Push(Transform);
            return;
        }
        r2d.MovePosition(r2d.Position + new Vector2(0, -1) * moveSpeed * World.Time.FixedDeltaTime);
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(Tags.Player)) return;
        (int coins, int score) = RewardOf(_catalog, boxId);
        SpawnManager? director = _director.Value;
        Vector3 screen = _camera?.WorldToScreenPoint(Transform.Position) ?? Vector3.Zero;
        if (director?.bonusCoin is { } coinLabel) coinLabel.GetComponent<BonusScore>()?.ShowBonusCoin(coinLabel, screen, coins);
        if (director?.bonusScore is { } scoreLabel) scoreLabel.GetComponent<BonusScore>()?.ShowBonusScore(scoreLabel, screen, score);
        _pools.Push(Transform);
        _audio.Value.PlayEffect(AudioManager.EffectBox);
        _coins.Add(coins);
        if (!IsLive(_timer)) _timer = World.Find(ObjectNames.Time)?.GetComponent<Elapsed>();
        if (_timer is not null) _timer.timeCount += score;
    }
}
