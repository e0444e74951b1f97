using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Bench.Game;

/// <summary>
/// A real game scene in a headless engine at the window's default size, stepped one fixed step per frame (frames of
/// 0.02 s, as the platform benchmark's field is stepped), so that a game frame and a field step compare one to one.
/// The pointer is held and sweeps the lower screen, so the plane steers as a player's would. Offline: the start-up
/// sequence's seed request fails at once, as it does without a network, and the run goes on.
/// </summary>
internal sealed class GameSceneWorld
{
    public const double FrameSeconds = FieldLayout.FixedStep;
    public const int FramesPerSecond = 50;
    public const int Width = 540;
    public const int Height = 960;

    private readonly TemplatePool[] _boxes;
    // This world's pool registry, kept: the static front door answers for whichever world stepped last.
    private readonly Dictionary<string, TemplatePool> _pools;
    private readonly Transform _poolRoot;
    private readonly Camera _camera;
    private long _frame;

    /// <param name="recorded">The run is recorded as the desktop host records every run (a replay is made of it).</param>
    public GameSceneWorld(string scene, int seed = 1, bool recorded = false)
    {
        if (recorded) Recording = new Dodgewing.Replay.RunRecording(ReplayBuild, () => Dodgewing.Replay.RunSeed.Local(seed), _ => { });
        // The shipped settings without the environment: the cipher material of the build, whatever the shell holds.
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
        World = new GameWorld(new PlatformServices { Settings = settings, Preferences = PreferenceStore.InMemory() });
        World.Screen.SetSize(Width, Height);
        World.Random.Reseed(seed);
        GameScenes.Register(World.Scenes);
        World.Scenes.Load(scene);
        // The load takes effect in the first frame, where the director starts and finds the plane.
        Step();
        if (World.Errors.Count > 0) throw new InvalidOperationException("The scene failed to start: " + World.Errors[0]);
        Director = World.Singletons.Get<SpawnManager>() ?? throw new InvalidOperationException($"\"{scene}\" has no spawn director.");
        World.MakeCurrent();
        _pools = PoolManager.Pools;
        Enemies = _pools[TemplateNames.Enemy];
        _boxes = [_pools[TemplateNames.BoxWood], _pools[TemplateNames.BoxSilver], _pools[TemplateNames.BoxGold]];
        Arrays = new WorkingArrays(World, _pools);
        _poolRoot = World.Find(ObjectNames.PoolManage)!.Transform;
        _camera = World.MainCamera!;
    }

    /// <summary>The engine's working arrays, to tell a frame that grew them from one of steady play.</summary>
    public WorkingArrays Arrays { get; }

    public GameWorld World { get; }
    public SpawnManager Director { get; }
    public TemplatePool Enemies { get; }

    /// <summary>Enemies handed out by their pool and not yet returned: those falling on (or just above) the screen.</summary>
    public int LiveEnemies => Enemies.ActiveCount;

    /// <summary>Everything that falls: the live enemies and boxes (the platform field's bodies stand for these).</summary>
    public int FallingBodies => Enemies.ActiveCount + _boxes[0].ActiveCount + _boxes[1].ActiveCount + _boxes[2].ActiveCount;

    /// <summary>Every instance that the scene's pools hold, handed out or not: it grows only when a pool makes one.</summary>
    public int PooledObjects
    {
        get
        {
            int count = 0;
            foreach (TemplatePool pool in _pools.Values) count += pool.Count;
            return count;
        }
    }

    /// <summary>Live enemies inside the camera's view (the others are on or near the spawn line above it).</summary>
    public int EnemiesOnScreen
    {
        get
        {
            // The pooled instances stay under the pool root, handed out or not: a walk over its children makes nothing.
            Transform root = _poolRoot;
            int count = 0;
            for (int i = 0; i < root.ChildCount; i++)
            {
                Transform t = root.GetChild(i);
                if (!t.SceneObject.ActiveSelf || !t.SceneObject.CompareTag(Tags.ENEMY)) continue;
                float y = _camera.WorldToViewportPoint(t.Position).Y;
                if (y is >= 0f and <= 1f) count++;
            }
            return count;
        }
    }

    public int ActiveColliders => World.Physics.ActiveColliderCount;
    public int ContactCount => World.Physics.ContactCount;
    public long EnemiesSpawned => Director.EnemiesSpawned;
    public bool PlayerAlive => World.Singletons.Get<Elapsed>()?.playerAlive ?? false;

    /// <summary>No boss comes (it would stop the enemy stream) and nothing touches the plane: what the late-game
    /// scene does by itself, for a run of the plain game scene.</summary>
    public void KeepRunning()
    {
        Director.CancelCall(SpawnManager.BossCall);
        Collider2D? touch = Director.playerTransform?.SceneObject.GetComponent<Collider2D>();
        if (touch is not null) touch.Offset = LateGameSetup.OutOfReach;
    }

    /// <summary>The recording of a recorded world, or null.</summary>
    public Dodgewing.Replay.RunRecording? Recording { get; }

    private static readonly Dodgewing.Replay.ReplayBuild ReplayBuild = new("bench", new byte[32]);

    /// <summary>One frame of one fixed step, with the pointer held where the sweep stands.</summary>
    public void Step()
    {
        InputSnapshot input = Pointer(_frame++);
        if (Recording is not { } recording)
        {
            World.Step(FrameSeconds, input);
            return;
        }
        recording.BeforeStep(World, FrameSeconds, input);
        World.Step(FrameSeconds, input);
        recording.AfterStep(World);
    }

    /// <summary>Seconds of real time that <paramref name="frames"/> frames take.</summary>
    public double TimeFrames(int frames)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Step();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>A held pointer sweeping left and right across the lower screen, once in four seconds of play.</summary>
    private static InputSnapshot Pointer(long frame)
    {
        float phase = frame % 200 / 200f;
        float x = Width * (0.15f + 0.7f * (phase < 0.5f ? 2 * phase : 2 - 2 * phase));
        return new InputSnapshot(true, new Vector2(x, Height * 0.25f), Keys.None);
    }
}
