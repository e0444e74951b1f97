/*
 * Runs the proof queue and the boards directly against a store, once for each kind that
 * StoreUnderTest.Kinds gives, without a server or real replays. The helpers make a player, queue a
 * proof on a fresh ticket, and lease and finish it with a chosen verdict; the tests then read
 * marks, ranks and stored replays. Leases are taken without naming a player, so the order in which
 * proofs are queued and finished decides which job a lease returns. The first test is one long
 * story in which every step builds on the state left before it.
 */
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Storage;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>The board's marks and the proved board as the store keeps them, from verdicts put in through the queue.</summary>
public sealed class ProvedBoardTests
{
    /// <summary>
    /// The one clock of these tests. Tickets, leases and verdicts get times counted from it, so a
    /// lease runs out by passing a later time, not by waiting.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Marks_and_the_proved_board_follow_the_verdicts(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        var proofs = (IProofStore)store;
        var (a, b, c, d) = (await PlayerAsync(store, "a"), await PlayerAsync(store, "b"), await PlayerAsync(store, "c"), await PlayerAsync(store, "d"));
        await store.ReportScoreAsync(a, 100, 0, 100, default);
        await store.ReportScoreAsync(b, 200, 0, 200, default);
        await store.ReportScoreAsync(c, 300, 0, 300, default);
        await store.ReportScoreAsync(d, 50, 0, 50, default);
        // Each of these two calls finishes its own proof before the next is queued. The proof of d
        // is queued last and left unleased, so it is the only one waiting.
        await CheckedAsync(proofs, a, 100, ProofVerdicts.Proved);
        await CheckedAsync(proofs, b, 200, ProofVerdicts.Failed);
        await QueuedAsync(proofs, d, 50);

        // Marked lists all four by score and flags only the proved one; Required drops everybody
        // but a, although b and c reported more.
        Assert.Equal([("c", 300.0, false), ("b", 200, false), ("a", 100, true), ("d", 50, false)], await BoardAsync(proofs, ProofRule.Marked));
        Assert.Equal([("a", 100.0, true)], await BoardAsync(proofs, ProofRule.Required));
        // A proved rank of 0 means the player is not on the proved board: b failed its check and c
        // sent no proof.
        Assert.Equal((1L, 0L, 0L), (await proofs.GetProvedRankAsync(a, default), await proofs.GetProvedRankAsync(b, default), await proofs.GetProvedRankAsync(c, default)));
        Assert.Equal(["proved", "check failed", "none", "waiting"],
            [await proofs.GetMyProofAsync(a, default), await proofs.GetMyProofAsync(b, default), await proofs.GetMyProofAsync(c, default), await proofs.GetMyProofAsync(d, default)]);

        // Nothing but d's proof is waiting, so this lease must return it.
        var waiting = await proofs.LeaseProofAsync("tester/1", Now, Now.AddMinutes(5), default);
        Assert.True(await proofs.FinishProofAsync(waiting!.Id, "tester/1", new ProofResult(ProofVerdicts.OtherVersion, "other version", 0, 0), Now, default));
        Assert.Equal("other version", await proofs.GetMyProofAsync(d, default));

        // A better report without a proof: unmarked on the board of reports, the proved 100 still stands on the other.
        await store.ReportScoreAsync(a, 150, 0, 150, default);
        Assert.Contains(("a", 150.0, false), await BoardAsync(proofs, ProofRule.Marked));
        Assert.Equal([("a", 100.0, true)], await BoardAsync(proofs, ProofRule.Required));
        // The answer is about the best reported score, now 150, which has no proof; the verdict on
        // 100 does not carry over.
        Assert.Equal("none", await proofs.GetMyProofAsync(a, default));

        // A proved run above it moves the proved best, with the rank structure kept in step.
        await CheckedAsync(proofs, c, 300, ProofVerdicts.Proved);
        Assert.Equal([("c", 300.0, true), ("a", 100, true)], await BoardAsync(proofs, ProofRule.Required));
        Assert.Equal((2L, 1L), (await proofs.GetProvedRankAsync(a, default), await proofs.GetProvedRankAsync(c, default)));
        Assert.True(await store.CheckIntegrityAsync(default));

        // Taken off the board by an operator: off the proved board too, and back with it.
        var admin = (IGameStoreAdmin)store;
        await admin.SetRemovedAsync(c, true, Now, default);
        // With c gone, a moves from rank 2 to 1. The integrity check follows because removal must
        // change the board and its rank structure together.
        Assert.Equal([("a", 100.0, true)], await BoardAsync(proofs, ProofRule.Required));
        Assert.Equal(1L, await proofs.GetProvedRankAsync(a, default));
        Assert.True(await store.CheckIntegrityAsync(default));
        await admin.SetRemovedAsync(c, false, Now, default);
        Assert.Equal(2L, await proofs.GetProvedRankAsync(a, default));

