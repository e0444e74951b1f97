using System.Diagnostics;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Platform.Settings;
using Xunit.Abstractions;

namespace Dodgewing.EndToEnd.Tests;

/// <summary>
/// How long a first start (no stored seed) holds the game before the menu's first frame is done, with the shipped
/// time-out: against the real server, against a port where nothing listens, and against a server that takes the
/// connection and never answers. Each figure is the median of a few starts after one start to warm up.
/// </summary>
public sealed class StartUpTimeTests(GameServerProcess server, ServerAuthorities authorities, ITestOutputHelper output)
    : IClassFixture<GameServerProcess>, IClassFixture<ServerAuthorities>
{
    private const int Rounds = 3;

    private TimeSpan MedianFirstStart(Func<string> url, string? authority)
    {
        var times = new List<TimeSpan>();
        for (int i = 0; i <= Rounds; i++)
        {
            using var data = new TempFolder();
            var clock = Stopwatch.StartNew();
            using (GameStart game = GameStart.Run(data.Path, url(), authority))
            {
                clock.Stop();
                Assert.Empty(game.World.Errors);
                Assert.Equal(GameSettings.DefaultServerTimeoutSeconds, game.World.Settings.ServerTimeoutSeconds);
            }
            if (i > 0) times.Add(clock.Elapsed); // the first round pays for loading and compiling the code
        }
        times.Sort();
        return times[times.Count / 2];
    }

    [Fact]
    public void A_first_start_reaches_the_menu_within_the_time_out_plus_a_second_whatever_the_server_does()
    {
        TimeSpan up = MedianFirstStart(() => server.Url, server.AuthorityPem);
        TimeSpan away = MedianFirstStart(() => $"https://127.0.0.1:{GameServerProcess.FreeLoopbackPort()}/api/vornelRequest", null);
        TimeSpan silent;
        using (var never = new MisbehavingServer(authorities.Trusted.ServerCertificate, new MisbehavingServer.Script(MisbehavingServer.Kind.Silent)))
            silent = MedianFirstStart(() => never.Url, authorities.TrustedPem);

        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"start to the first frame of \"scene01\" (median of {Rounds}): server up {up.TotalMilliseconds:0} ms, away {away.TotalMilliseconds:0} ms, never answering {silent.TotalMilliseconds:0} ms"));
        TimeSpan bound = TimeSpan.FromSeconds(GameSettings.DefaultServerTimeoutSeconds + 1);
        Assert.True(up < TimeSpan.FromSeconds(1), $"server up: {up}");
        Assert.True(away < TimeSpan.FromSeconds(1), $"server away: {away}");
        Assert.True(silent < bound, $"never answering: {silent}");
        Assert.True(silent >= TimeSpan.FromSeconds(GameSettings.DefaultServerTimeoutSeconds - 0.5), $"never answering, shorter than the time-out: {silent}");
    }
}
