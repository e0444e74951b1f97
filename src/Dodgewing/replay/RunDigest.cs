using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// The check value of a run's state: the score and play time (bit for bit), the coins, hearts, the clock's fixed
/// steps, the enemies spawned, and every live enemy, box, boss, boss bullet and the plane with its position. Two
/// runs that agree here at every second played the same game. One instance serves one run: a run lives in one
/// scene, so the timer, the record, the director and the pools are found once, when all are there, and a check then
/// reads only them and the objects the pools have handed out. Nothing it reads allocates.
/// </summary>
public sealed class RunDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    // The pools whose instances take part in play, in a fixed order: the enemy, the catalog's boxes and bosses in
    // its order, the boss bullet. Known from the first check of a world.
    private string[] _kinds = [];
    private TemplatePool?[] _pools = [];
    private Elapsed? _timer;
    private GameDataManage? _data;
    private SpawnManager? _director;
    private bool _found;
    // The coins as their owner last told them: reading them from the record would decipher a text at every check.
    private Coins? _coinOwner;
    private int _coins;
    private readonly Action<Change<int>> _onCoins;

    public RunDigest() => _onCoins = change => _coins = change.New;

    /// <summary>Forgets what the last run's scene held (a new run begins).</summary>
    public void Reset()
    {
        _found = false;
        _timer = null;
        _data = null;
        _director = null;
        _kinds = [];
        Array.Clear(_pools);
        if (_coinOwner is not null) _coinOwner.Changed -= _onCoins;
        _coinOwner = null;
        _coins = 0;
    }

    public ulong Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!_found) Find(world);
        ulong h = Offset;
        if (_timer is { } timer)
        {
            h = Mix(h, BitConverter.DoubleToInt64Bits(timer.timeCount));
            h = Mix(h, BitConverter.DoubleToInt64Bits(timer.elapseTime));
            h = Mix(h, timer.timerOn ? 1 : 0);
        }
        if (_data is { } data)
        {
            h = Mix(h, data.gameData.GetHeart());
            h = Mix(h, _coins);
        }
        h = Mix(h, _director?.EnemiesSpawned ?? -1);
        h = Mix(h, world.Time.FixedStepCount);
        if (_director?.playerTransform is { } plane) h = MixPosition(h, 1, plane.Position);
        for (int k = 0; k < _pools.Length; k++)
        {
            if (_pools[k] is not { } pool) continue;
            h = Mix(h, pool.ActiveCount);
            foreach (Transform? t in pool.Active)
                if (t!.SceneObject.ActiveSelf) h = MixPosition(h, k + 2, t.Position);
        }
        return h;
    }

    /// <summary>Looks the run's collaborators up in its world; kept once every one is there.</summary>
    private void Find(GameWorld world)
    {
        GameContext game = GameContext.Of(world);
        if (_kinds.Length == 0) _kinds = KindsOf(game.State<ContentCatalog>());
        if (_pools.Length != _kinds.Length) _pools = new TemplatePool?[_kinds.Length];
        _timer = game.Role<Elapsed>().Value;
        _data = game.Role<GameDataManage>().Value;
        _director = game.Role<SpawnManager>().Value;
        bool all = _timer is not null && _data is not null && _director is not null;
        if (_data is not null && _coinOwner is null)
        {
            _coinOwner = game.State<Coins>();
            _coins = _coinOwner.Observe(_onCoins);
        }
        Dictionary<string, TemplatePool> registry = game.State<PoolRegistry>().Pools;
        for (int k = 0; k < _kinds.Length; k++) all &= (_pools[k] = registry.GetValueOrDefault(_kinds[k])) is not null;
        _found = all;
    }

    private static string[] KindsOf(ContentCatalog catalog)
    {
        var kinds = new List<string> { TemplateNames.Enemy };
        foreach (BoxRow box in catalog.Boxes) kinds.Add(box.Name);
        foreach (BossRow boss in catalog.Bosses) kinds.Add(boss.Name);
        kinds.Add(TemplateNames.BossBullet);
        return [.. kinds];
    }

    private static ulong MixPosition(ulong h, int kind, System.Numerics.Vector3 p)
    {
        h = Mix(h, kind);
        h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
        return Mix(h, BitConverter.SingleToInt32Bits(p.Y));
    }

    private static ulong Mix(ulong h, long value)
    {
        h = (h ^ (ulong)value) * Prime;
        return h ^ (h >> 29);
    }
}
