/*
 * Carries a run's proof from ticket to verdict over the tables tickets, proofs and players, and
 * answers the boards built on the verdicts. A ticket is issued, exchanged for a proof row in state
 * 'queued', leased as 'checking' and finished as 'done'; a lapsed or returned lease and a recheck
 * lead back into the queue. Finishing also moves the player's proved best and the rank buckets, so
 * both follow the proofs' verdicts. Writers run their statements inside one WriteAsync call, while
 * readers open a session of their own. Times are stored as Unix milliseconds and scores as whole
 * cents.
 */
using System.Globalization;
using Dodgewing.GameServer.Proofs;

namespace Dodgewing.GameServer.Storage;

public abstract partial class RelationalGameStore : IProofStore
{
    /// <summary>
    /// Covers 'queued' and 'checking' alike, so a proof under check still fills a place in the
    /// quotas and the queue length. A finished proof sent back by RecheckAsync counts again, though
    /// it still has its old verdict.
    /// </summary>
    private const string Waiting = "state <> 'done'";

    /// Appended to the pick of the next waiting proof, so that instances sharing the queue pass over each other's.
    protected virtual string SkipLockedClause => "";

    public Task IssueTicketAsync(string uid, string ticket, int seed, DateTimeOffset issuedAt, DateTimeOffset expiresAt, int keep, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        CheckText(ticket, nameof(ticket));
        // With keep at 0 the delete below would remove the very ticket just inserted, since its
        // inner select would name no id to spare.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(keep);
        return WriteAsync(async session =>
        {
            await session.Command("INSERT INTO tickets (ticket, uid, seed, issued_ms, expires_ms) VALUES (@ticket, @uid, @seed, @issued, @expires)",
                ("ticket", ticket), ("uid", uid), ("seed", seed), ("issued", issuedAt.ToUnixTimeMilliseconds()),
                ("expires", expiresAt.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(ct);
            // Runs after the insert, so the new ticket is one of those kept. With keep = 3, a
            // player's fourth ticket pushes out the one with the lowest id. Tickets that expired
            // before issuedAt go even when they are among the newest.
            return await session.Command(
                "DELETE FROM tickets WHERE uid = @uid AND (expires_ms < @now OR id NOT IN (SELECT id FROM tickets WHERE uid = @uid ORDER BY id DESC LIMIT @keep))",
                ("uid", uid), ("now", issuedAt.ToUnixTimeMilliseconds()), ("keep", (long)keep)).ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// The order of the checks decides the answer when several would apply. Each refusal returns
    /// before the first write, so a ticket turned away by a quota can be sent again until it
    /// expires.
    /// </summary>
    public Task<ProofTake> TakeProofAsync(ProofSubmission proof, int maxQueuedPerUid, int maxQueued, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(proof);
        CheckText(proof.Uid, nameof(proof));
        CheckText(proof.Ticket, nameof(proof));
        var now = proof.ReceivedAt.ToUnixTimeMilliseconds();
        return WriteAsync(async session =>
        {
            // The player's row first: proofs of one player are taken one at a time, so its quota holds.
            var player = await session.Command("SELECT uid FROM players WHERE uid = @uid" + LockRowClause, ("uid", proof.Uid)).ExecuteScalarAsync(ct);
            if (player is null or DBNull)
                return ProofTake.UnknownTicket;
            // Looked up before the ticket, because a successful take deletes the ticket: a resend
            // of the same proof would otherwise read as UnknownTicket instead of AlreadyTaken.
            // Another player's used ticket is answered as if it did not exist.
            var taken = await session.Command("SELECT uid FROM proofs WHERE ticket = @ticket", ("ticket", proof.Ticket)).ExecuteScalarAsync(ct) as string;
            if (taken is not null)
                return taken == proof.Uid ? ProofTake.AlreadyTaken : ProofTake.UnknownTicket;

            string owner;
            long seed, issued, expires;
            await using (var reader = await session.Command("SELECT uid, seed, issued_ms, expires_ms FROM tickets WHERE ticket = @ticket",
                ("ticket", proof.Ticket)).ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct))
                    return ProofTake.UnknownTicket;
                owner = reader.GetString(0);
                seed = reader.GetInt64(1);
                issued = reader.GetInt64(2);
                expires = reader.GetInt64(3);
            }
            if (owner != proof.Uid)
                return ProofTake.OtherPlayersTicket;
            // Measured at the time of receipt, and the last millisecond still counts: a ticket
            // expiring at 5000 is taken at 5000 and refused at 5001.
            if (expires < now)
                return ProofTake.ExpiredTicket;
            // The new proof is not in the count yet, hence >=. With a limit of 2, a player with
            // one waiting proof may add another, and one with two may not. The player's own quota
            // is tested first, so it is the answer when both limits are reached.
            if (await CountAsync(session, $"SELECT COUNT(*) FROM proofs WHERE uid = @uid AND {Waiting}", ct, ("uid", proof.Uid)) >= maxQueuedPerUid)
                return ProofTake.OverPlayerQuota;
            if (await CountAsync(session, $"SELECT COUNT(*) FROM proofs WHERE {Waiting}", ct) >= maxQueued)
                return ProofTake.QueueFull;

            // Seed and issue time are copied from the ticket because its row is deleted next and
            // the checker gets them from the proof. The cast to int loses nothing, as
            // IssueTicketAsync stores an int.
            await session.Command(
                "INSERT INTO proofs (ticket, uid, ticket_seed, issued_ms, received_ms, score_cents, replay, state) " +
                "VALUES (@ticket, @uid, @seed, @issued, @received, @cents, @replay, 'queued')",
                ("ticket", proof.Ticket), ("uid", proof.Uid), ("seed", (int)seed), ("issued", issued), ("received", now),
                ("cents", proof.ScoreCents), ("replay", proof.Replay)).ExecuteNonQueryAsync(ct);
            // Used up: the proof row now stands for the ticket.
            await session.Command("DELETE FROM tickets WHERE ticket = @ticket", ("ticket", proof.Ticket)).ExecuteNonQueryAsync(ct);
            return ProofTake.Queued;
        }, ct);
    }

    /// <summary>
    /// Hands the oldest available proof to the owner, or null when none is available.
    /// FinishProofAsync must be called with the same owner, which is how it knows the lease is
    /// still held.
    /// </summary>
    public Task<ProofJob?> LeaseProofAsync(string owner, DateTimeOffset now, DateTimeOffset leaseUntil, CancellationToken ct)
    {
        CheckText(owner, nameof(owner));
        return WriteAsync(async session =>
        {
            // Picks and marks the row in one statement. A 'checking' row is available once its
            // lease has run out: with lease_until_ms = 1000 it can be taken at 1001, not at 1000.
            // Attempts rise when the lease is taken, so a checker that dies midway has still used
            // one, and RETURNING gives the raised number.
            var cmd = session.Command(
                "UPDATE proofs SET state = 'checking', lease_owner = @owner, lease_until_ms = @until, attempts = attempts + 1 " +
                $"WHERE id = (SELECT id FROM proofs WHERE {Waiting} AND (state = 'queued' OR lease_until_ms < @now) ORDER BY id LIMIT 1{SkipLockedClause}) " +
                "RETURNING id, uid, ticket, ticket_seed, issued_ms, received_ms, score_cents, replay, attempts",
                ("owner", owner), ("until", leaseUntil.ToUnixTimeMilliseconds()), ("now", now.ToUnixTimeMilliseconds()));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                return null;
            // GetValue with Convert accepts whichever integer type the provider returns for the
            // column, where a typed getter may insist on one width.
            return new ProofJob(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
                reader.GetInt64(6), reader.GetFieldValue<byte[]>(7), Convert.ToInt32(reader.GetValue(8), CultureInfo.InvariantCulture));
        }, ct);
    }

    /// <summary>
    /// Puts back the leases of owners whose name starts with instance, without waiting for them to
    /// run out. With instance "a1-" and exceptOwner "a1-7", the leases of "a1-6" are returned,
    /// while those of "a1-7" and "b2-1" stay. Comparing with substr keeps % and _ in a name
    /// literal, which LIKE would not. Attempts are left as they are.
    /// </summary>
    public Task<int> RequeueLeasesAsync(string instance, string exceptOwner, CancellationToken ct)
    {
        CheckText(instance, nameof(instance));
        CheckText(exceptOwner, nameof(exceptOwner));
        return WriteAsync(session => session.Command(
            "UPDATE proofs SET state = 'queued', lease_owner = NULL, lease_until_ms = NULL " +
            "WHERE state = 'checking' AND substr(lease_owner, 1, @length) = @instance AND lease_owner <> @owner",
            ("length", instance.Length), ("instance", instance), ("owner", exceptOwner)).ExecuteNonQueryAsync(ct), ct);
    }

    /// <summary>
    /// Returns true only if the owner still held the lease. When another owner has taken the proof
    /// over, the update matches no row and the late result is dropped. A lease that has run out but
    /// was not taken over still counts, because its end time is not tested.
    /// </summary>
    public Task<bool> FinishProofAsync(long id, string owner, ProofResult result, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(result);
        CheckText(owner, nameof(owner));
        CheckText(result.Reason, nameof(result));
        // A failed run's replay is not kept: it proves nothing, and keeping it would let a player fill the disk.
        var keepReplay = result.Verdict is ProofVerdicts.Proved or ProofVerdicts.OtherVersion;
        return WriteAsync(async session =>
        {
            // A replay that is not kept becomes an empty value, and length(replay) > 0 then leaves
            // the row out of rechecks and watchable runs. The check time is rounded to whole
            // milliseconds, so 1.2344 seconds is stored as 1234.
            var cmd = session.Command(
                "UPDATE proofs SET state = 'done', verdict = @verdict, reason = @reason, run_seconds = @run, check_ms = @check, checked_ms = @now, " +
                "lease_owner = NULL, lease_until_ms = NULL" + (keepReplay ? "" : ", replay = @empty") +
                " WHERE id = @id AND state = 'checking' AND lease_owner = @owner RETURNING uid",
                ("verdict", result.Verdict), ("reason", result.Reason), ("run", result.RunSeconds),
                ("check", (long)Math.Round(result.CheckSeconds * 1000)), ("now", now.ToUnixTimeMilliseconds()), ("empty", Array.Empty<byte>()),
                ("id", id), ("owner", owner));
            if (await cmd.ExecuteScalarAsync(ct) is not string uid)
                return false;
            // Needed after any verdict, not just Proved: a recheck can replace an earlier Proved,
            // and the player's best must then fall.
            await MoveProvedBestAsync(session, uid, ct);
            return true;
        }, ct);
    }

    /// Puts the player's proved best in step with its proofs: the highest score a Proved verdict stands for, or off the
    /// proved board when none does. Locks the player row, then the bucket rows, as a report does.
    private async Task MoveProvedBestAsync(StoreSession session, string uid, CancellationToken ct)
    {
        var current = await ReadProvedAsync(session, uid, ct);
        if (current is not { } was)
            return;
        // A proof waiting for a recheck still counts here through its old verdict. MAX over no
        // rows gives NULL, which becomes a null cents below.
        var best = await session.Command($"SELECT MAX(score_cents) FROM proofs WHERE uid = @uid AND verdict = '{ProofVerdicts.Proved}'",
            ("uid", uid)).ExecuteScalarAsync(ct);
        long? cents = best is null or DBNull ? null : Convert.ToInt64(best, CultureInfo.InvariantCulture);
        // The sequence, not the score, tells whether the player is on the proved board, since
        // proved_cents is 0 for a player off it and could also be a proved score.
        var ranked = was.Seq > 0;
        // Null equals null here, so an unranked player without a proof stops at this point. So
        // does one whose best is unchanged, which keeps its sequence and with it its place among
        // ties.
        if (cents == (ranked ? was.Cents : null))
            return;
        // Reached only by a ranked player, as an unranked one with no proof has returned above, so
        // was.Cents is a real entry to take out.
        if (cents is null)
        {
            await session.Command("UPDATE players SET proved_cents = 0, proved_seq = 0 WHERE uid = @uid", ("uid", uid)).ExecuteNonQueryAsync(ct);
            // The buckets leave out players taken off the board, so only the player row changes
            // for them. Counting them here would shift the others' ranks.
            if (!was.Removed)
                await ApplyBucketChangesAsync(session, RankBuckets.Proved, RankBuckets.Entry(was.Cents, -1), ct);
            return;
        }
        // Any change of score, up or down, takes a new sequence, and ties are ranked by the lower
        // sequence first.
        var seq = await NextSequenceAsync(session, ct);
        await session.Command("UPDATE players SET proved_cents = @cents, proved_seq = @seq WHERE uid = @uid",
            ("cents", cents.Value), ("seq", seq), ("uid", uid)).ExecuteNonQueryAsync(ct);
        // A rise from 1200 to 1500 passes both values; a player new to the board passes null,
        // having no old entry to move.
        if (!was.Removed)
            await ApplyBucketChangesAsync(session, RankBuckets.Proved, RankBuckets.Changes(ranked ? was.Cents : null, cents.Value), ct);
    }

    /// The player's proved best and whether an operator took it off the board; locks the row where the database needs it.
    private protected async Task<(long Cents, long Seq, bool Removed)?> ReadProvedAsync(StoreSession session, string uid, CancellationToken ct)
    {
        await using var reader = await session.Command("SELECT proved_cents, proved_seq, removed_ms FROM players WHERE uid = @uid" + LockRowClause,
            ("uid", uid)).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return (reader.GetInt64(0), reader.GetInt64(1), !reader.IsDBNull(2));
    }

    public async Task<IReadOnlyList<MarkedRankRow>> GetMarkedTopAsync(int count, ProofRule rule, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // The capacity is capped so that a huge count does not reserve memory for rows that may
        // not exist.
        var rows = new List<MarkedRankRow>(Math.Min(count, 1000));
        if (count == 0)
            return rows;
        await using var session = await OpenAsync(ct);
        // The row's run to watch: the first proof of its score whose replay was kept (a row's score may be proved twice).
        var sql = rule == ProofRule.Required
            ? $"SELECT p.nickname, p.proved_cents, 1, {WatchableProof("p.uid", "p.proved_cents")} FROM players p WHERE {RankBuckets.Proved.OnBoard} " +
              "ORDER BY p.proved_cents DESC, p.proved_seq ASC LIMIT @count"
            : $"SELECT p.nickname, p.best_cents, CASE WHEN EXISTS (SELECT 1 FROM proofs f WHERE f.uid = p.uid AND f.score_cents = p.best_cents " +
              $"AND f.verdict = '{ProofVerdicts.Proved}') THEN 1 ELSE 0 END, {WatchableProof("p.uid", "p.best_cents")} FROM players p WHERE {RankBuckets.OnBoard} " +
              "ORDER BY p.best_cents DESC, p.seq ASC LIMIT @count";
        await using var reader = await session.Command(sql, ("count", (long)count)).ExecuteReaderAsync(ct);
        // Ranks are the row's position, so equal scores get different, consecutive ranks.
        while (await reader.ReadAsync(ct))
            rows.Add(new MarkedRankRow(rows.Count + 1, reader.IsDBNull(0) ? "" : reader.GetString(0), RankBuckets.FromCents(reader.GetInt64(1)),
                Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) == 1)
            {
                // 0 means there is no run to watch for this row.
                ProofId = reader.IsDBNull(3) ? 0 : Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture),
            });
        return rows;
    }

    public async Task<long> GetProvedRankAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        await using var session = await OpenAsync(ct);
        var result = await session.Command(RankBuckets.Proved.RankSql, ("uid", uid)).ExecuteScalarAsync(ct);
        // 0 means the player has no rank.
        return result is null or DBNull ? 0 : Convert.ToInt64(result, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sums up the proofs of the player's best in one word, in the order Proved, Waiting,
    /// OtherVersion, Failed, None. A player without a kept best gets None, because the inner select
    /// is then NULL and matches no proof.
    /// </summary>
    public async Task<string> GetMyProofAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        await using var session = await OpenAsync(ct);
        // The newest proofs of the kept best; a player who sent many of the same score is answered from a bounded few.
        var cmd = session.Command(
            "SELECT state, verdict FROM proofs WHERE uid = @uid AND score_cents = (SELECT best_cents FROM players WHERE uid = @uid AND seq > 0) " +
            "ORDER BY id DESC LIMIT 64", ("uid", uid));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        bool waiting = false, otherVersion = false, failed = false;
        while (await reader.ReadAsync(ct))
        {
            var verdict = reader.IsDBNull(1) ? null : reader.GetString(1);
            if (verdict == ProofVerdicts.Proved)
                return ProofVerdicts.Proved;
            // The flags are gathered over all the rows read, so an older proof still queued
            // outweighs a newer failed one. A rechecked OtherVersion row sets two flags and is
            // reported as Waiting.
            waiting |= reader.GetString(0) != "done";
            otherVersion |= verdict == ProofVerdicts.OtherVersion;
            failed |= verdict == ProofVerdicts.Failed;
        }
        return waiting ? ProofVerdicts.Waiting : otherVersion ? ProofVerdicts.OtherVersion : failed ? ProofVerdicts.Failed : ProofVerdicts.None;
    }

    public async Task<long> GetQueueLengthAsync(CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        return await CountAsync(session, $"SELECT COUNT(*) FROM proofs WHERE {Waiting}", ct);
    }

    /// <summary>
    /// Uses the same strict limit as TakeProofAsync, so a ticket that could still be taken at now
    /// is not deleted.
    /// </summary>
    public Task<int> ExpireTicketsAsync(DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(session => session.Command("DELETE FROM tickets WHERE expires_ms < @now", ("now", now.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(ct), ct);

    public async Task<IReadOnlyList<ProofRow>> GetProofsAsync(string? uid, int limit, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        if (uid is not null)
            CheckText(uid, nameof(uid));
        var parameters = new List<(string, object?)> { ("limit", (long)limit) };
        if (uid is not null) parameters.Add(("uid", uid));
        await using var session = await OpenAsync(ct);
        // Sends only the size of each replay, not its bytes; 0 marks one that was emptied.
        // Verdict, reason and times are null until a first check has finished.
        var cmd = session.Command(
            "SELECT id, uid, received_ms, score_cents, state, verdict, reason, run_seconds, check_ms, attempts, length(replay) FROM proofs" +
            (uid is null ? "" : " WHERE uid = @uid") + " ORDER BY id DESC LIMIT @limit", [.. parameters]);
        var rows = new List<ProofRow>(Math.Min(limit, 1000));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new ProofRow(reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                RankBuckets.FromCents(reader.GetInt64(3)), reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5),
                reader.IsDBNull(6) ? null : reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetDouble(7),
                reader.IsDBNull(8) ? null : reader.GetInt64(8) / 1000.0, Convert.ToInt32(reader.GetValue(9), CultureInfo.InvariantCulture),
                Convert.ToInt64(reader.GetValue(10), CultureInfo.InvariantCulture)));
        return rows;
    }

    /// <summary>
    /// Returns how many proofs were queued again, 0 also for an unknown player. Proofs whose replay
    /// was emptied are passed over, as there is nothing left to run.
    /// </summary>
    public Task<int> RecheckAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        return WriteAsync(async session =>
        {
            if (await ReadProvedAsync(session, uid, ct) is null)
                return 0;
            // The verdict stays until the new check replaces it, so the board does not lose a mark in between.
            return await session.Command(
                "UPDATE proofs SET state = 'queued', lease_owner = NULL, lease_until_ms = NULL, attempts = 0 " +
                "WHERE uid = @uid AND state = 'done' AND length(replay) > 0", ("uid", uid)).ExecuteNonQueryAsync(ct);
        }, ct);
    }

    public async Task<byte[]?> GetProvedReplayAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        await using var session = await OpenAsync(ct);
        // For equal scores the lowest id wins. The cast turns both a missing row and a NULL into
        // null.
        return await session.Command(
            $"SELECT replay FROM proofs WHERE uid = @uid AND verdict = '{ProofVerdicts.Proved}' ORDER BY score_cents DESC, id ASC LIMIT 1",
            ("uid", uid)).ExecuteScalarAsync(ct) as byte[];
    }

