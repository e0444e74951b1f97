using System.Numerics;

namespace Dodgewing.Shared;

/// <summary>
/// One plane of the game: its template and picture, its bullet (template, picture, size), the explosion its hits
/// make, the sound of its guns, the abilities a new plane of it starts with, and what the store charges.
/// </summary>
/// <param name="Name">The template's name: the store files it as the choice, and the game scene places it.</param>
/// <param name="Title">The name the store shows.</param>
/// <param name="Speed">World units per second of a new plane.</param>
/// <param name="Attack">A bullet's damage of a new plane; also what a stored attack that would do no harm reads as.</param>
/// <param name="ShootNums">Bullets of a full volley (both guns) of a new plane; also what a stored count that would
/// leave a gun silent reads as.</param>
/// <param name="UpgradeStep">The attack an upgrade adds.</param>
/// <param name="Price">Coins to buy it; a plane of price 0 is owned from the first start.</param>
/// <param name="UpgradePrice">Coins per upgrade.</param>
public sealed record PlaneRow(
    string Name, string Title, string Sprite,
    string Bullet, string BulletSprite, Vector2 BulletSize, string HitExplosion, string GunClip,
    float Speed, float Attack, int ShootNums, float UpgradeStep, int Price, int UpgradePrice)
{
    /// <summary>Whether the first start gives the plane.</summary>
    public bool OwnedAtStart => Price == 0;
}

/// <summary>
/// One kind of item box: its template and picture, what a catch pays, the drop weight of a first start, and the
/// store's entry that raises that weight.
/// </summary>
/// <param name="Name">The template's name (the key of its pool).</param>
/// <param name="Kind">The kind's text on the box and in the store ("wood", ...).</param>
/// <param name="Coins">Coins a catch pays.</param>
/// <param name="Score">Seconds a catch adds to the timer.</param>
/// <param name="DefaultWeight">The drop weight of a first start (a stored weight below 1 reads as it).</param>
/// <param name="Price">The store's price of a raise, as its control shows it.</param>
/// <param name="RateLabel">The object name of the store's label of the weight.</param>
public sealed record BoxRow(
    string Name, string Kind, string Title, string Sprite, int Coins, int Score, float DefaultWeight, string Price, string RateLabel);

/// <summary>How a boss moves and fights: the component its template carries.</summary>
public enum BossBehaviour
{
    /// <summary>Enters to the boss's stopping point, then follows the plane sideways and fires fans of bullets.</summary>
    FollowAndFan,
}

/// <summary>One kind of boss: its template, picture, full health, the boss bullet it fires and how it fights.</summary>
/// <param name="FirePattern">The index of its bullet among the catalog's boss bullets.</param>
public sealed record BossRow(string Name, string Sprite, float HpMax, int FirePattern, BossBehaviour Behaviour);

/// <summary>An explosion that hits make: its template and picture.</summary>
public sealed record ExplosionRow(string Name, string Sprite);
