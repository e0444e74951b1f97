namespace Dodgewing.Shared;

/// <summary>Drawing order of the game scene's sprites, back to front.</summary>
public static class SortingOrders
{
    public const int Background = -100;
    public const int Clouds = -90;
    public const int Shadow = 1;
    public const int Box = 4;
    public const int Enemy = 5;
    public const int Boss = 6;
    public const int HealthBar = 7;
    public const int Plane = 10;
    public const int Bullet = 12;
    public const int BossBullet = 13;
    public const int Explosion = 15;
}
