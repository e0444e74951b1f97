using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Scenes;

/// <summary>
/// Puts a running game scene into its late game, for measurements (the benchmark, the window's late-game start):
/// the spawn director's rate as the schedule leaves it once waves are full and the threshold has fallen far below
/// zero, with the gap at zero, so that every frame brings a full wave; no boss to pause the flood; and the plane out
/// of every contact, so that the run goes on. Everything else plays as in a real run: the plane still steers, the
/// enemies fall, merge and leave through their pool, boxes come, the timer counts.
/// </summary>
public static class LateGame
{
    /// <summary>The threshold the gap counts down to: at 0.01 s per enemy the flood lasts 100,000 enemies, longer
    /// than any measurement (the schedule reaches such thresholds only after a very long run).</summary>
    public const float FloodThreshold = -1000f;

    /// <summary>Where the plane's collider is moved: far outside what any enemy, box or bullet reaches.</summary>
    public static readonly Vector2 OutOfReach = new(0, 100_000f);

    /// <summary>The whole late game: <see cref="TryKeepRunning"/>, then the flood.</summary>
    /// <returns>false while the game scene's director has not started yet (try again after the next frame).</returns>
    public static bool TryEnter(GameWorld world)
    {
        if (!TryKeepRunning(world)) return false;
        Flood(world.Singletons.Get<SpawnManager>()!);
        return true;
    }

    /// <summary>No boss comes (its call is cancelled) and nothing touches the plane; the rate is left as it is.</summary>
    /// <returns>false while the game scene's director has not started yet (try again after the next frame).</returns>
    public static bool TryKeepRunning(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SpawnManager? director = world.Singletons.Get<SpawnManager>();
        // The director finds the plane when it starts: before that there is nothing to keep out of reach.
        if (director?.playerTransform is not { } plane || !plane.SceneObject.IsAlive) return false;
        director.CancelCall(SpawnManager.BossCall);
        Collider2D? collider = plane.SceneObject.GetComponent<Collider2D>();
        if (collider is not null) collider.Offset = OutOfReach;
        return true;
    }

    /// <summary>Full waves with the gap at zero: a wave of <see cref="SpawnManager.enemySpawnMaxCall"/> every frame.</summary>
    public static void Flood(SpawnManager director)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.enemySpawnCall = director.enemySpawnMaxCall;
        director.minSpanTime = FloodThreshold;
        director.enenySpanTime = 0f;
    }
}
