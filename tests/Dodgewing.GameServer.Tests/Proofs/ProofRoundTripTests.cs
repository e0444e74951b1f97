using System.Net;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests.Proofs;

[Collection(ServerCollection.Name)]
public sealed class ProofRoundTripTests(ServerPool pool)
{
    public static TheoryData<string> Stores => StoreKinds.All;

    /// An honest run from a ticket: the proof is taken, checked by the game's simulation, and the board marks the row.
    [Theory, MemberData(nameof(Stores))]
    public async Task An_honest_run_from_a_ticket_is_checked_and_its_row_marked(string store)
    {
        var server = await pool.GetAsync(store, "proofs", ProofScene.Settings);
        var scene = await ProofScene.StartAsync(server);

        var answer = await scene.SendAsync();
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(["proof"], answer.MemberNames);
        Assert.Equal("queued", answer.Member("proof"));

        var proof = Assert.Single(await server.VerdictsAsync(scene.Player.Uid));
        Assert.True(proof.Verdict == ProofScene.HonestVerdict, $"{proof.Verdict}: {proof.Reason}");
        if (!RecordedRuns.FilesKeepTickets)
            Assert.Equal("not the ticket's seed", proof.Reason);
        Assert.True(proof.CheckSeconds < 30, $"the check took {proof.CheckSeconds} s");
        Assert.InRange(proof.RunSeconds ?? 0, RecordedRuns.FilesKeepTickets ? 11 : 0, 13);

        var rank = await scene.Client.RankAsync(scene.Player, scene.End.ScoreText, "0", scene.End.ScoreText);
        var row = rank.Json.GetProperty("rankData").EnumerateArray().Single(r => r.GetProperty("rank").GetString() == rank.Member("myRank"));
        Assert.Equal(ProofScene.HonestVerdict, rank.Member("myProof"));
        Assert.Equal(ProofScene.HonestVerdict == "proved", row.TryGetProperty("proved", out var mark) && mark.GetString() == "1");
        Assert.Equal(0, scene.Workers.Busy);
    }

    /// The same ticket's proof sent again (the game did not hear the first answer) is answered alike and queued once.
    [Fact]
    public async Task A_proof_sent_twice_is_taken_once()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "proofs", ProofScene.Settings);
        var scene = await ProofScene.StartAsync(server, seconds: 3);
        var answers = await Task.WhenAll(scene.SendAsync(), scene.SendAsync(), scene.SendAsync());
        Assert.All(answers, a => Assert.Equal("queued", a.Member("proof")));
        Assert.Single(await server.VerdictsAsync(scene.Player.Uid));
    }

    /// Tickets are random, bound to their uid, expire after the setting's hours, and a player holds at most eight.
    [Fact]
    public async Task Tickets_are_fresh_and_a_player_holds_at_most_eight()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "proofs", ProofScene.Settings);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var tickets = new List<Ticket>();
        for (var i = 0; i < 10; i++)
            tickets.Add(await client.TicketAsync(player));

        Assert.All(tickets, t => Assert.Matches("^[0-9a-f]{32}$", t.Id));
        Assert.All(tickets, t => Assert.InRange(t.Seed, 0, int.MaxValue - 1));
        Assert.All(tickets, t => Assert.InRange(t.Expires, before + 12 * 3600 - 5, before + 12 * 3600 + 60));
        Assert.Equal(10, tickets.Select(t => t.Id).Distinct().Count());
        // The two oldest were dropped: a proof naming one is refused for good.
        var (file, end) = RecordedRuns.Record(new Dodgewing.Replay.RunSeed(tickets[0].Seed, tickets[0].Id), 1);
        var dropped = await client.ProofAsync(player, tickets[0].Id, end.ScoreText, file);
        Assert.Equal(("proofRefused", "ticket unknown or used"), (dropped.Member("errorMsg"), dropped.Member("reason")));
        var kept = await client.ProofAsync(player, tickets[2].Id, end.ScoreText, file);
        Assert.Equal("queued", kept.Member("proof"));

        // A ticket is answered only to a player whose proof of origin checks.
        var stranger = await client.SendSeededAsync(client.Common("TICKET", ProtocolClient.NewUid()), "no seed of this server");
        Assert.Equal(["errorMsg"], stranger.MemberNames);
        Assert.Equal("corruptedUser", stranger.Member("errorMsg"));
    }
}
