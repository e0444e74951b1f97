using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// The guns of a new plane of each kind (0, 1, 2 for "plane1", "plane2", "plane3"): what a fight reads in place of a
/// stored attack or shot count that could never beat a boss. A damaged or hand-edited record reads an empty field as
/// 0, and with no damage, or a shot count below 2 (each of the two guns fires half of it, rounded down), the boss
/// phase would never end.
/// </summary>
public static class PlaneDefaults
{
    // The values a first start files for each plane.
    private static readonly float[] Attacks = { 1f, 20f, 10f };
    private static readonly int[] ShotCounts = { 8, 2, 6 };

    /// <summary>The smallest shot count that puts a bullet in each gun.</summary>
    public const int FewestShots = 2;

    /// <summary>The weakest attack the game ever files: the first plane's as a first start files it. Upgrades only
    /// add to an attack, so a weaker one comes from damage or a hand edit.</summary>
    public const float WeakestAttack = 1f;

    /// <summary>The stored attack, or the kind's default when the stored one is weaker than any the game files (0,
    /// negative, a tiny positive value that would leave a boss as good as unbeatable) or no number.</summary>
    public static float Attack(int kind, float stored) =>
        float.IsFinite(stored) && stored >= WeakestAttack ? stored : Attacks[KindIndex(kind)];

    /// <summary>The stored shot count, or the kind's default when it would leave the guns silent.</summary>
    public static int ShootNums(int kind, int stored) => stored >= FewestShots ? stored : ShotCounts[KindIndex(kind)];

    /// <summary>The bullet kind of a plane template name; an unknown name counts as the first plane.</summary>
    public static int KindOf(string planeName) => planeName switch
    {
        Dodgewing.Shared.TemplateNames.Plane2 => 1,
        Dodgewing.Shared.TemplateNames.Plane3 => 2,
        _ => 0,
    };

    private static int KindIndex(int kind) => kind is >= 0 and <= 2 ? kind : 0;
}
