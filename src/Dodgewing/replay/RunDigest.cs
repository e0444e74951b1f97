using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Replay;

/// <summary>
/// The check value of a run's state: the score and play time (bit for bit), the coins, hearts, the clock's fixed
/// steps, the enemies spawned, and every live enemy, box, boss and the plane with its position. Two runs that agree
/// here at every second played the same game. It reads nothing that allocates (no text is made, no list built).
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
        h = Mix(h, SpawnManager.Instance?.EnemiesSpawned ?? -1);
        h = Mix(h, world.Time.FixedStepCount);
        IReadOnlyList<SceneObject> roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) h = MixTree(h, roots[i].Transform);
        return h;
    }

    private static ulong MixTree(ulong h, Transform t)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.IsAlive) return h;
        int kind = KindOf(o);
        if (kind != 0)
        {
            var p = t.Position;
            h = Mix(h, kind);
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
        }
        for (int i = 0; i < t.ChildCount; i++) h = MixTree(h, t.GetChild(i));
        return h;
    }

    private static int KindOf(SceneObject o)
    {
        if (o.CompareTag(Tags.Player)) return 1;
        return o.Name switch
        {
            TemplateNames.Enemy => 2,
            TemplateNames.BoxWood => 3,
            TemplateNames.BoxSilver => 4,
            TemplateNames.BoxGold => 5,
            TemplateNames.Boss1 => 6,
            TemplateNames.Boss2 => 7,
            TemplateNames.Boss3 => 8,
            TemplateNames.BossBullet => 9,
            _ => 0,
        };
    }

    private static ulong Mix(ulong h, long value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= Prime;
        }
        return h;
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
