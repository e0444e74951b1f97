/*
 * Runs a real server process over a fresh store, lets 50 clients report rising scores, kills the
 * server 20 times, then compares what was acknowledged with what the store holds. RunAsync does
 * the work and returns an Outcome; the two tests differ in whether the server is told to answer
 * before it commits and in what they expect of the missing list. The client tasks share the player
 * bag, the odd replies and the acknowledged counter, and the verdict is drawn from these only
 * after the tasks have ended.
 */
using System.Collections.Concurrent;
using System.Net;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Storage.Harness;
using Xunit.Abstractions;

namespace Dodgewing.GameServer.Tests.Storage;

/// The real server, killed with SIGKILL and started again while clients keep reporting over HTTPS: every report it
/// acknowledged must be in the store afterwards.
public sealed class ServerCrashTests(ITestOutputHelper output)
{
    private const int Clients = 50;
    private const int Kills = 20;

    private sealed class PlayerRun(string uid)
    {
        public string Uid { get; } = uid;
        /// <summary>
        /// -1 means that no report was acknowledged. Scores start at 1, so the final check can skip
        /// such players by sign.
        /// </summary>
        public double Acknowledged { get; set; } = -1;
    }

    private sealed record Outcome(int Players, int Acknowledged, List<string> Missing, bool IntegrityHolds, ConcurrentDictionary<string, int> OddReplies);

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task No_acknowledged_report_is_lost_when_the_server_is_killed_and_restarted(string kind)
    {
        var outcome = await RunAsync(kind, acknowledgeBeforeCommit: false);
        Assert.True(outcome.OddReplies.IsEmpty, "unexpected replies: " + string.Join("; ", outcome.OddReplies.Select(o => $"{o.Key} x{o.Value}")));
        // At least 50 * 5 = 250 acknowledgements are required, because a run with hardly any would
        // have nothing to lose and would pass without proving anything.
        Assert.True(outcome.Acknowledged >= Clients * 5, $"only {outcome.Acknowledged} reports were acknowledged");
        Assert.True(outcome.Missing.Count == 0, $"{outcome.Missing.Count} acknowledged reports are missing: " + string.Join("; ", outcome.Missing.Take(5)));
        Assert.True(outcome.IntegrityHolds, "the store's integrity check failed");
    }

    /// The same run against a server that answers before its commit is durable: the test must see the loss.
    [Fact]
    public async Task The_crash_run_catches_a_server_that_acknowledges_before_it_commits()
    {
        // SQLite needs no configured database server, so this check can run everywhere. Only the
        // loss matters here; odd replies and integrity are not asserted.
        var outcome = await RunAsync("sqlite", acknowledgeBeforeCommit: true);
        Assert.True(outcome.Acknowledged >= Clients * 5, $"only {outcome.Acknowledged} reports were acknowledged");
        Assert.NotEmpty(outcome.Missing);
    }

    private async Task<Outcome> RunAsync(string kind, bool acknowledgeBeforeCommit)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var settings = new Dictionary<string, string>(db.ServerSettings);
        // Declared after db and so disposed before it: the server is gone by the time its data
        // folder or schema is removed.
        await using var server = new ServerProcess(db.ServerDataDir, settings);
        if (acknowledgeBeforeCommit)
        {
            server.Environment[GameStoreOptions.TestHooksVariable] = "1";
            server.Environment["Storage__TestOnlyAcknowledgeBeforeCommit"] = "true";
        }
        await server.StartAsync(TimeSpan.FromSeconds(60));
        using var http = server.CreateHttpClient();
        // Built once and used across all restarts, so the server has to come back at the same
        // endpoint.
        var client = new ProtocolClient(http, server.Endpoint, ServerProcess.TestMessageKey);

        var players = new ConcurrentBag<PlayerRun>();
        var oddReplies = new ConcurrentDictionary<string, int>();
        var acknowledged = 0;
        using var stop = new CancellationTokenSource();

