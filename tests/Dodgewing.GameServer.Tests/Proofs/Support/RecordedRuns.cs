using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.GameServer.Tests.Proofs.Support;

/// <summary>
/// Honest runs for proofs, recorded headless with the game's own classes as the desktop records them: a world with
/// in-memory services, the run recording's hooks around every step, the menu first, then the game scene steered by a
/// sweeping pointer. The run's seed comes from the ticket, as the game seeds a run that can be proved.
/// </summary>
public static class RecordedRuns
{
    private const double FrameSeconds = 1.0 / 64;

    /// <summary>The game build's settings file, shipped beside the server (no environment: the build's own values).</summary>
    public static GameSettings Game { get; } =
        GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());

    public static ReplayBuild Build => ReplayBuilds.Current(Game);

    /// <summary>Whether this build's replay file keeps the run's ticket; a file that does not can prove no run.</summary>
    public static bool FilesKeepTickets { get; } = KeepsTicket();

    /// <summary>How much longer than asked a recorded run may go on to reach its plane's fall.</summary>
    public const double MaxExtraSeconds = 120;

    /// <summary>A run of about <paramref name="seconds"/> of real time from the given seed; the replay file and its end.</summary>
    public static (byte[] File, RunEnd End) Record(RunSeed seed, double seconds = 12, ReplayBuild? build = null)
    {
        RecordedRun? finished = null;
        var recording = new RunRecording(build ?? Build, () => seed, run => finished = run);
        var world = new GameWorld(new PlatformServices
        {
            Settings = Game,
            Preferences = PreferenceStore.InMemory(),
            Device = new DeviceServices("proof-test", new PackageInfo([1, 2, 3], 1, "1.0"), new ToastService()),
            Web = new NullWebClient(),
            Adverts = recording.WrapAdverts(new NullAdvertService()),
            AudioOutput = new NullAudioOutput(),
        });
        world.Screen.SetSize(1080, 1920);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Menu);
        Step(recording, world, FrameSeconds, InputSnapshot.None);
        var data = GameDataManage.GetInstance()!;
        FirstRunRecord(data.gameData);
        data.saveGameData();
        world.Scenes.Load(SceneNames.Game);
        // A run proves only a score it filed itself: past the asked length, it goes on (within a bound) until the
        // plane has fallen and its score is filed, whatever the ticket's seed sent at it.
        for (var t = 0.0; t < seconds || (seconds >= 5 && GameDataManage.GetInstance()?.gameData.Score is null or "0.00" && t < seconds + MaxExtraSeconds); t += FrameSeconds)
        {
            var p = new Vector2((float)Math.Round(1080 * (0.5 + 0.35 * Math.Sin(t * 0.7))), (float)Math.Round(1920 * (0.22 + 0.06 * Math.Sin(t * 1.3))));
            Step(recording, world, FrameSeconds, new InputSnapshot(true, p, Keys.None));
        }
        recording.Finish(world);
        world.Close();
        var run = finished ?? throw new InvalidOperationException("The recording kept no run.");
        return (run.File, run.End);
    }

    private static void Step(RunRecording recording, GameWorld world, double seconds, in InputSnapshot input)
    {
        recording.BeforeStep(world, seconds, input);
        world.Step(seconds, input);
        recording.AfterStep(world);
    }

    /// <summary>What the start-up sequence fills on a first run: scores, the three default planes, box weights, hearts.</summary>
    private static void FirstRunRecord(GameData d)
    {
        d.Score = "0.00";
        d.BestScore = "0.00";
        d.PlanePower0 = new PlaneAbility("plane1", "Y", 3, 1, 8, 0.5f);
        d.PlanePower1 = new PlaneAbility("plane2", "N", 4, 20, 2, 5);
        d.PlanePower2 = new PlaneAbility("plane3", "N", 5, 10, 6, 2);
        d.WoodBoxRand = 40;
        d.SilverBoxRand = 10;
        d.GoldBoxRand = 2;
        d.SetHeart(3);
    }

    private static bool KeepsTicket()
    {
        var ticket = new string('a', RunSeed.TicketLength);
        var (file, _) = Record(new RunSeed(7, ticket), seconds: 0.5);
        return ReplayFile.Read(file, null).Start.Ticket == ticket;
    }
}
