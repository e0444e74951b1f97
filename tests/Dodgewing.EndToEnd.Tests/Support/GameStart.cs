using System.Diagnostics;
using Dodgewing.Platform;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>
/// One run of the real game, as the desktop host makes it: the shipped settings with the server's address and
/// authority, the preference file in a data folder, the desktop's device stand-ins and the real web client; it loads
/// the menu scene and takes its first frame. Disposing it ends the run as closing the window does (the game files
/// what it holds, the store is written).
/// </summary>
public sealed class GameStart : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private GameStart(GameWorld world, PlatformServices services, TimeSpan toFirstFrame)
    {
        World = world;
        Services = services;
        ToFirstMenuFrame = toFirstFrame;
    }

    public GameWorld World { get; }
    public PlatformServices Services { get; }
    /// <summary>From the start of the run to the end of the menu scene's first frame.</summary>
    public TimeSpan ToFirstMenuFrame { get; }
    public PreferenceStore Preferences => Services.Preferences;
    public MemoryLog Log => (MemoryLog)Services.Log;
    public GameDataManage Manager => World.Singletons.Get<GameDataManage>() ?? throw new InvalidOperationException("no data manager");
    public GameData Record => Manager.gameData;

    /// <param name="serverUrl">The endpoint (DODGEWING_SERVER_URL).</param>
    /// <param name="authorityPem">The extra authority (DODGEWING_SERVER_CA), or null.</param>
    /// <param name="environment">More DODGEWING_ variables, as a player could set them.</param>
    public static GameStart Run(string dataDir, string serverUrl, string? authorityPem, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var clock = Stopwatch.StartNew();
        var env = new Dictionary<string, string?>
        {
            ["DODGEWING_SERVER_URL"] = serverUrl,
            ["DODGEWING_SERVER_CA"] = authorityPem,
            ["DODGEWING_DATA_DIR"] = dataDir,
        };
        if (environment is not null)
            foreach (var (name, value) in environment) env[name] = value;
        GameSettings settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), env);
        var log = new MemoryLog();
        var services = new PlatformServices
        {
            Settings = settings,
            Preferences = PreferenceStore.InDataFolder(settings.DataDir!),
            Device = DeviceServices.ForDesktop(settings.DataDir!, typeof(GameDataManage).Assembly),
            Web = WebClient.FromSettings(settings, log),
            Log = log,
        };
        var world = new GameWorld(services);
        world.Screen.SetSize(540, 960);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Menu);
        world.Step(FrameSeconds, InputSnapshot.None);
        return new GameStart(world, services, clock.Elapsed);
    }

    /// <summary>Loads a scene as the game's own controls do, and returns how long the frame in which it takes
    /// effect held the game thread.</summary>
    public TimeSpan LoadAndTime(string scene)
    {
        World.MakeCurrent();
        World.Scenes.Load(scene);
        var clock = Stopwatch.StartNew();
        World.Step(FrameSeconds, InputSnapshot.None);
        return clock.Elapsed;
    }

    /// <summary>Plays on: the game must keep running, whatever the server did.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameSeconds, InputSnapshot.None);
    }

    public void Dispose()
    {
        World.Close();
        Services.Preferences.Save();
        Services.Web.Dispose();
    }
}
