using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Replay;

/// <summary>
/// The check value of a run's state: the score and play time (bit for bit), the coins, hearts, the clock's fixed
/// steps, the enemies spawned, and every live enemy, box, boss, boss bullet and the plane with its position. Two runs that agree
/// here at every second played the same game. It reads nothing that allocates (no text is made, no list built),
/// and only the objects that move in play.
/// </summary>
public static class RunDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ulong h = Offset;
        if (Elapsed.GetInstance() is { } timer)
        {
            h = Mix(h, BitConverter.DoubleToInt64Bits(timer.timeCount));
            h = Mix(h, BitConverter.DoubleToInt64Bits(timer.elapseTime));
            h = Mix(h, timer.timerOn ? 1 : 0);
        }
        if (GameDataManage.GetInstance() is { } data)
        {
            h = Mix(h, data.gameData.GetHeart());
            h = Mix(h, Coins(data.gameData));
        }
        SpawnManager? director = SpawnManager.Instance;
        h = Mix(h, director?.EnemiesSpawned ?? -1);
        h = Mix(h, world.Time.FixedStepCount);
        // What moves in play: the plane and what the pools hand out. Only the handed-out instances are read, so a
        // check touches a few objects, not the whole scene.
        if (director?.playerTransform is { } plane) h = MixPosition(h, 1, plane.Position);
        TemplatePool?[] pools = PoolsOfScene();
        for (int k = 0; k < Kinds.Length; k++)
        {
            if (pools[k] is not { } pool) continue;
            h = Mix(h, pool.ActiveCount);
            foreach (Transform? t in pool.Active)
                if (t!.SceneObject.ActiveSelf) h = MixPosition(h, k + 2, t.Position);
        }
        return h;
    }

    /// <summary>The pools whose instances take part in play, in a fixed order.</summary>
    private static readonly string[] Kinds =
    [
        TemplateNames.Enemy, TemplateNames.BoxWood, TemplateNames.BoxSilver, TemplateNames.BoxGold,
        TemplateNames.Boss1, TemplateNames.Boss2, TemplateNames.Boss3, TemplateNames.BossBullet,
    ];

    // The pools of the last scene read: a scene's pools are made once, when it starts, under its own pool root
    // component, so that component names them. Kept only once every pool was found.
    [ThreadStatic] private static PoolManager? _poolsOwner;
    [ThreadStatic] private static TemplatePool?[]? _pools;

    private static TemplatePool?[] PoolsOfScene()
    {
        PoolManager? owner = PoolManager.Instance;
        if (owner is not null && ReferenceEquals(owner, _poolsOwner) && _pools is { } known) return known;
        Dictionary<string, TemplatePool> registry = PoolManager.Pools;
        var pools = new TemplatePool?[Kinds.Length];
        bool all = true;
        for (int k = 0; k < Kinds.Length; k++) all &= (pools[k] = registry.GetValueOrDefault(Kinds[k])) is not null;
        (_poolsOwner, _pools) = all ? (owner, pools) : (null, null);
        return pools;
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

    // Deciphering the coins makes texts, so the value is read again only when its enciphered text changes.
    [ThreadStatic] private static string? _coinsText;
    [ThreadStatic] private static int _coins;

    private static int Coins(GameData record)
    {
        string? text = record.Xmoney;
        if (ReferenceEquals(text, _coinsText)) return _coins;
        _coins = record.Money;
        _coinsText = text;
        return _coins;
    }
}
