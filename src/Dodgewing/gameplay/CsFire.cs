using System.Collections;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Gameplay;

/// <summary>One of the plane's two gun emitters: a volley releases <see cref="replayNums"/> bullets of its plane's
/// catalog row from the emitter's position, 0.1 s of game time apart, each with the row's gun sound.</summary>
public sealed class CsFire : Component
{
    private Needed<AudioManager> _audio;
    private Needed<SpawnManager> _director;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _audio = game.Need<AudioManager>(this);
        _director = game.Need<SpawnManager>(this);
        _catalog = game.State<ContentCatalog>();
    }

    protected override void OnStarted()
    {
        _audio.Check();
        _director.Check();
    }

    public const float ShotGap = 0.1f;

    /// <summary>The plane whose bullets this gun fires (a catalog row's name; a name of none fires the first row's).</summary>
    public string planeName = TemplateNames.Plane1;
    /// <summary>The sound of each shot (the row's gun clip).</summary>
    public Platform.Audio.AudioClip? gunSound;
    /// <summary>Bullets in the current volley, read afresh before each shot.</summary>
    public int replayNums;

    private Collider2D? _planeHitBox;
    // The row's place in the catalog, which is also its bullet's place in the director's bullet list.
    private int _bullet = -1;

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
        if (_bullet < 0) _bullet = Math.Max(0, _catalog.PlaneIndex(planeName));
        var wait = new ScaledDelay(World.Time);
        double start = wait.Now;
        for (int i = 0; i < replayNums; i++)
        {
            SpawnManager? director = _director.Value;
            Transform? shot = director?.getMissle(_bullet);
            if (shot is not null) shot.Position = Muzzle(director!);
            _audio.Value.PlayClip(gunSound);
            yield return wait.Until(start + ShotGap * (i + 1));
        }
    }
}
