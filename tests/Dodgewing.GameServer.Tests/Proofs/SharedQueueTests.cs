/*
 * Starts one server without workers, fills its queue over the protocol with real recorded runs,
 * then starts two checking servers on the same PostgreSQL database. The filler stays up to read
 * the verdicts from the shared tables, while each checker's own ProofWorkers counter tells how
 * many it gave. Rows and counters together show that no proof was checked twice and that neither
 * instance stood idle.
 */
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;
using Dodgewing.Replay;
using Microsoft.Extensions.DependencyInjection;

namespace Dodgewing.GameServer.Tests.Proofs;

public sealed class SharedQueueTests
{
    /// Two instances on one PostgreSQL database, their workers started at once on a queue filled by a third that
    /// checks nothing: every proof is checked once, by one of them, and both take part.
    [Fact]
    public async Task Two_instances_on_one_database_check_each_proof_once()
    {
        // Without a PostgreSQL connection string the test returns at once and counts as passed,
        // not skipped.
        if (StoreKinds.PostgresConnectionString is null)
            return;
        var checkers = new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = "1000000",
            ["Proofs:Workers"] = "3",
            ["Proofs:PollSeconds"] = "0.05",
        };
        await using var filler = await TestServer.StartAsync(StoreKinds.Postgres, new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = "1000000",
            ["Proofs:Workers"] = "0",
        });
        // The database is known only once the filler has started, so the checkers' settings are
        // completed here, before they are used.
        checkers["Storage:Postgres:ConnectionString"] = filler.Settings["Storage:Postgres:ConnectionString"]!;
        using var client = filler.CreateProtocolClient();
        const int Players = 10, Each = 4;
        var players = new List<Player>();
        for (var p = 0; p < Players; p++)
        {
            var player = await client.RegisterAsync();
            players.Add(player);
            for (var i = 0; i < Each; i++)
            {
                // Every run is recorded from its own ticket's seed and id. Asked for 6 seconds, it
                // may go on for 120 more, so making the ticket 600 seconds older covers the
                // longest case of about 126.
                var ticket = await client.TicketAsync(player);
                var (file, end) = RecordedRuns.Record(new RunSeed(ticket.Seed, ticket.Id), 6);
                await filler.BackdateTicketAsync(ticket.Id, 600);
                Assert.Equal("queued", (await client.ProofAsync(player, ticket.Id, end.ScoreText, file)).Member("proof"));
            }
        }

        // All 40 proofs are waiting before either checker starts. Starting both together keeps the
        // first from emptying the queue before the second is up.
        var servers = await Task.WhenAll(TestServer.StartAsync(StoreKinds.Postgres, checkers), TestServer.StartAsync(StoreKinds.Postgres, checkers));
        try
        {
            var proofs = new List<Dodgewing.GameServer.Storage.ProofRow>();
            foreach (var player in players)
                proofs.AddRange(await filler.VerdictsAsync(player.Uid));
            Assert.Equal(Players * Each, proofs.Count);
            // One attempt means the proof was leased once, so no lease ran out and went to another
            // worker.
            Assert.All(proofs, p => Assert.Equal(1, p.Attempts));
            var verdicts = servers.Select(s => s.Services.GetRequiredService<ProofWorkers>().Verdicts).ToArray();
            // The counters live in each server's process, so only their sum has to reach 40; how
            // the work is split may vary.
            Assert.Equal(Players * Each, verdicts.Sum());
            Assert.All(verdicts, v => Assert.True(v > 0, $"verdicts by instance: {string.Join(", ", verdicts)}"));
        }
        finally
        {
            // The using declaration covers only the filler, so the checkers are stopped here, also
            // after a failed assertion, and before the filler is disposed.
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }
}
