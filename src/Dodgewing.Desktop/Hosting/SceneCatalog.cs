using Dodgewing.Desktop.Sandbox;
using Dodgewing.Platform.Scenes;
using Dodgewing.Scenes;

namespace Dodgewing.Desktop.Hosting;

/// <summary>Registers every scene the host can start: its own "sandbox", and the game's through its one typed
/// registration call (<see cref="GameScenes.Register"/>).</summary>
internal static class SceneCatalog
{
    /// <summary>Registers all scenes; returns the game's boot scene name.</summary>
    public static string RegisterAll(SceneManager scenes, IHostMeter meter, int sandboxBodies)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        SandboxScene.Register(scenes, meter, sandboxBodies);
        GameScenes.Register(scenes);
        return GameScenes.BootScene;
    }

    /// <summary>The scene to open: the one asked for, else the game's boot scene, else the sandbox.</summary>
    public static string StartScene(SceneManager scenes, string? requested, string? boot)
    {
        if (requested is not null)
            return scenes.IsRegistered(requested)
                ? requested
                : throw new HostOptionsException($"--scene: no scene is registered under \"{requested}\"");
        return boot is not null && scenes.IsRegistered(boot) ? boot : SandboxScene.SceneName;
    }
}