        // Each client plays a new player after every outage, so that the last acknowledged report of each player is
        // the one a lost commit would show (a later, higher report would otherwise cover the loss).
        async Task ClientAsync(int number)
        {
            var random = new Random(number);
            while (!stop.IsCancellationRequested)
            {
                var run = new PlayerRun(Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()));
                string? seed;
                try
                {
                    seed = await client.ExchangeSeedAsync(run.Uid, CancellationToken.None);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException)
                {
                    // Waits 20 to 49 ms before trying again, so that 50 clients do not spin while
                    // the server is down.
                    await Task.Delay(20 + random.Next(30));
                    continue;
                }
                if (seed is null)
                {
                    oddReplies.AddOrUpdate("seed exchange refused", 1, (_, n) => n + 1);
                    await Task.Delay(100);
                    continue;
                }
                players.Add(run);
                for (var k = 1; !stop.IsCancellationRequested; k++)
                {
                    // Rises with k, and the client number gives the hundredths: client 7 sends
                    // 1.07, 2.07, 3.07. The newest acknowledged score is thus also the player's
                    // highest.
                    var best = k + number / 100.0;
                    ProtocolClient.RankReply reply;
                    try
                    {
                        // The stop token is not passed on, so stopping never cuts off a report in
                        // flight; it is answered or fails by itself.
                        reply = await client.RankAsync(run.Uid, seed, "", best, k, best, CancellationToken.None);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException)
                    {
                        // The fate of this report is unknown: it may have been stored without an
                        // answer reaching the client. Acknowledged therefore stays at the previous
                        // score, and the outer loop goes on with a new player.
                        break;
                    }
                    // Status 200 alone is no acknowledgement: the reply must also carry no error
                    // and a numeric rank of 1 or more. Anything else is counted as odd, and the
                    // same player carries on with the next score.
                    if (reply.Status == HttpStatusCode.OK && string.IsNullOrEmpty(reply.ErrorMsg) && long.TryParse(reply.MyRank, out var rank) && rank >= 1)
                    {
                        run.Acknowledged = best;
                        Interlocked.Increment(ref acknowledged);
                    }
                    else
                    {
                        oddReplies.AddOrUpdate($"{(int)reply.Status} {reply.ErrorMsg}", 1, (_, n) => n + 1);
                    }
                }
            }
        }

        var clients = Enumerable.Range(0, Clients).Select(n => Task.Run(() => ClientAsync(n))).ToArray();
        // The seed is 6 or 7 for sqlite and 8 for postgres, so each variant repeats its own series
        // of pauses, each 300 to 699 ms long.
        var pause = new Random(kind.Length + (acknowledgeBeforeCommit ? 1 : 0));
        for (var kill = 0; kill < Kills; kill++)
        {
            await Task.Delay(300 + pause.Next(400));
            await server.KillAsync();
            if (kill < Kills - 1)
                await server.StartAsync(TimeSpan.FromSeconds(60));
        }
        // The last kill leaves the server down: the clients' failing requests end their players.
        stop.Cancel();
        // Must come before the check, since clients may still be recording acknowledgements until
        // their tasks end.
        await Task.WhenAll(clients);

        var missing = new List<string>();
        foreach (var run in players.Where(p => p.Acknowledged >= 0))
        {
            // Read through the test's own store instance, as the server is down. With 7.07
            // acknowledged, a stored 6.07 counts as missing (607 < 707), while 8.07 passes as a
            // report stored but never answered.
            var stored = await db.Store.GetPlayerAsync(run.Uid, CancellationToken.None);
            // Scores are kept to the hundredth; compare in hundredths, not in binary fractions.
            if (stored is null || Math.Round(stored.BestScore * 100) < Math.Round(run.Acknowledged * 100))
                missing.Add($"{run.Uid}: acknowledged {run.Acknowledged}, stored {stored?.BestScore.ToString() ?? "nothing"}");
        }
        var integrity = await db.Store.CheckIntegrityAsync(CancellationToken.None);
        output.WriteLine($"{kind}, acknowledge before commit {acknowledgeBeforeCommit}: {players.Count} players, {acknowledged} acknowledged reports, " +
            $"{missing.Count} missing, integrity {integrity}, odd replies: {string.Join("; ", oddReplies.Select(o => $"{o.Key} x{o.Value}"))}");
        foreach (var line in missing.Take(5))
            output.WriteLine(line);
        return new Outcome(players.Count, acknowledged, missing, integrity, oddReplies);
    }
}
