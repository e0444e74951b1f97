using System.Collections.Immutable;
using System.Numerics;

namespace Dodgewing.Shared;

/// <summary>
/// The game's content as data: every plane, box kind and boss kind is a row here, read by name. The scene builders
/// make one template per row, and the store, the plane's placement, the bullets, the spawn director, the sounds and
/// the replay read the rows; the saved record maps its fixed members to the rows at its own boundary. Adding a plane
/// or a boss of an existing behaviour is a row (and its art, drawn by the host under the row's sprite name).
/// One catalog per world (the built-in one unless a test gave its world another before its first scene); rows
/// never change once the catalog is made.
/// </summary>
public sealed class ContentCatalog : IWorldState<ContentCatalog>
{
    private readonly Dictionary<string, int> _planeIndex;
    private readonly Dictionary<string, int> _boxIndex;
    private readonly Dictionary<string, int> _bossIndex;

    public ContentCatalog(IEnumerable<PlaneRow> planes, IEnumerable<BoxRow> boxes, IEnumerable<BossRow> bosses,
        IEnumerable<ExplosionRow> explosions)
    {
        ArgumentNullException.ThrowIfNull(planes);
        ArgumentNullException.ThrowIfNull(boxes);
        ArgumentNullException.ThrowIfNull(bosses);
        ArgumentNullException.ThrowIfNull(explosions);
        Planes = [.. planes];
        Boxes = [.. boxes];
        Bosses = [.. bosses];
        Explosions = [.. explosions];
        if (Planes.Length == 0) throw new ArgumentException("The catalog needs at least one plane: the first is the default.", nameof(planes));
        if (Bosses.Length == 0) throw new ArgumentException("The catalog needs at least one boss.", nameof(bosses));
        if (Boxes.Length != GameDataBoxWeights)
            throw new ArgumentException($"The saved record keeps the weights of {GameDataBoxWeights} box kinds; the catalog has {Boxes.Length}.", nameof(boxes));
        _planeIndex = IndexOf(Planes, static p => p.Name, "plane");
        _boxIndex = IndexOf(Boxes, static b => b.Kind, "box kind");
        _bossIndex = IndexOf(Bosses, static b => b.Name, "boss");
        var explosionNames = IndexOf(Explosions, static e => e.Name, "explosion");
        foreach (PlaneRow plane in Planes)
            if (!explosionNames.ContainsKey(plane.HitExplosion))
                throw new ArgumentException($"The plane \"{plane.Name}\" names the explosion \"{plane.HitExplosion}\", which the catalog lacks.", nameof(planes));
    }

    /// <summary>How many box kinds the saved record keeps a drop weight of.</summary>
    public const int GameDataBoxWeights = 3;

    /// <summary>The planes in the store's order; the first is the default plane.</summary>
    public ImmutableArray<PlaneRow> Planes { get; }

    /// <summary>The box kinds in the order of the saved drop weights: wood, silver, gold.</summary>
    public ImmutableArray<BoxRow> Boxes { get; }

    /// <summary>The bosses, each as likely to come.</summary>
    public ImmutableArray<BossRow> Bosses { get; }

    /// <summary>The explosions of hits, in the order their pools are made.</summary>
    public ImmutableArray<ExplosionRow> Explosions { get; }

    /// <summary>The plane a name of no plane (a tampered or foreign choice) flies as.</summary>
    public PlaneRow DefaultPlane => Planes[0];

    /// <summary>The plane of that template name, or null.</summary>
    public PlaneRow? Plane(string? name) => name is not null && _planeIndex.TryGetValue(name, out int i) ? Planes[i] : null;

    /// <summary>The plane's place in <see cref="Planes"/>, or -1 for a name of no plane.</summary>
    public int PlaneIndex(string? name) => name is not null && _planeIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The box of that kind text, or null.</summary>
    public BoxRow? Box(string? kind) => kind is not null && _boxIndex.TryGetValue(kind, out int i) ? Boxes[i] : null;

    /// <summary>The box kind's place in <see cref="Boxes"/>, or -1 for a text of no kind.</summary>
    public int BoxIndex(string? kind) => kind is not null && _boxIndex.TryGetValue(kind, out int i) ? i : -1;

    /// <summary>The boss of that template name, or null.</summary>
    public BossRow? Boss(string? name) => name is not null && _bossIndex.TryGetValue(name, out int i) ? Bosses[i] : null;

    /// <summary>The built-in content.</summary>
    public static ContentCatalog BuiltIn { get; } = new(BuiltInPlanes, BuiltInBoxes, BuiltInBosses, BuiltInExplosions);

