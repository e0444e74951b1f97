using System.Reflection;
using Dodgewing.Desktop.Sandbox;
using Dodgewing.Platform.Scenes;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// Registers every scene the host can start: its own "sandbox", and the game's. The game offers its scenes through
/// one public static class <c>Dodgewing.Scenes.GameScenes</c> with <c>Register(SceneManager)</c> and a
/// <c>BootScene</c> constant; until that exists, each public static class of <c>Dodgewing.Scenes</c> that has a
/// <c>SceneName</c> constant and <c>Register(SceneManager)</c> is registered on its own.
/// The game is found by name so the host builds whatever stage the game's scenes are at.
/// </summary>
internal static class SceneCatalog
{
    public const string EntryTypeName = "Dodgewing.Scenes.GameScenes";

    /// <summary>Registers all scenes; returns the game's boot scene name, or null when it has none.</summary>
    public static string? RegisterAll(SceneManager scenes, IHostMeter meter, int sandboxBodies, Assembly? game = null)
    {
        SandboxScene.Register(scenes, meter, sandboxBodies);
        game ??= typeof(Dodgewing.Scenes.AssetNames).Assembly;
        var entry = game.GetType(EntryTypeName);
        if (entry is not null && RegisterMethod(entry) is { } register)
        {
            register.Invoke(null, new object[] { scenes });
            return ConstantOf(entry, "BootScene");
        }
        foreach (var type in game.GetExportedTypes())
        {
            if (type.Namespace != "Dodgewing.Scenes" || !type.IsAbstract || !type.IsSealed) continue; // static classes only
            if (ConstantOf(type, "SceneName") is not { } name || scenes.IsRegistered(name)) continue;
            RegisterMethod(type)?.Invoke(null, new object[] { scenes });
        }
        return null;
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

    private static MethodInfo? RegisterMethod(Type type) =>
        type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, new[] { typeof(SceneManager) });

    private static string? ConstantOf(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } f && f.FieldType == typeof(string)
            ? (string?)f.GetRawConstantValue()
            : null;
}
