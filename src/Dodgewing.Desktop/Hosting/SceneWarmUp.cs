using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// Plays the boot scene and the main menu for a few frames in a world of their own, off the game thread, while the
/// window and its art are being made. Nearly all of the menu's first frame is the first run of its code; played
/// here first, the real menu comes right after the boot scene's wait. The world is the warm-up's alone: its store is
/// in memory, it has no network, no device, no sound, and it is dropped afterwards.
/// </summary>
internal static class SceneWarmUp
{
    private const int FramesPerScene = 3;

    public static Task Start() => Task.Run(() => Run(GameSettings.Load()));

    /// <returns>Whether the scenes were played (false: a step failed).</returns>
    internal static bool Run(GameSettings settings)
    {
        try
        {
            var world = new GameWorld(new PlatformServices { Settings = settings, Preferences = PreferenceStore.InMemory() });
            world.Screen.SetSize(HostOptions.DefaultWidth, HostOptions.DefaultHeight);
            GameScenes.Register(world.Scenes);
            foreach (string scene in new[] { GameScenes.BootScene, SceneNames.Menu })
            {
                world.Scenes.Load(scene);
                for (int i = 0; i < FramesPerScene; i++)
                {
                    world.Step(1.0 / 60, InputSnapshot.None);
                    _ = world.Rendering.CollectUI().Length;
                }
            }
            return true;
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, where the real game runs it.
            return false;
        }
    }
}
