/*
 * Checks the admin verbs "proofs", "export-run" and "recheck" against a store that holds one
 * proved and one failed proof. ProofAsync takes each proof through the store's own calls, from
 * seed to finished verdict, with no server or checker involved. Both proofs submit the same
 * recorded file, so what the verbs report differs by verdict alone. The listing and the export are
 * checked before the recheck, because that verb moves the proved row back to "queued".
 */
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Admin;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Storage;
using Dodgewing.Replay;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>The operators' verbs on proofs, against each kind of store.</summary>
public sealed class AdminProofsTests
{
    /// <summary>
    /// The store is handed this fixed time in place of the clock, so ticket expiry (one hour on)
    /// and lease end (five minutes on) do not depend on when the test runs.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
    private const string Proved = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string Failed = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Proofs_recheck_and_export_run_work_on_the_store(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var proofs = (IProofStore)db.Store;
        var (file, end) = RecordedRuns.Record(new RunSeed(42, new string('c', 32)), 3);
        await ProofAsync(db.Store, Proved, file, ProofVerdicts.Proved, "proved");
        // The reason carries an escape character, the start of a terminal control sequence. The
        // listing must print it as '?', which leaves "[2J" behind as harmless text.
        await ProofAsync(db.Store, Failed, file, ProofVerdicts.Failed, "the replay diverged at second 2\u001b[2J");

        var list = await AdminCommandTests.AdminAsync(db.ServerSettings, "proofs");
        Assert.Equal((0, ""), (list.Code, list.Errors));
        Assert.Contains(Proved, list.Output);
        Assert.Contains("the replay diverged at second 2?[2J", list.Output);
        Assert.DoesNotContain('\u001b', list.Output);
        var one = await AdminCommandTests.AdminAsync(db.ServerSettings, "proofs", Failed, "--json");
        var row = Assert.Single(one.Json.GetProperty("proofs").EnumerateArray().ToList());
        // The failed proof was submitted with the full file, so 0 bytes here shows that finishing
        // it with this verdict dropped the replay.
        Assert.Equal(("check failed", 0), (row.GetProperty("verdict").GetString(), row.GetProperty("replayBytes").GetInt32()));

        // The proved run written out is the replay the game plays: read and played to its end with the game's classes.
        var folder = Directory.CreateTempSubdirectory("dodgewing-export-").FullName;
        var target = Path.Combine(folder, "best.dwreplay");
        var export = await AdminCommandTests.AdminAsync(db.ServerSettings, "export-run", Proved, target);
        Assert.True(export.Code == 0, export.Errors);
        Assert.Equal(file, await File.ReadAllBytesAsync(target));
        var player = new ReplayPlayer(ReplayFile.Read(await File.ReadAllBytesAsync(target), RecordedRuns.Build), RecordedRuns.Game);
        Assert.Equal(end, player.PlayToEnd());
        Assert.Null(player.Divergence);
        // The same command returned 0 a moment ago; now that the target exists it returns 1.
        Assert.Equal(1, (await AdminCommandTests.AdminAsync(db.ServerSettings, "export-run", Proved, target)).Code);
        // A new path is used so that the exit code can only come from the missing proved run, not
        // from an existing file.
        var none = await AdminCommandTests.AdminAsync(db.ServerSettings, "export-run", Failed, target + ".2");
        Assert.Equal((1, $"admin: {Failed} has no proved run\n"), (none.Code, none.Errors.Replace("\r", "")));

        // A failed run kept no replay, so only the proved one can be checked again.
        Assert.Equal(0, (await AdminCommandTests.AdminAsync(db.ServerSettings, "recheck", Failed, "--json")).Json.GetProperty("queued").GetInt32());
        var recheck = await AdminCommandTests.AdminAsync(db.ServerSettings, "recheck", Proved, "--json");
        Assert.Equal(1, recheck.Json.GetProperty("queued").GetInt32());
        // Single also shows that the recheck reuses the stored row and adds no second one.
        Assert.Equal("queued", (await proofs.GetProofsAsync(Proved, 10, default)).Single().State);

        // Exit code 2 marks a malformed command (no uid, no target path, a uid of the wrong
        // shape), while 1 above marks a well-formed one that could not be carried out.
        Assert.Equal(2, (await AdminCommandTests.AdminAsync(db.ServerSettings, "recheck")).Code);
        Assert.Equal(2, (await AdminCommandTests.AdminAsync(db.ServerSettings, "export-run", Proved)).Code);
        Assert.Equal(2, (await AdminCommandTests.AdminAsync(db.ServerSettings, "proofs", "not-a-uid")).Code);
        Directory.Delete(folder, recursive: true);
    }

    private static async Task ProofAsync(IGameStore store, string uid, byte[] file, string verdict, string reason)
    {
        var proofs = (IProofStore)store;
        await store.SetPendingSeedAsync(uid, "s", default);
        await store.ConfirmSeedAsync(uid, "s", default);
        var ticket = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await proofs.IssueTicketAsync(uid, ticket, 42, Now, Now.AddHours(1), 8, default);
        await proofs.TakeProofAsync(new ProofSubmission(uid, ticket, 300, file, Now), 4, 100, default);
        // The lease names no uid and takes whatever proof is waiting. It gets this one because
        // each call finishes its proof before the next call begins, so do not run these calls in
        // parallel.
        var job = await proofs.LeaseProofAsync("admin-test/1", Now, Now.AddMinutes(5), default);
        // The worker name must be the one that took the lease; true means the store accepted the
        // verdict.
        Assert.True(await proofs.FinishProofAsync(job!.Id, "admin-test/1", new ProofResult(verdict, reason, 3, 0.01), Now, default));
    }
}
