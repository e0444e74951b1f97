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
        Assert.InRange(proof.RunSeconds ?? 0, RecordedRuns.FilesKeepTickets ? 11 : 0, 13 + RecordedRuns.MaxExtraSeconds);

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

    /// "PROOF" has a body limit of its own: a proof past the protocol's 64 KiB is taken, one past its own limit is
    /// refused, and the other modes keep 64 KiB.
    [Fact]
    public async Task A_proof_has_its_own_body_limit_and_the_other_modes_keep_theirs()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "proofs-limit", new Dictionary<string, string>(ProofScene.Settings)
        {
            ["Limits:MaxProofBodyBytes"] = (256 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Proofs:Workers"] = "0",
        });
        var scene = await ProofScene.StartAsync(server, seconds: 1);
        byte[] Sized(int bytes) => [.. "DWREPLAY"u8.ToArray(), .. System.Security.Cryptography.RandomNumberGenerator.GetBytes(bytes)];

        Assert.Equal("queued", (await scene.SendAsync(Sized(150 * 1024))).Member("proof"));
        var ticket = await scene.Client.TicketAsync(scene.Player);
        var over = await scene.SendAsync(Sized(300 * 1024), ticketId: ticket.Id);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.Status);

        // Sent in chunks, without a length the server could refuse up front: read as far as the limit, then refused for good.
        var body = ProofClient.ProofBody(scene.Player.Uid, ticket.Id, scene.Client.Encrypt(scene.End.ScoreText, scene.Player.Seed), Sized(300 * 1024));
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoint)
        {
            Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(body))),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation("xx-plane-hash", scene.Client.SeededHash(body, scene.Player.Seed));
        using var chunked = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, chunked.StatusCode);
        Assert.Equal("{\"errorMsg\":\"proofRefused\",\"reason\":\"too large\"}", await chunked.Content.ReadAsStringAsync());

        // A "RANK" of the same size as the accepted proof is still over its limit.
        var rank = (scene.Client.RankFields(scene.Player, "1.00", "0", "1.00") with { check = new string('a', 150 * 1024) }).ToJson();
        var refused = await scene.Client.PostAsync(rank, scene.Client.SeededHash(rank, scene.Player.Seed), extraHeaders: [("Expect", "100-continue")]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
    }

    /// Large bodies are held whole while they are checked, so only a few are read at once: one past them is answered
    /// 503 (the game sends it again later), and once they are done the next is read as usual.
    [Fact]
    public async Task Only_a_few_large_proofs_are_read_at_once()
    {
        await using var server = await TestServer.StartAsync(StoreKinds.Sqlite, new Dictionary<string, string>(ProofScene.Settings) { ["Proofs:Workers"] = "0" });
        var scene = await ProofScene.StartAsync(server, seconds: 1);
        var release = new TaskCompletionSource();
        var body = System.Text.Encoding.UTF8.GetBytes(ProofClient.ProofBody(scene.Player.Uid, scene.Ticket.Id,
            scene.Client.Encrypt(scene.End.ScoreText, scene.Player.Seed), [.. "DWREPLAY"u8.ToArray(), .. new byte[200 * 1024]]));
        using var http = server.CreateClient();
        var stalled = Enumerable.Range(0, 16).Select(async _ =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoint) { Content = new StalledContent(body, release.Task) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            request.Headers.TryAddWithoutValidation("xx-plane-hash", "0");
            using var reply = await http.SendAsync(request);
            return reply.StatusCode;
        }).ToList();
        await Task.Delay(500);

        var ticket = await scene.Client.TicketAsync(scene.Player);
        var refused = await scene.SendAsync([.. "DWREPLAY"u8.ToArray(), .. new byte[100 * 1024]], ticketId: ticket.Id);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.NotNull(refused.Message.Headers.RetryAfter);

        release.SetResult();
        Assert.All(await Task.WhenAll(stalled), status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal("queued", (await scene.SendAsync([.. "DWREPLAY"u8.ToArray(), .. new byte[100 * 1024]], ticketId: ticket.Id)).Member("proof"));
    }

    /// A body whose first 100 KiB arrive at once and the rest only when the test lets it go.
    private sealed class StalledContent(byte[] body, Task release) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(body.AsMemory(0, 100 * 1024));
            await stream.FlushAsync();
            await release;
            await stream.WriteAsync(body.AsMemory(100 * 1024));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