        // Checked again and found wanting: the run no longer ranks as proved.
        Assert.Equal(1, await proofs.RecheckAsync(c, default));
        var again = await proofs.LeaseProofAsync("tester/1", Now, Now.AddMinutes(5), default);
        Assert.Equal(c, again!.Uid);
        Assert.True(await proofs.FinishProofAsync(again.Id, "tester/1", new ProofResult(ProofVerdicts.Failed, "checked again", 0, 0), Now, default));
        Assert.Equal([("a", 100.0, true)], await BoardAsync(proofs, ProofRule.Required));
        // Losing the verdict also withdraws c's replay, while a's is still the three bytes that
        // QueuedAsync sent.
        Assert.Null(await proofs.GetProvedReplayAsync(c, default));
        Assert.Equal([1, 2, 3], await proofs.GetProvedReplayAsync(a, default));
        Assert.True(await store.CheckIntegrityAsync(default));
    }

    /// A lease that ran out goes to the next worker, and the first worker's late verdict is not stored.
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_verdict_after_the_lease_ran_out_is_not_stored(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var proofs = (IProofStore)db.Store;
        await QueuedAsync(proofs, await PlayerAsync(db.Store, "e"), 10);
        // The first lease holds from 0 to 10 seconds. At 5 seconds a second worker gets nothing;
        // at 11 seconds it gets the same proof.
        var first = await proofs.LeaseProofAsync("one/1", Now, Now.AddSeconds(10), default);
        Assert.Null(await proofs.LeaseProofAsync("two/1", Now.AddSeconds(5), Now.AddSeconds(15), default));
        var second = await proofs.LeaseProofAsync("two/1", Now.AddSeconds(11), Now.AddSeconds(21), default);
        Assert.Equal(first!.Id, second!.Id);
        // Attempts counts leases, not verdicts: two so far, and no verdict yet.
        Assert.Equal(2, second.Attempts);
        // The time passed here lies before the end of either lease, so the refusal rests on who
        // holds the proof now and not on the clock. Both calls use the same id and differ in the
        // worker's name.
        Assert.False(await proofs.FinishProofAsync(first.Id, "one/1", new ProofResult(ProofVerdicts.Proved, "late", 1, 1), Now, default));
        Assert.True(await proofs.FinishProofAsync(second.Id, "two/1", new ProofResult(ProofVerdicts.Failed, "in time", 1, 1), Now, default));
        Assert.Equal("check failed", (await proofs.GetProofsAsync(null, 10, default)).Single().Verdict);
    }

    /// <summary>
    /// The seed is set as pending, then confirmed with the same value, before the nickname is
    /// given. The uid is random, so the board checks compare nicknames.
    /// </summary>
    private static async Task<string> PlayerAsync(IGameStore store, string nickname)
    {
        var uid = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await store.SetPendingSeedAsync(uid, "s", default);
        await store.ConfirmSeedAsync(uid, "s", default);
        await store.SetNicknameAsync(uid, nickname, default);
        return uid;
    }

    /// <summary>
    /// Each call needs its own ticket, so a random one is issued first. The score goes in as
    /// hundredths, so 50 becomes 5000; the cast cuts off any further fraction.
    /// </summary>
    private static async Task<string> QueuedAsync(IProofStore proofs, string uid, double score)
    {
        var ticket = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await proofs.IssueTicketAsync(uid, ticket, 1, Now, Now.AddHours(1), 8, default);
        Assert.Equal(ProofTake.Queued, await proofs.TakeProofAsync(new ProofSubmission(uid, ticket, (long)(score * 100), [1, 2, 3], Now), 4, 100, default));
        return ticket;
    }

    /// <summary>
    /// Needs a queue with nothing else waiting, because the lease cannot ask for a player. The
    /// check on the uid stops the test if another proof was handed out instead.
    /// </summary>
    private static async Task CheckedAsync(IProofStore proofs, string uid, double score, string verdict)
    {
        await QueuedAsync(proofs, uid, score);
        var job = await proofs.LeaseProofAsync("tester/1", Now, Now.AddMinutes(5), default);
        Assert.Equal(uid, job!.Uid);
        Assert.True(await proofs.FinishProofAsync(job.Id, "tester/1", new ProofResult(verdict, verdict, 1, 0.01), Now, default));
    }

    /// <summary>
    /// Rows become plain tuples, which compare by value, so a whole board can be checked in order
    /// with one assertion.
    /// </summary>
    private static async Task<List<(string, double, bool)>> BoardAsync(IProofStore proofs, ProofRule rule) =>
        (await proofs.GetMarkedTopAsync(50, rule, default)).Select(r => (r.Nickname, r.Score, r.Proved)).ToList();
}
