using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;

namespace Dodgewing.Bench.Game;

/// <summary>
/// The real game scene in a headless engine, stepped one fixed step per frame (frames of 0.02 s, as the platform
/// benchmark's field is stepped), so that a game frame and a field step compare one to one.
/// </summary>
internal sealed class GameSceneWorld
{
    public const double FrameSeconds = 0.02;

    public GameSceneWorld(string scene, int width = 540, int height = 960, int seed = 1)
    {
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
        World = new GameWorld(new PlatformServices { Settings = settings, Preferences = PreferenceStore.InMemory() });
        World.Screen.SetSize(width, height);
        World.Random.Reseed(seed);
        GameScenes.Register(World.Scenes);
        World.Scenes.Load(scene);
        Step();
        if (World.Errors.Count > 0) throw new InvalidOperationException("The scene failed to start: " + World.Errors[0]);
    }

    public GameWorld World { get; }

    public void Step() => World.Step(FrameSeconds, InputSnapshot.None);

    public int LiveEnemies => PoolManager.Pools.TryGetValue(TemplateNames.Enemy, out TemplatePool? pool) ? pool.ActiveCount : 0;
    public int PooledEnemies => PoolManager.Pools.TryGetValue(TemplateNames.Enemy, out TemplatePool? pool) ? pool.Count : 0;
    public long EnemiesSpawned => SpawnManager.Instance?.EnemiesSpawned ?? 0;
    public bool PlayerAlive => Elapsed.GetInstance()?.playerAlive ?? false;
}
