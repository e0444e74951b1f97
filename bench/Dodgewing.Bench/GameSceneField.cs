using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;

namespace Dodgewing.Bench;

/// <summary>
/// The real game scene "scene02" in a headless engine at the window's default size, stepped one fixed step per frame
/// (the frame the physics benchmark steps). The run is kept going (no boss, the plane out of contacts) and the
/// pointer sweeps the lower screen, so the plane steers as a player's would. Offline: the start-up sequence's seed
/// request fails at once, as it does without a network, and the run goes on.
/// </summary>
internal sealed class GameSceneField
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly GameWorld _world;
    private readonly TemplatePool _enemies;
    private long _frame;

    public GameSceneField(int seed)
    {
        // The shipped settings without the environment: the cipher material of the build, whatever the shell holds.
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
        _world = new GameWorld(new PlatformServices { Settings = settings, Preferences = PreferenceStore.InMemory() });
        _world.Screen.SetSize(Width, Height);
        GameScenes.Register(_world.Scenes);
        _world.Random.Reseed(seed);
        _world.Scenes.Load(SceneNames.Game);
        // The load takes effect in the first frame, the components start in it; the director finds the plane there.
        for (int i = 0; i < 10 && !LateGame.TryKeepRunning(_world); i++) Step();
        if (!LateGame.TryKeepRunning(_world)) throw new InvalidOperationException("The game scene's spawn director did not start.");
        _world.MakeCurrent();
        _enemies = PoolManager.Pools[TemplateNames.Enemy];
        Director = _world.Singletons.Get<SpawnManager>()!;
    }

    public SpawnManager Director { get; }

    /// <summary>Enemies handed out by their pool and not yet returned: those falling on (or just above) the screen.</summary>
    public int LiveEnemies => _enemies.ActiveCount;

    /// <summary>Every enemy the pool made so far.</summary>
    public int EnemyPoolSize => _enemies.Count;

    /// <summary>Colliders of active objects: the bodies the physics step handles (enemies, boxes, the plane).</summary>
    public int ActiveColliders => _world.Physics.ActiveColliderCount;

    public int ContactCount => _world.Physics.ContactCount;

    public long EnemiesSpawned => Director.EnemiesSpawned;

    public float TimeScale => _world.Time.TimeScale;

    public IReadOnlyList<HandlerError> Errors => _world.Errors;

    /// <summary>Whether the director is held in the late game's flood.</summary>
    public bool Flooding { get; private set; }

    /// <summary>From now on a full wave every frame, for as long as the field runs.</summary>
    public void EnterLateGame()
    {
        LateGame.Flood(Director);
        Flooding = true;
    }

    /// <summary>One frame of one fixed step, with the pointer held where the sweep stands.</summary>
    public void Step()
    {
        // A flood counts down to its threshold in 100,000 enemies; a long measurement would outrun it, so the gap
        // is put back to zero halfway (one comparison a frame; the director's own work is unchanged).
        if (Flooding && Director.enenySpanTime < LateGame.FloodThreshold / 2) LateGame.Flood(Director);
        _world.Step(FieldLayout.FixedStep, Pointer(_frame++));
    }

    /// <summary>A held pointer sweeping left and right across the lower screen, once in about four seconds of play.</summary>
    private static InputSnapshot Pointer(long frame)
    {
        float phase = (frame % 200) / 200f;
        float x = Width * (0.15f + 0.7f * (phase < 0.5f ? 2 * phase : 2 - 2 * phase));
        return new InputSnapshot(true, new Vector2(x, Height * 0.25f), Keys.None);
    }
}
