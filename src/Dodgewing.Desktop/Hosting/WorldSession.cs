using Dodgewing.Desktop.Replay;
using Dodgewing.Desktop.Sandbox;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;

namespace Dodgewing.Desktop.Hosting;

/// <summary>The engine as the desktop runs it: settings, the data folder, the services that stand in for the phone,
/// the registered scenes, and the world that steps them.</summary>
internal sealed class WorldSession : IDisposable
{
    private WorldSession(GameWorld world, PlatformServices services, string dataDir, string startScene, ReplayKeeper replays, WebClient proofWeb,
        WebClient runWeb)
    {
        _proofWeb = proofWeb;
        _runWeb = runWeb;
        Replays = replays;
        World = world;
        Services = services;
        DataDir = dataDir;
        StartScene = startScene;
    }

    private readonly WebClient _proofWeb;
    private readonly WebClient _runWeb;

    public GameWorld World { get; }
    public PlatformServices Services { get; }
    public string DataDir { get; }
    public string StartScene { get; }
    public ToastService Toasts => Services.Device.Toasts;
    /// <summary>Records every run and keeps the last and the best in the data folder.</summary>
    public ReplayKeeper Replays { get; }

    public ReplayShelf Shelf => (ReplayShelf)Services.Replays;

    /// <summary>One frame of the live game, recorded.</summary>
    public void Step(double realSeconds, in InputSnapshot input)
    {
        Replays.BeforeStep(World, realSeconds, input);
        World.Step(realSeconds, input);
        Replays.AfterStep(World);
    }

    public static WorldSession Open(HostOptions options, IAudioOutput audio, IAdvertPresenter presenter, IHostMeter meter, Action<string> echo,
        ITextMeasure textMeasure, IControlBindings? controls = null, Platform.Device.IDisplayOptions? display = null)
    {
        var settings = GameSettings.Load();
        string dataDir = DataFolder(settings);
        var log = new MemoryLog();
        log.Written += echo;
        var store = PreferenceStore.InDataFolder(dataDir);
        if (store.SetAsidePath is { } aside) echo($"the saved preferences could not be read and were moved to {aside}");
        var runs = new RunTable(dataDir, echo);
        var shelf = new ReplayShelf(ReplayKeeper.BestRun(dataDir), runs, new WatchedRuns(dataDir), settings);
        var replays = new ReplayKeeper(dataDir, settings, echo, shelf.BestRunKept, runs);
        var adverts = replays.WrapAdverts(new StandInAdvertService(presenter));
        var services = new PlatformServices
        {
            Settings = settings,
            Preferences = store,
            Device = DeviceServices.ForDesktop(dataDir, typeof(WorldSession).Assembly),
            Adverts = adverts,
            Web = WebClient.FromSettings(settings, log),
            AudioOutput = audio,
            Replays = shelf,
            Log = log,
            TextMeasure = textMeasure,
            Controls = controls ?? new FixedControlBindings(),
            Display = display ?? new Platform.Device.NoDisplayOptions(),
        };
        var world = new GameWorld(services);
        // Proofs of best runs wait in the data folder until the server has them, across restarts, and go through a
        // client of their own whose time-out lets a long run's megabytes through a slow line.
        var proofs = Shared.GameContext.Of(world).State<Client.ProofOutbox>();
        proofs.UseStore(new ProofFolder(dataDir));
        var proofWeb = new WebClient(settings.ServerCa, TimeSpan.FromSeconds(Math.Max(settings.ServerTimeoutSeconds, Client.ProofOutbox.SendTimeoutSeconds)), log: log);
        proofs.UseWeb(proofWeb);
        // Another player's proved run comes back as megabytes: its own client, whose answer bound is a proof's size.
        var runWeb = new WebClient(settings.ServerCa, TimeSpan.FromSeconds(Math.Max(settings.ServerTimeoutSeconds, Client.ProofOutbox.SendTimeoutSeconds)),
            Client.ProvedRunFetch.MaxAnswerBytes, log: log);
        Shared.GameContext.Of(world).State<Client.ProvedRunFetch>().UseWeb(runWeb);
        // A handler that throws ends only that handler (the game goes on); the console says what failed and where.
        world.HandlerFailed += error => echo($"handler failed: {error}");
        string? boot = SceneCatalog.RegisterAll(world.Scenes, meter, options.Bodies ?? SandboxScene.DefaultBodies);
        string start = SceneCatalog.StartScene(world.Scenes, options.Scene, boot);
        world.Scenes.Load(start);
        echo($"data folder {dataDir}; starting scene \"{start}\"");
        return new WorldSession(world, services, dataDir, start, replays, proofWeb, runWeb);
    }

    /// <summary>The data folder of these settings, made when it is not there yet.</summary>
    public static string DataFolder(GameSettings settings)
    {
        string dataDir = settings.DataDir ?? GameSettings.DefaultDataDir(new Dictionary<string, string?>());
        Directory.CreateDirectory(dataDir);
        return dataDir;
    }

    public void Dispose()
    {
        // The run in progress is kept while its scene still stands; what the game holds only in memory is filed
        // next; then the last changes are written, even when the window closes between two frames' saves.
        Replays.Close(World);
        World.Close();
        Services.Preferences.Save();
        Services.Web.Dispose();
        Replays.Dispose();
        _proofWeb.Dispose();
        _runWeb.Dispose();
    }
}
