/*
 * Keeps players, best scores, ranks, nicknames and reports in SQL tables, leaving connections and
 * transactions to a subclass. Reads borrow a session from OpenAsync; changes go as a delegate to
 * WriteAsync, which commits them as one unit. A score report reads the player's standing, takes a
 * sequence number if the best rises, updates the row, adjusts the bucket counts and reads the new
 * rank, all in one transaction. The bucket tables are counts derived from the players rows, so
 * both must change together; CheckIntegrityAsync compares them and RebuildRankStructureAsync
 * recounts the reported board.
 */
using System.Data;
using System.Data.Common;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// What SQLite and PostgreSQL share: the schema's shape, the statements, the rank structure upkeep. The subclasses
/// supply connections, transactions, the sequence for tie-breaking and their own schema and integrity details.
/// All outside values travel as parameters; the only text built into statements is the structure's own constants.
/// </summary>
public abstract partial class RelationalGameStore : IGameStore, IGameStoreAdmin
{
    private readonly GameStoreOptions _options;
    /// <summary>
    /// Writes still running after ReportScoreAsync has answered, filled only when the test option
    /// is on. The list is its own lock, and DisposeAsync waits for what is left in it.
    /// </summary>
    private readonly List<Task> _lateCommits = [];

    protected RelationalGameStore(GameStoreOptions options)
    {
        // Checked at construction, so a store with this option set cannot exist unless the
        // environment variable is exactly "1".
        if (options.TestOnlyAcknowledgeBeforeCommit && Environment.GetEnvironmentVariable(GameStoreOptions.TestHooksVariable) != "1")
            throw new InvalidOperationException(
                $"Storage:TestOnlyAcknowledgeBeforeCommit loses acknowledged reports on a crash; it is refused unless {GameStoreOptions.TestHooksVariable}=1.");
        _options = options;
    }

    protected GameStoreOptions Options => _options;

    /// <summary>Lends a connection ready for use.</summary>
    protected abstract ValueTask<StoreSession> OpenAsync(CancellationToken ct);

    /// <summary>Runs work in one write transaction (set on the session) and commits it; the subclass chooses locking and isolation.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct);

    /// <summary>Takes the next tie-breaking sequence number inside the transaction.</summary>
    protected abstract Task<long> NextSequenceAsync(StoreSession session, CancellationToken ct);

    /// <summary>Appended to the read of the player row inside a report, to lock it where the database needs that.</summary>
    protected abstract string LockRowClause { get; }

    /// <summary>
    /// Decides in SetNicknameAsync whether a database error means the name is taken; any other
    /// error passes on to the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    public abstract Task InitializeAsync(CancellationToken ct);

