using System.Collections;
using Dodgewing.Frontend;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Gameplay;

/// <summary>One of the plane's two gun emitters: a volley releases <see cref="replayNums"/> bullets of kind
/// <see cref="num"/> from the emitter's position, 0.1 s of game time apart, each with its gun sound.</summary>
public sealed class CsFire : Component
{
    public const float ShotGap = 0.1f;

    /// <summary>The bullet kind (0, 1 or 2): the bullet template, the gun sound and the plane record of its damage.</summary>
    public int num;
    /// <summary>Bullets in the current volley, read afresh before each shot.</summary>
    public int replayNums;

    private Collider2D? _planeHitBox;


    /// <summary>Where a shot leaves: the gun, or the plane's centre while the plane overlaps the boss. The guns stand
    /// above the plane, so a plane inside the boss's lower part would fire from beyond its top edge and never hurt it;
    /// from the centre the shot appears inside the boss, which counts as a hit.</summary>
    private Vector3 Muzzle(SpawnManager director)
    {
        Transform? plane = Transform.Parent;
        _planeHitBox ??= plane?.SceneObject.GetComponent<Collider2D>();
        if (plane is not null && _planeHitBox is not null && director.bossOnScreen is { } boss && boss.Holds(_planeHitBox))
            return plane.Position;
        return Transform.Position;
    }

    /// <summary>Sets the volley to half of a shot count (rounded down) and starts it.</summary>
    public void Shoot(int playTime)
    {
        replayNums = playTime / 2;
        StartRoutine(nameof(StartShoot));
    }

    /// <summary>The volley routine; volleys that overlap run side by side, each with its own count. The shots are
    /// due 0, 0.1, 0.2, ... s of game time after the start (counted from the start, so frames do not stretch them).</summary>
    public IEnumerator StartShoot()
    {
        var wait = new ScaledDelay(World.Time);
        double start = wait.Now;
        for (int i = 0; i < replayNums; i++)
        {
            SpawnManager? director = SpawnManager.Instance;
            Transform? shot = director?.getMissle(num);
            if (shot is not null) shot.Position = Muzzle(director!);
            AudioManager.GetInstance()?.PlayEffect(num);
            yield return wait.Until(start + ShotGap * (i + 1));
        }
    }
}