    /// The statement part that names the first proved proof of a player's score whose replay is kept (NULL: none).
    private protected static string WatchableProof(string uid, string cents) =>
        $"(SELECT MIN(w.id) FROM proofs w WHERE w.uid = {uid} AND w.score_cents = {cents} AND w.verdict = '{ProofVerdicts.Proved}' AND length(w.replay) > 0)";

    /// <summary>
    /// Tests the verdict and the replay again, although the id may come from a board row's ProofId,
    /// because a recheck can have changed them since the board was read.
    /// </summary>
    public async Task<byte[]?> GetWatchableReplayAsync(long id, CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        // A player an operator took off the board shows no run, even to one who kept the id.
        return await session.Command(
            $"SELECT f.replay FROM proofs f JOIN players p ON p.uid = f.uid WHERE f.id = @id AND f.verdict = '{ProofVerdicts.Proved}' " +
            "AND length(f.replay) > 0 AND p.removed_ms IS NULL", ("id", id)).ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// COUNT gives one row even when nothing matches, so there is no null to handle. The sql is run
    /// as given; values belong in parameters.
    /// </summary>
    private static async Task<long> CountAsync(StoreSession session, string sql, CancellationToken ct, params (string, object?)[] parameters) =>
        Convert.ToInt64(await session.Command(sql, parameters).ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
}