    static ContentCatalog IWorldState<ContentCatalog>.Create(GameContext context) => BuiltIn;

    /// <summary>Gives <paramref name="world"/> this catalog in place of the built-in one; only before anything of
    /// the world read its catalog (before its first scene loads).</summary>
    /// <exception cref="InvalidOperationException">The world's catalog was read already.</exception>
    public static void Use(Platform.GameWorld world, ContentCatalog catalog) => GameContext.Of(world).Provide(catalog);

    /// <summary>A catalog of these rows and the built-in rest.</summary>
    public ContentCatalog With(IEnumerable<PlaneRow>? morePlanes = null, IEnumerable<BossRow>? moreBosses = null) =>
        new(Planes.Concat(morePlanes ?? []), Boxes, Bosses.Concat(moreBosses ?? []), Explosions);

    private static Dictionary<string, int> IndexOf<T>(ImmutableArray<T> rows, Func<T, string> key, string what)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < rows.Length; i++)
            if (!index.TryAdd(key(rows[i]), i)) throw new ArgumentException($"The catalog has two of the {what} \"{key(rows[i])}\".");
        return index;
    }

    private static Vector2 SlimBullet => new(0.2f, 0.48f);

    private static PlaneRow[] BuiltInPlanes =>
    [
        new(TemplateNames.Plane1, "Swift", AssetNames.Sprites.Plane1,
            TemplateNames.Bullet0, AssetNames.Sprites.Bullet0, SlimBullet, TemplateNames.Explosion0, AssetNames.Clips.Gun0,
            Speed: 3, Attack: 1, ShootNums: 8, UpgradeStep: 0.5f, Price: 0, UpgradePrice: 1000),
        new(TemplateNames.Plane2, "Lancer", AssetNames.Sprites.Plane2,
            TemplateNames.Bullet1, AssetNames.Sprites.Bullet1, SlimBullet, TemplateNames.Explosion1, AssetNames.Clips.Gun1,
            Speed: 4, Attack: 20, ShootNums: 2, UpgradeStep: 5, Price: 10000, UpgradePrice: 2000),
        new(TemplateNames.Plane3, "Titan", AssetNames.Sprites.Plane3,
            TemplateNames.Bullet2, AssetNames.Sprites.Bullet2, new Vector2(0.28f, 0.4f), TemplateNames.Explosion0, AssetNames.Clips.Gun2,
            Speed: 5, Attack: 10, ShootNums: 6, UpgradeStep: 2, Price: 50000, UpgradePrice: 3000),
    ];

    private static BoxRow[] BuiltInBoxes =>
    [
        new(TemplateNames.BoxWood, BoxKinds.Wood, "Wood", AssetNames.Sprites.BoxWood, Coins: 50, Score: 10, DefaultWeight: 40, Price: "500", ObjectNames.WoodBoxRate),
        new(TemplateNames.BoxSilver, BoxKinds.Silver, "Silver", AssetNames.Sprites.BoxSilver, Coins: 200, Score: 30, DefaultWeight: 10, Price: "1500", ObjectNames.SilverBoxRate),
        new(TemplateNames.BoxGold, BoxKinds.Gold, "Gold", AssetNames.Sprites.BoxGold, Coins: 1000, Score: 80, DefaultWeight: 2, Price: "5000", ObjectNames.GoldBoxRate),
    ];

    private static BossRow[] BuiltInBosses =>
    [
        new(TemplateNames.Boss1, AssetNames.Sprites.Boss1, HpMax: 60, FirePattern: 0, BossBehaviour.FollowAndFan),
        new(TemplateNames.Boss2, AssetNames.Sprites.Boss2, HpMax: 80, FirePattern: 0, BossBehaviour.FollowAndFan),
        new(TemplateNames.Boss3, AssetNames.Sprites.Boss3, HpMax: 100, FirePattern: 0, BossBehaviour.FollowAndFan),
    ];

    // The first is made first: the order of the pools is part of how a run plays.
    private static ExplosionRow[] BuiltInExplosions =>
    [
        new(TemplateNames.Explosion1, AssetNames.Sprites.Explosion1),
        new(TemplateNames.Explosion0, AssetNames.Sprites.Explosion0),
    ];
}

/// <summary>The kind texts of the built-in boxes (on the box, and the store's entry names).</summary>
public static class BoxKinds
{
    public const string Wood = "wood", Silver = "silver", Gold = "gold";
}
