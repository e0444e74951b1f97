/*
 * The test starts a store, the server process and then Prometheus, sends a known set of requests
 * through two client types, and waits until the queries return the matching totals. It then reads
 * the metrics text directly to check what it must not contain. Each request adds to the expected
 * figures, so adding or removing one means changing the table as well. Disposal runs in reverse:
 * Prometheus, server, store.
 */
using System.Net;
using Dodgewing.GameServer.Tests.Storage;
using Dodgewing.GameServer.Tests.Storage.Harness;
using Player = Dodgewing.GameServer.Tests.Support.Player;
using TestServer = Dodgewing.GameServer.Tests.Support.TestServer;

namespace Dodgewing.GameServer.Tests.Monitoring;

/// The real server process scraped by a real Prometheus (its own configuration and data folder, on loopback,
/// stopped after): after a few requests of each mode and outcome, Prometheus's query API gives their counts.
public sealed class PrometheusScrapeTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task Prometheus_scrapes_the_counts_of_each_mode_and_outcome_and_the_store_figures()
    {
        await using var db = await StoreUnderTest.CreateAsync("sqlite");
        await using var server = new ServerProcess(db.ServerDataDir, db.ServerSettings);
        await server.StartAsync(TimeSpan.FromSeconds(60));
        await using var prometheus = await PrometheusProcess.StartAsync(server.MetricsAddress);

        using var http = server.CreateHttpClient();
        var client = new ProtocolClient(http, server.Endpoint, ServerProcess.TestMessageKey);
        var players = new List<(string Uid, string Seed)>();
        for (var i = 0; i < 3; i++)
        {
            // The 16 bytes of a Guid give 32 lowercase hex digits.
            var uid = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            // One exchange is a SEED followed by a RESEED, which is why both modes are expected
            // three times for three players.
            players.Add((uid, (await client.ExchangeSeedAsync(uid, None))!));
        }
        for (var i = 0; i < 2; i++)
            Assert.NotNull((await client.RankAsync(players[i].Uid, players[i].Seed, "Metric" + i + "x", 50 + i, 1, 40, None)).MyRank);
        // Both refusals carry the same errorMsg, so only the reason label tells them apart: a
        // wrong seed gives check_failed, and the right seed with implausible figures gives
        // not_plausible.
        Assert.Equal("corruptedUser", (await client.RankAsync(players[2].Uid, "not its seed", "", 10, 1, 5, None)).ErrorMsg);
        Assert.Equal("corruptedUser", (await client.RankAsync(players[2].Uid, players[2].Seed, "", 10, 1, 50, None)).ErrorMsg);

        // This second client type returns the whole reply, so status and raw body can be checked.
        var plain = new Support.ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
        var player0 = new Player(players[0].Uid, players[0].Seed);
        Assert.NotNull((await plain.NickAsync(player0, "Renamed0x")).Member("userNickname"));
        Assert.Equal("{}", (await plain.DebugAsync(player0, "{\"hpHeartCnt\": 2}")).Body);
        // The uid is malformed but the mode is readable, so this counts under RANK.
        Assert.Equal(HttpStatusCode.BadRequest, (await plain.SendBlockingAsync(plain.Common("RANK", "not-a-uid"))).Status);
        // Refused for its content type, so it is counted under mode "none".
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await plain.PostAsync("{}", null, "text/plain")).Status);

        // The RANK duration count is 5 because refused and malformed requests are timed too (2 + 1
        // + 1 + 1), while report_score is 2, as only the accepted scores reach that store
        // operation. Three players registered, two of them have a score on the board, and the
        // single DEBUG request is the one stored report. A query that leaves out the reason label
        // adds up whatever reasons exist.
        var expected = new (string Query, double Value)[]
        {
            ("dodgewing_requests_total{mode=\"SEED\",outcome=\"accepted\"}", 3),
            ("dodgewing_requests_total{mode=\"RESEED\",outcome=\"accepted\"}", 3),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"accepted\"}", 2),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"refused\",reason=\"check_failed\"}", 1),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"refused\",reason=\"not_plausible\"}", 1),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"malformed\",reason=\"bad_request\"}", 1),
            ("dodgewing_requests_total{mode=\"NICK\",outcome=\"accepted\"}", 1),
            ("dodgewing_requests_total{mode=\"DEBUG\",outcome=\"accepted\"}", 1),
            ("dodgewing_requests_total{mode=\"none\",outcome=\"malformed\",reason=\"content_type\"}", 1),
            ("dodgewing_request_duration_seconds_count{mode=\"RANK\"}", 5),
            ("sum(dodgewing_store_operation_duration_seconds_count{operation=\"report_score\"})", 2),
            ("dodgewing_players", 3),
            ("dodgewing_players_on_board", 2),
            ("dodgewing_reports_stored", 1),
            ("dodgewing_store_up", 1),
        };
        // A scrape comes up to a second after the requests, so the first answers may be missing or
        // too low.
        var last = await prometheus.WaitForAsync(expected, TimeSpan.FromSeconds(60));
        Assert.True(last.All(r => r.Value == r.Expected), "Prometheus answered: " + string.Join("; ", last.Select(r => $"{r.Query} = {r.Value} (expected {r.Expected})")));

        // The scraped text names no player and carries no secret.
        using var metricsClient = new HttpClient();
        // The first eight characters of each uid are searched for as well, to catch a shortened
        // uid.
        var text = await metricsClient.GetStringAsync(new Uri(server.MetricsAddress, "/metrics"));
        foreach (var secret in players.SelectMany(p => new[] { p.Uid, p.Uid[..8], p.Seed }).Concat(["Metric0x", "Renamed0x", ServerProcess.TestMessageKey]))
            Assert.DoesNotContain(secret, text);
        // And none of it is served on the protocol's address.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Endpoint, "/metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Endpoint, "/readyz"))).StatusCode);
    }
}