    public async Task<PlayerRecord?> GetPlayerAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        await using var session = await OpenAsync(ct);
        // The reader below picks columns by position, so a change to this list has to be matched
        // there. An unknown uid gives null, not an exception.
        var cmd = session.Command("SELECT uid, pending_seed, seed, nickname, best_cents, coin, total_score, seq, created_ms FROM players WHERE uid = @uid",
            ("uid", uid));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return new PlayerRecord(
            reader.GetString(0),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            RankBuckets.FromCents(reader.GetInt64(4)),
            reader.GetInt64(5),
            reader.GetDouble(6),
            reader.GetInt64(7),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(8)));
    }

    public Task SetPendingSeedAsync(string uid, string pendingSeed, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        CheckText(pendingSeed, nameof(pendingSeed));
        // Used only if the row is new: the conflict branch below leaves created_ms alone.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return WriteAsync(async session =>
        {
            // For a known player only the pending seed is replaced; the confirmed seed, the scores
            // and the nickname stay until ConfirmSeedAsync moves the pending value over.
            var cmd = session.Command("INSERT INTO players (uid, pending_seed, created_ms) VALUES (@uid, @seed, @now) " +
                "ON CONFLICT (uid) DO UPDATE SET pending_seed = excluded.pending_seed",
                ("uid", uid), ("seed", pendingSeed), ("now", now));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    public Task<bool> ConfirmSeedAsync(string uid, string expectedPendingSeed, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        CheckText(expectedPendingSeed, nameof(expectedPendingSeed));
        return WriteAsync(async session =>
        {
            // SQL evaluates the right-hand sides against the old row, so seed receives the pending
            // value before it is cleared. The match on pending_seed makes this a compare-and-set:
            // an unknown uid, a seed replaced meanwhile or a second confirmation changes no row
            // and gives false.
            var cmd = session.Command("UPDATE players SET seed = pending_seed, pending_seed = NULL WHERE uid = @uid AND pending_seed = @seed",
                ("uid", uid), ("seed", expectedPendingSeed));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
    }

    public async Task<long> ReportScoreAsync(string uid, double bestScore, long coin, double totalScore, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        // Scores are compared and stored as whole cents, so ties are exact integer matches rather
        // than floating-point ones.
        var cents = RankBuckets.ToCents(bestScore);
        if (!double.IsFinite(totalScore))
            throw new ArgumentOutOfRangeException(nameof(totalScore), totalScore, "The total score must be a finite number.");

        // On the normal path the rank is returned only after WriteAsync has committed.
        if (!_options.TestOnlyAcknowledgeBeforeCommit)
            return await WriteAsync(session => ReportInTransactionAsync(session, uid, cents, coin, totalScore, ct), ct);

        // The deliberate fault: answer with a guess and let the real write follow later.
        var late = Task.Run(async () =>
        {
            // The caller's token is left out on purpose: the request may be over before the 250 ms
            // have passed, and its cancellation must not stop the write.
            await Task.Delay(TimeSpan.FromMilliseconds(250), CancellationToken.None);
            await WriteAsync(session => ReportInTransactionAsync(session, uid, cents, coin, totalScore, CancellationToken.None),
                CancellationToken.None);
        }, CancellationToken.None);
        lock (_lateCommits)
        {
            // Finished tasks are dropped on each report so that the list does not grow for as long
            // as the store runs.
            _lateCommits.RemoveAll(t => t.IsCompleted);
            _lateCommits.Add(late);
        }
        // This normally reads the standing from before the delayed write. A player not yet ranked
        // would read as 0, so the guess is lifted to 1.
        return Math.Max(1, await GetRankAsync(uid, ct));
    }

    private async Task<long> ReportInTransactionAsync(
        StoreSession session, string uid, long cents, long coin, double totalScore, CancellationToken ct)
    {
        // Read inside the transaction, because the choices below depend on the old best staying as
        // it is until the commit.
        var (found, oldCents, oldSeq, removed) = await ReadStandingAsync(session, uid, ct);
        if (!found)
            throw new KeyNotFoundException("No player with this uid is stored.");

        // A sequence number of 0, the column's default, marks a player who has never had a score
        // ranked.
        var ranked = oldSeq > 0;
        // The first report counts even at 0 cents. After that only a strictly higher score raises
        // the best: with 1250 stored under sequence 7, another 1250 keeps 7 and so its place among
        // ties, while 1251 takes a new number.
        var raises = !ranked || cents > oldCents;
        var newCents = raises ? cents : oldCents;
        var newSeq = raises ? await NextSequenceAsync(session, ct) : oldSeq;

        // Without a new best the ranked columns stay untouched, so their index is not rewritten.
        var update = raises
            ? session.Command("UPDATE players SET best_cents = @cents, seq = @seq, coin = @coin, total_score = @total WHERE uid = @uid",
                ("cents", newCents), ("seq", newSeq), ("coin", coin), ("total", totalScore), ("uid", uid))
            : session.Command("UPDATE players SET coin = @coin, total_score = @total WHERE uid = @uid",
                ("coin", coin), ("total", totalScore), ("uid", uid));
        // Coin and total score are overwritten by every report, even when they are lower than the
        // stored values or the best did not rise.
        await update.ExecuteNonQueryAsync(ct);

        // A player taken off the board keeps its row up to date but is not counted for anyone's rank.
        if (raises && !removed)
            await ApplyBucketChangesAsync(session, RankBuckets.Changes(ranked ? oldCents : null, newCents), ct);

        // Runs in the same transaction, so the rank already reflects the row and the bucket counts
        // changed above.
        return await RankAsync(session, uid, ct);
    }

    protected static Task ApplyBucketChangesAsync(
        StoreSession session, List<(int Level, long Bucket, int Delta)> changes, CancellationToken ct) =>
        ApplyBucketChangesAsync(session, RankBuckets.Reported, changes, ct);

    /// <summary>
    /// Adds each delta to its bucket in one statement: a delta of -1 on a bucket holding 5 leaves
    /// 4, and a missing bucket starts at the delta. A list must not name the same level and bucket
    /// twice, since PostgreSQL refuses to update one row twice in an upsert.
    /// </summary>
    private protected static async Task ApplyBucketChangesAsync(
        StoreSession session, RankBuckets.Board board, List<(int Level, long Bucket, int Delta)> changes, CancellationToken ct)
    {
        // The statement for zero changes would have an empty VALUES list, which is not valid SQL.
        if (changes.Count == 0)
            return;
        // Three slots per change, named to match the prepared text: change 0 fills slots 0 to 2 as
        // l0, b0, d0, and change 1 fills slots 3 to 5 as l1, b1, d1.
        var parameters = new (string, object?)[changes.Count * 3];
        for (var i = 0; i < changes.Count; i++)
        {
            parameters[3 * i] = ($"l{i}", changes[i].Level);
            parameters[3 * i + 1] = ($"b{i}", changes[i].Bucket);
            parameters[3 * i + 2] = ($"d{i}", (long)changes[i].Delta);
        }
        // The number of changes is the index into the array, so a list longer than two per level
        // would run past its end.
        var statements = ReferenceEquals(board, RankBuckets.Proved) ? ProofBucketUpsertSql : BucketUpsertSql;
        await session.Command(statements[changes.Count], parameters).ExecuteNonQueryAsync(ct);
    }

    /// Reads (and, where the database needs it, locks) the row that a report or an operator's change starts from.
    private async Task<(bool Found, long Cents, long Seq, bool Removed)> ReadStandingAsync(StoreSession session, string uid, CancellationToken ct)
    {
        var read = session.Command(LockRowClause.Length == 0 ? ReadStandingSql : ReadStandingSql + LockRowClause, ("uid", uid));
        await using var reader = await read.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return (false, 0, 0, false);
        // A non-null removed_ms means the player is off the board, whatever time it holds.
        return (true, reader.GetInt64(0), reader.GetInt64(1), !reader.IsDBNull(2));
    }

    private const string ReadStandingSql = "SELECT best_cents, seq, removed_ms FROM players WHERE uid = @uid";

    /// One upsert statement per number of changed buckets (at most two per level), so each is prepared once.
    private static readonly string[] BucketUpsertSql = BucketUpserts(RankBuckets.Reported.Table);
    private static readonly string[] ProofBucketUpsertSql = BucketUpserts(RankBuckets.Proved.Table);

    private static string[] BucketUpserts(string table) => Enumerable.Range(0, 2 * RankBuckets.Levels + 1)
        .Select(count => $"INSERT INTO {table} (level, bucket, n) VALUES "
            + string.Join(", ", Enumerable.Range(0, count).Select(i => $"(@l{i}, @b{i}, @d{i})"))
            + $" ON CONFLICT (level, bucket) DO UPDATE SET n = {table}.n + excluded.n")
        .ToArray();

    public async Task<long> GetRankAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        await using var session = await OpenAsync(ct);
        return await RankAsync(session, uid, ct);
    }

    private static async Task<long> RankAsync(StoreSession session, string uid, CancellationToken ct)
    {
        var cmd = session.Command(RankBuckets.RankSql, ("uid", uid));
        var result = await cmd.ExecuteScalarAsync(ct);
        // No row or a NULL becomes 0, which callers read as "no rank"; real ranks start at 1.
        return result is null or DBNull ? 0 : Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<RankRow>> GetTopAsync(int count, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // The capacity is capped so that a huge count does not reserve memory up front; the list
        // still grows beyond 1000 if the rows are there.
        var rows = new List<RankRow>(Math.Min(count, 1000));
        if (count == 0)
            return rows;
        await using var session = await OpenAsync(ct);
        // Equal scores are ordered by sequence number, so whoever reached the score first stands
        // higher. Ranks in the result are row positions, and tied players get different ones.
        var cmd = session.Command($"SELECT nickname, best_cents FROM players WHERE {RankBuckets.OnBoard} ORDER BY best_cents DESC, seq ASC LIMIT @count",
            ("count", (long)count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new RankRow(rows.Count + 1, reader.IsDBNull(0) ? "" : reader.GetString(0), RankBuckets.FromCents(reader.GetInt64(1))));
        return rows;
    }

    public async Task<NicknameOutcome> SetNicknameAsync(string uid, string nickname, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        CheckText(nickname, nameof(nickname));
        if (nickname.Length == 0)
            throw new ArgumentException("A nickname cannot be empty.", nameof(nickname));
        var key = NicknameKey(nickname);
        // The catch sits outside WriteAsync, so the failed transaction has already been left when
        // the answer is given.
        try
        {
            return await WriteAsync(async session =>
            {
                var holder = await session.Command("SELECT uid FROM players WHERE nickname_key = @key", ("key", key)).ExecuteScalarAsync(ct) as string;
                // A player who already holds the key may go on, which allows a change of case
                // only, such as "ace" to "Ace". This test comes before the update, so an unknown
                // uid asking for a held name gets Taken, not UnknownPlayer.
                if (holder is not null && holder != uid)
                    return NicknameOutcome.Taken;
                var update = session.Command("UPDATE players SET nickname = @nickname, nickname_key = @key WHERE uid = @uid",
                    ("nickname", nickname), ("key", key), ("uid", uid));
                return await update.ExecuteNonQueryAsync(ct) == 1 ? NicknameOutcome.Stored : NicknameOutcome.UnknownPlayer;
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another writer took the same name between the look-up and the update.
            return NicknameOutcome.Taken;
        }
    }

    /// The key under which nicknames must be unique: ordinal comparison of the upper-case invariant forms.
    public static string NicknameKey(string nickname) => nickname.ToUpperInvariant();

    public Task StoreReportAsync(string uid, string document, DateTimeOffset at, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        CheckText(document, nameof(document));
        return WriteAsync(async session =>
        {
            // A plain append: storing the same document twice gives two rows, and the uid is not
            // looked up among the players.
            var cmd = session.Command("INSERT INTO reports (uid, at_ms, document) VALUES (@uid, @at, @document)",
                ("uid", uid), ("at", at.ToUnixTimeMilliseconds()), ("document", document));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    public virtual async Task<bool> CheckIntegrityAsync(CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        foreach (var board in new[] { RankBuckets.Reported, RankBuckets.Proved })
        {
            // Both directions of the difference between the stored counts (zero rows are harmless leftovers) and the recount.
            var table = board.Table;
            // Yields three counts, each of which must be 0. A bucket stored as 5 but recounted as
            // 4 shows up in both differences; one missing from the table shows up only in the
            // second. Being one statement, it compares counts and players as of the same moment.
            var sql =
                $"SELECT COUNT(*) FROM (SELECT level, bucket, n FROM {table} WHERE n <> 0 EXCEPT {Wrap(board.ExpectedBucketsSql)}) AS missing_or_wrong" +
                $"\nUNION ALL SELECT COUNT(*) FROM ({Wrap(board.ExpectedBucketsSql)} EXCEPT SELECT level, bucket, n FROM {table} WHERE n <> 0) AS unexpected" +
                $"\nUNION ALL SELECT COUNT(*) FROM {table} WHERE n < 0";
            var cmd = session.Command(sql);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                if (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) != 0)
                    return false;
        }
        return true;

        // EXCEPT pairs columns by position, so naming them here fixes the order for both sides.
        static string Wrap(string select) => $"SELECT level, bucket, n FROM ({select}) AS expected";
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        // Touches the players table, so a missing schema fails as well as a lost connection, yet
        // reads at most one row. An empty table is fine.
        await session.Command("SELECT COUNT(*) FROM (SELECT 1 FROM players LIMIT 1) AS one").ExecuteScalarAsync(ct);
    }

    public async Task<StoreCounts> GetCountsAsync(CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        // The board's size is the top level of the rank structure: at most 64 rows, not a count of the players.
        var cmd = session.Command(
            "SELECT (SELECT COUNT(*) FROM players), " +
            $"(SELECT COALESCE(SUM(n), 0) FROM rank_buckets WHERE level = {RankBuckets.Levels - 1}), " +
            "(SELECT COUNT(*) FROM reports)");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // A select made only of scalar subqueries returns exactly one row, so the result needs no
        // test.
        await reader.ReadAsync(ct);
        // The values are converted rather than read as Int64 because a sum can arrive in another
        // type: PostgreSQL returns numeric for a sum of bigint values.
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        return new StoreCounts(Convert.ToInt64(reader.GetValue(0), invariant), Convert.ToInt64(reader.GetValue(1), invariant),
            Convert.ToInt64(reader.GetValue(2), invariant));
    }

    /// <summary>Recounts the rank structure from the players table (after a bulk load).</summary>
    internal static async Task RebuildRankStructureAsync(StoreSession session, CancellationToken ct)
    {
        // The caller must hold a transaction around both statements, or readers could see an empty
        // board in between. Only the reported board is rebuilt.
        await session.Command("DELETE FROM rank_buckets").ExecuteNonQueryAsync(ct);
        var fill = session.Command($"INSERT INTO rank_buckets (level, bucket, n) {RankBuckets.ExpectedBucketsSql}");
        // In seconds: the recount goes over the whole players table and may outlast the default
        // limit after a bulk load.
        fill.CommandTimeout = 600;
        await fill.ExecuteNonQueryAsync(ct);
    }

    public virtual async ValueTask DisposeAsync()
    {
        Task[] pending;
        // Copied under the lock and awaited outside it, as C# allows no await inside a lock. The
        // late writes still need WriteAsync, so a subclass must call this before it closes its
        // connections.
        lock (_lateCommits)
            pending = [.. _lateCommits];
        await Task.WhenAll(pending);
        GC.SuppressFinalize(this);
    }

    /// PostgreSQL cannot keep a NUL character in text; both stores refuse it so that they answer alike.
    protected static void CheckText(string value, string name)
    {
        // Null and NUL are refused, but an empty string passes; SetNicknameAsync therefore tests
        // for that itself.
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Contains('\0'))
            throw new ArgumentException("Text with a NUL character cannot be stored.", name);
    }
}
