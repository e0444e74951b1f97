using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// The guns of a new plane of a catalog row: what a fight reads in place of a stored attack or shot count that could
/// never beat a boss. A damaged or hand-edited record reads an empty field as 0, and with no damage, or a shot count
/// below 2 (each of the two guns fires half of it, rounded down), the boss phase would never end.
/// </summary>
public static class PlaneDefaults
{
    /// <summary>The smallest shot count that puts a bullet in each gun.</summary>
    public const int FewestShots = 2;

    /// <summary>The weakest attack the game ever files: the first plane's as a first start files it. Upgrades only
    /// add to an attack, so a weaker one comes from damage or a hand edit.</summary>
    public const float WeakestAttack = 1f;

    /// <summary>The stored attack, or the row's when the stored one is weaker than any the game files (0, negative,
    /// a tiny positive value that would leave a boss as good as unbeatable) or no number.</summary>
    public static float Attack(PlaneRow plane, float stored)
    {
        ArgumentNullException.ThrowIfNull(plane);
        return float.IsFinite(stored) && stored >= WeakestAttack ? stored : plane.Attack;
    }

    /// <summary>The stored shot count, or the row's when it would leave the guns silent.</summary>
    public static int ShootNums(PlaneRow plane, int stored)
    {
        ArgumentNullException.ThrowIfNull(plane);
        return stored >= FewestShots ? stored : plane.ShootNums;
    }
}
