using System.Net;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;
using Dodgewing.Replay;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>What one player, and everyone together, can put in the queue: both bounded, both refused as the contract says.</summary>
public sealed class ProofQueueBoundTests
{
    public static TheoryData<string> Stores => StoreKinds.All;

    private static readonly Lazy<(byte[] File, RunEnd End)> Run = new(() => RecordedRuns.Record(new RunSeed(1, new string('0', 32)), 1));

    /// 100 proofs at once from one player: only its eight newest tickets still count, and of those only its quota of
    /// four is queued; the rest are refused for good, nothing is checked twice, nothing else is stored.
    [Theory, MemberData(nameof(Stores))]
    public async Task A_hundred_proofs_at_once_from_one_player_queue_its_quota_only(string store)
    {
        // A server of its own, closed at the end: the burst's connections do not stay open beside the other tests'.
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = "1000000",
            ["Proofs:Workers"] = "0",
        });
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var tickets = new List<Ticket>();
        for (var i = 0; i < 100; i++)
            tickets.Add(await client.TicketAsync(player));

        var answers = await Task.WhenAll(tickets.Select(t => client.ProofAsync(player, t.Id, Run.Value.End.ScoreText, Run.Value.File)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var counts = answers.GroupBy(a => a.Member("proof") ?? a.Member("reason")).ToDictionary(g => g.Key!, g => g.Count());
        Assert.Equal(new Dictionary<string, int>
        {
            ["ticket unknown or used"] = 92,
            ["queued"] = 4,
            ["too many proofs waiting"] = 4,
        }, counts);
        var stored = await server.Proofs().GetProofsAsync(player.Uid, 1000, default);
        Assert.Equal(4, stored.Count);
        Assert.All(stored, p => Assert.Equal("queued", p.State));
        // The eight newest tickets are the ones that counted.
        var newest = tickets.TakeLast(8).Select(t => t.Id).ToHashSet();
        Assert.All(answers.Zip(tickets).Where(p => p.First.Member("proof") == "queued"), p => Assert.Contains(p.Second.Id, newest));
    }

    /// The whole queue is bounded: the proof past the bound is answered 503 (the game sends it again later), and is
    /// taken once there is room.
    [Theory, MemberData(nameof(Stores))]
    public async Task A_full_queue_answers_503_and_takes_nothing_more(string store)
    {
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = "1000000",
            ["Proofs:Workers"] = "0",
            ["Proofs:MaxQueued"] = "1000",
            ["Proofs:MaxQueuedPerUid"] = "1000",
        });
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(async _ =>
        {
            using var client = server.CreateProtocolClient();
            var player = await client.RegisterAsync();
            for (var i = 0; i < 100; i++)
            {
                var ticket = await client.TicketAsync(player);
                Assert.Equal("queued", (await client.ProofAsync(player, ticket.Id, Run.Value.End.ScoreText, Run.Value.File)).Member("proof"));
            }
            return player;
        }));
        Assert.Equal(1000, await server.Proofs().GetQueueLengthAsync(default));

        using var late = server.CreateProtocolClient();
        var ticket = await late.TicketAsync(players[0]);
        var full = await late.ProofAsync(players[0], ticket.Id, Run.Value.End.ScoreText, Run.Value.File);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, full.Status);
        Assert.Equal("the proof queue is full", full.Member("errorMsg"));
        Assert.True(full.Message.Headers.RetryAfter is not null);
        Assert.Equal(1000, await server.Proofs().GetQueueLengthAsync(default));
        // A thousand queued proofs live in the store, not in the server's memory.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 200L * 1024 * 1024);

        // Room again: the same proof, sent later, is taken.
        await server.ExecuteAsync("UPDATE proofs SET state = 'done', verdict = 'check failed', reason = 'test' WHERE id IN (SELECT id FROM proofs ORDER BY id LIMIT 1)");
        Assert.Equal("queued", (await late.ProofAsync(players[0], ticket.Id, Run.Value.End.ScoreText, Run.Value.File)).Member("proof"));
    }
}
