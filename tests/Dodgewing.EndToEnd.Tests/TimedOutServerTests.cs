using System.Globalization;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Scenes;
using Xunit.Abstractions;
using static Dodgewing.EndToEnd.Tests.Support.MisbehavingServer;

namespace Dodgewing.EndToEnd.Tests;

/// <summary>
/// A first start (no stored seed) against a server that takes connections and answers too late, then Start and Home
/// as a player presses them: the first start waits for the time-out, the scene loads after it do not wait again,
/// and the log says why once. Against a port where nothing listens every load tries again, as that costs nothing.
/// </summary>
public sealed class TimedOutServerTests(ServerAuthorities authorities, ITestOutputHelper output) : IClassFixture<ServerAuthorities>
{
    private const double TimeoutSeconds = 3;
    private const string SeedFailed = "The seed exchange with the game server failed: ";
    private const string HeldOff = "the game does not wait for it again";

    [Theory]
    // the server, requests it receives in all, seed failures logged, hold-off lines logged
    [InlineData("answers after the time-out", 1, 1, 1)]
    [InlineData("nothing listening", 0, 3, 0)]
    public void After_a_time_out_later_scene_loads_do_not_wait_on_the_network_again(string name, int requests, int failures, int holdOffs)
    {
        using MisbehavingServer? server = name == "nothing listening" ? null
            : new MisbehavingServer(authorities.Trusted.ServerCertificate,
                new Script(Kind.Answer, Body: new Dictionary<string, string> { ["*"] = "{\"seed\":\"late\"}" }, Delay: TimeSpan.FromSeconds(30)));
        string url = server?.Url ?? $"https://127.0.0.1:{GameServerProcess.FreeLoopbackPort()}/api/vornelRequest";
        using var data = new TempFolder();

        using GameStart game = GameStart.Run(data.Path, url, authorities.TrustedPem,
            new Dictionary<string, string?> { ["DODGEWING_SERVER_TIMEOUT_SECONDS"] = TimeoutSeconds.ToString(CultureInfo.InvariantCulture) });
        TimeSpan toGame = game.LoadAndTime(SceneNames.Game);
        TimeSpan toMenu = game.LoadAndTime(SceneNames.Menu);
        string[] log = game.Log.Lines.ToArray();
        output.WriteLine($"{name}: menu {game.ToFirstMenuFrame.TotalMilliseconds:0} ms, Start {toGame.TotalMilliseconds:0} ms, Home {toMenu.TotalMilliseconds:0} ms; log: {string.Join(" | ", log)}");

        Assert.Empty(game.World.Errors);
        if (server is not null) Assert.True(game.ToFirstMenuFrame >= TimeSpan.FromSeconds(TimeoutSeconds - 0.5), $"the first start did not wait: {game.ToFirstMenuFrame}");
        Assert.True(toGame < TimeSpan.FromSeconds(TimeoutSeconds / 2), $"Start waited {toGame}");
        Assert.True(toMenu < TimeSpan.FromSeconds(TimeoutSeconds / 2), $"Home waited {toMenu}");
        Assert.Equal(requests, server?.Requests ?? 0);
        Assert.Equal((failures, holdOffs), (log.Count(l => l.StartsWith(SeedFailed, StringComparison.Ordinal)), log.Count(l => l.Contains(HeldOff, StringComparison.Ordinal))));
        Assert.Null(game.Record.Seed);
    }
}
