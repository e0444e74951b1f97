/*
 * Sends one faulty proof per case to a pooled server and follows it from the answer to the stored
 * verdict and the board. Cases maps a name to a send function and its expected outcome, All
 * crosses those names with the store kinds, and the theory runs one pair at a time. Each run
 * starts its own scene and looks up verdicts by that scene's player, so cases can share a server.
 * Body and Hash build requests by hand where the scene's SendAsync cannot produce the fault.
 */
using System.Net;
using System.Security.Cryptography;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;
using Dodgewing.Replay;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>
/// Bad proofs against the real server: each gets its answer and, when it was taken, its stored verdict; none puts a
/// mark on the board; the workers are free afterwards and the process's memory stays bounded.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class BadProofTests(ServerPool pool)
{
    /// <param name="Answer">"queued", "corruptedUser", or the reason of a "proofRefused".</param>
    /// <param name="Verdict">The stored verdict of a proof taken, null when none is stored.</param>
    /// <param name="Reason">A part of the stored reason, where this build's checker says it.</param>
    public sealed record Case(Func<ProofScene, Task<Reply>> Send, string Answer, string? Verdict = null, string? Reason = null);

    /// <summary>
    /// The names serve as theory data, so the delegates are looked up at run time. Cases answered
    /// "queued" name a verdict, because those faults are found only by the later check; the others
    /// leave it null, since they are refused before anything is stored. A malformed ticket id is
    /// answered "ticket unknown", a well-formed one that was not issued "ticket unknown or used".
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["truncated"] = new(s => s.SendAsync(s.File[..^100]), "queued", "check failed", "truncated"),
        ["one byte flipped"] = new(s => s.SendAsync(ReplayBytes.Flipped(s.File, s.File.Length / 2)), "queued", "check failed", "damaged"),
        ["random bytes"] = new(s => s.SendAsync(RandomNumberGenerator.GetBytes(4096)), "not a replay"),
        ["replay not Base64"] = new(s => s.Client.PostAsync(Body(s, replayText: "not*base64"), Hash(s, Body(s, replayText: "not*base64"))), "not a replay"),
        ["another build's file"] = new(s => s.SendAsync(RecordedRuns.Record(new RunSeed(s.Ticket.Seed, s.Ticket.Id), 2,
            new ReplayBuild("0.0.1-other", RandomNumberGenerator.GetBytes(32))).File), "queued", "other version"),
        ["a deflate bomb"] = new(s => s.SendAsync(ReplayBytes.WithDeflateBomb(s.File)), "queued", "check failed", "damaged"),
        ["a claimed run of 1,000 hours"] = new(s => s.SendAsync(ReplayBytes.WithClaimedSeconds(s.File, 1000 * 3600.0)), "queued", "check failed"),
        ["a seed that is no ticket's"] = new(s => s.SendAsync(RecordedRuns.Record(new RunSeed(s.Ticket.Seed ^ 0x5a5a, s.Ticket.Id), 3).File),
            "queued", "check failed", "ticket"),
        ["a score the run does not reach"] = new(s => s.SendAsync(score: Score(s.End.ScoreText, 100)), "queued", "check failed",
            RecordedRuns.FilesKeepTickets ? "does not reach" : null),
        ["a ticket reused"] = new(async s =>
        {
            // The truncated file uses up the ticket. The intact file sent next is also answered
            // "queued", but the single stored verdict still says "truncated", which shows that the
            // second file did not replace the first.
            Assert.Equal("queued", (await s.SendAsync(s.File[..^100])).Member("proof"));
            return await s.SendAsync();
        }, "queued", "check failed", "truncated"),
        ["another uid's ticket"] = new(async s =>
        {
            var other = await s.Client.RegisterAsync();
            // The ticket is real and unused but belongs to the second player, while the proof is
            // still sent as the scene's player.
            return await s.SendAsync(ticketId: (await s.Client.TicketAsync(other)).Id);
        }, "another player's ticket"),
        ["an expired ticket"] = new(async s =>
        {
            // One millisecond after the Unix epoch is in the past for any real clock, so the test
            // need not wait for the ticket to run out.
            await s.Server.ExecuteAsync("UPDATE tickets SET expires_ms = 1 WHERE ticket = @ticket", ("ticket", s.Ticket.Id));
            return await s.SendAsync();
        }, "ticket expired"),
        ["a ticket no server issued"] = new(s => s.SendAsync(ticketId: ProtocolClient.NewUid()), "ticket unknown or used"),
        ["a ticket that is no ticket"] = new(s => s.SendAsync(ticketId: "../../etc/passwd"), "ticket unknown"),
        ["a score that is no score"] = new(s => s.SendAsync(score: "1e308"), "not a score"),
        ["a proof for a uid that does not exist"] = new(s =>
            s.Client.ProofAsync(new Player(ProtocolClient.NewUid(), "a seed of no player"), s.Ticket.Id, s.End.ScoreText, s.File), "corruptedUser"),
        ["a digest of another body"] = new(s => s.Client.PostAsync(Body(s), Hash(s, Body(s) + " ")), "corruptedUser"),
    };

    public static TheoryData<string, string> All
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Every store kind gets every case: two kinds with 17 cases would give 34 rows.
            foreach (var store in StoreKinds.All)
                foreach (var name in Cases.Keys)
                    data.Add(store, name);
            return data;
        }
    }

    [Theory, MemberData(nameof(All))]
    public async Task A_bad_proof_gets_its_answer_and_verdict_and_ranks_nothing(string store, string name)
    {
        var server = await pool.GetAsync(store, "proofs", ProofScene.Settings);
        var scene = await ProofScene.StartAsync(server, seconds: 4);
        var (send, expected, verdict, reason) = Cases[name];

        var answer = await send(scene);

        // Refusals also come with status 200; only the body tells them apart.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        switch (expected)
        {
            case "queued":
                // The whole list of names is compared, so an extra member in the answer fails the
                // test too.
                Assert.Equal(["proof"], answer.MemberNames);
                Assert.Equal("queued", answer.Member("proof"));
                break;
            case "corruptedUser":
                Assert.Equal(["errorMsg"], answer.MemberNames);
                Assert.Equal("corruptedUser", answer.Member("errorMsg"));
                break;
            // Any other expected text is itself the reason of a "proofRefused", so a new refusal
            // case needs no branch here.
            default:
                Assert.Equal(["errorMsg", "reason"], answer.MemberNames);
                Assert.Equal(("proofRefused", expected), (answer.Member("errorMsg"), answer.Member("reason")));
                break;
        }

        var proofs = await server.VerdictsAsync(scene.Player.Uid);
        if (verdict is null)
        {
            Assert.Empty(proofs);
        }
        else
        {
            var proof = Assert.Single(proofs);
            // Assert.True is used for its message, which shows the stored reason when the verdict
            // is another one.
            Assert.True(proof.Verdict == verdict, $"{proof.Verdict}: {proof.Reason}");
            if (reason is not null)
                Assert.Contains(reason, proof.Reason);
            // A missing check time counts as 0 and passes. The 20 second ceiling matters for the
            // deflate bomb and the 1,000 hour claim, which must not be worked through at full
            // size.
            Assert.InRange(proof.CheckSeconds ?? 0, 0, 20);
            // A failed run is not kept; a run of another build is, for a server of that build.
            Assert.Equal(verdict == "other version", proof.ReplayBytes > 0);
        }

        // Nothing marked: the player's report of the score the proof claimed ranks without the mark.
        var rank = await scene.Client.RankAsync(scene.Player, scene.End.ScoreText, "0", scene.End.ScoreText);
        var rows = rank.Json.GetProperty("rankData").EnumerateArray().ToList();
        // Only the player's own row is examined, found by its rank, because other rows on a shared
        // board may rightly carry the mark. An unmarked row has no "proved" member at all.
        Assert.DoesNotContain(rows, r => r.GetProperty("rank").GetString() == rank.Member("myRank") && r.TryGetProperty("proved", out _));
        Assert.NotEqual("proved", rank.Member("myProof"));
        Assert.Equal(0, scene.Workers.Busy);
        // Shifting right by 20 turns bytes into MiB for the message: 1,073,741,824 becomes 1024.
        Assert.True(Environment.WorkingSet < 2L * 1024 * 1024 * 1024, $"the test process holds {Environment.WorkingSet >> 20} MiB");
    }

    /// <summary>
    /// Adds to a score in its displayed form: "1,234.50" with 100 more gives "1,334.50". The
    /// invariant culture keeps the comma and point the same on any machine.
    /// </summary>
    private static string Score(string text, double more) =>
        (double.Parse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture) + more)
        .ToString("N2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// To replace the replay, the body is cut where that member starts and closed again after the
    /// new text. This works only while "replay" is the last member, since whatever followed it
    /// would be lost.
    /// </summary>
    private static string Body(ProofScene s, string? replayText = null)
    {
        var body = ProofClient.ProofBody(s.Player.Uid, s.Ticket.Id, s.Client.Encrypt(s.End.ScoreText, s.Player.Seed), s.File);
        return replayText is null ? body : body[..body.IndexOf("\"replay\":\"", StringComparison.Ordinal)] + "\"replay\":\"" + replayText + "\"}";
    }

    /// <summary>
    /// The digest covers the exact text, so one added space makes it wrong. The case with bad
    /// Base64 builds its body twice, once to send and once to hash, and so relies on Body returning
    /// the same text both times.
    /// </summary>
    private static string Hash(ProofScene s, string body) => s.Client.SeededHash(body, s.Player.Seed);
}
