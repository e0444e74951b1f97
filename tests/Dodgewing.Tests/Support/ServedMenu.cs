using System.Diagnostics;
using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Support;

/// <summary>
/// The main menu of a world whose game server is a <see cref="ScriptedServer"/>: the seed exchange of the start-up
/// sequence is confirmed with <see cref="Seed"/>, the game data report is acknowledged, and the "RANK", "NICK",
/// "TICKET" and "PROOF" answers are the test's.
/// </summary>
public sealed class ServedMenu : IDisposable
{
    public const string Seed = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <param name="preferences">The store of an earlier start, to start again from (a new one unless given).</param>
    /// <param name="server">The game server of an earlier start (its own unless given; disposed with this menu only when its own).</param>
    /// <param name="replays">The host's shelf of replays (none unless given).</param>
    public ServedMenu(Platform.Storage.PreferenceStore? preferences = null, ScriptedServer? server = null, Platform.Replays.IReplayShelf? replays = null)
    {
        _ownServer = server is null;
        Server = server ?? new ScriptedServer(_ => (200, "{}"));
        Server.Answer = Answer;
        Test = new TestWorld(preferences, settings: ShippedSettings.WithServer(Server.Url, null), replays: replays);
        Menu = MenuScene.Load(Test);
    }

    private readonly bool _ownServer;

    /// <summary>A ticket the server could issue: its id, seed and expiry (a day after the world's wall clock).</summary>
    public static string TicketAnswer(string id, int seed, long expires) =>
        "{\"ticket\":\"" + id + "\",\"ticketSeed\":\"" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "\",\"ticketExpires\":\"" + expires.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"}";

    /// <summary>The unix seconds of the world's wall clock now.</summary>
    public long NowUnixSeconds => new DateTimeOffset(Test.World.Time.LocalNow()).ToUnixTimeSeconds();

    public ScriptedServer Server { get; }
    public TestWorld Test { get; }
    public MenuScene Menu { get; }

    public Func<ScriptedServer.Received, (int Status, string Body)> Rank { get; set; } = _ => (200, "{\"myRank\":\"1\",\"rankData\":[]}");
    public Func<ScriptedServer.Received, (int Status, string Body)> Nick { get; set; } = r => (200, "{\"userNickname\":\"Pilot\"}");
    /// <summary>The answer to the game data report.</summary>
    public Func<ScriptedServer.Received, (int Status, string Body)> Report { get; set; } = _ => (200, "{}");
    /// <summary>"TICKET": a fresh ticket of seed 12345 unless the test says otherwise.</summary>
    public Func<ScriptedServer.Received, (int Status, string Body)> Ticket { get; set; } =
        _ => (200, TicketAnswer(Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), 12345, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 12 * 3600));
    /// <summary>"PROOF": taken unless the test says otherwise.</summary>
    public Func<ScriptedServer.Received, (int Status, string Body)> Proof { get; set; } = _ => (200, "{\"proof\":\"queued\"}");

    /// <summary>"REPLAY": no run under that id unless the test says otherwise.</summary>
    public Func<ScriptedServer.Received, (int Status, string Body)> Replay { get; set; } = _ => (200, "{\"errorMsg\":\"replayUnknown\"}");

    private (int, string) Answer(ScriptedServer.Received r) => r.Mode switch
    {
        SendData.ModeSeed => (200, "{\"seed\":\"" + Seed + "\"}"),
        SendData.ModeReseed => (200, "{\"seed\":\"OK\"}"),
        SendData.ModeRank => Rank(r),
        SendData.ModeNick => Nick(r),
        SendData.ModeDebug => Report(r),
        SendData.ModeTicket => Ticket(r),
        SendData.ModeProof => Proof(r),
        SendData.ModeReplay => Replay(r),
        _ => (200, "{}"),
    };

    public ScriptedServer.Received[] Sent(string mode) => Server.Requests.Where(r => r.Mode == mode).ToArray();

    /// <summary>Steps frames until <paramref name="done"/> holds; the replies come in real time, over loopback.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The awaited reply was not applied within 10 s.");
            Test.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Opens the ranking popup as its button does and steps until its reply has been applied.</summary>
    public void OpenBoard()
    {
        // The routine keeps the reply text when it has one, the empty text included.
        const string awaiting = "\0awaiting";
        Menu.Board.txt = awaiting;
        Menu.Menu.PopupRank(Menu.Popup(Dodgewing.Shared.ObjectNames.RankPopup));
        StepUntil(() => Menu.Board.txt != awaiting);
    }

    /// <summary>Every toast shown so far.</summary>
    public IReadOnlyList<string> Toasts()
    {
        Test.Toasts.RunPendingSteps();
        return Test.Toasts.History;
    }

    public void Dispose()
    {
        Test.Dispose();
        if (_ownServer) Server.Dispose();
    }
}
