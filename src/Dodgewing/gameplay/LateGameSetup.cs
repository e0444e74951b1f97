using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>
/// Puts a game scene straight into the late game, for measurements in the window and in benchmarks: the spawn
/// director's wave gap at zero and its threshold far below, so a full wave comes every frame for as long as a run
/// lasts (the state the rising rate reaches once waves hold five enemies and the threshold has kept falling), no
/// boss that would pause the stream, and the plane kept out of contacts so that the run goes on.
/// </summary>
public sealed class LateGameSetup : Component
{
    private Needed<SpawnManager> _director;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _director = game.Need<SpawnManager>(this);
    }

    /// <summary>A threshold the gap will not reach in any measurement (0.01 per enemy: 20 million enemies).</summary>
    public const float FarThreshold = -200_000f;
    /// <summary>Where the plane's collider goes: far outside what any enemy, box or bullet reaches.</summary>
    public static readonly System.Numerics.Vector2 OutOfReach = new(0, -10_000f);

    public float waveGap;
    public int waveSize = 5;
    public float threshold = FarThreshold;

    protected override void OnStarted()
    {
        _director.Check();
        SpawnManager? director = _director.Value;
        if (director is not null)
        {
            director.enenySpanTime = waveGap;
            director.minSpanTime = threshold;
            director.enemySpawnCall = waveSize;
            director.enemySpawnMaxCall = waveSize;
            director.CancelCall(SpawnManager.BossCall);
        }
        // The plane stays where it is drawn; only its one collider is moved far off.
        Collider2D? touch = PlayerController.PlayerObjectOf(World)?.GetComponent<Collider2D>();
        if (touch is not null) touch.Offset = OutOfReach;
    }
}
