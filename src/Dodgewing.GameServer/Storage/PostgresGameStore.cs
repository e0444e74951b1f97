using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// The store for several server instances sharing one PostgreSQL database. A report locks its player row first and then
/// the bucket rows it changes in (level, bucket) order, so concurrent reports serialise per row and cannot deadlock;
/// every answer is one statement over committed data plus the transaction's own writes.
/// </summary>
public sealed class PostgresGameStore : RelationalGameStore
{
    // Any fixed number: instances that start together take this advisory lock while they create the schema.
    private const long SchemaLockKey = 0x446f6467_65776e67;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString, GameStoreOptions options) : base(options)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run on every request: prepared once per connection, they are not planned again.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string LockRowClause => " FOR UPDATE";

    // Npgsql pools the connections and, with auto-prepare, their statements; the session only hands one out.
    protected override async ValueTask<StoreSession> OpenAsync(CancellationToken ct) =>
        new(await _dataSource.OpenConnectionAsync(ct), keepStatements: false, session => session.CloseAsync());

    protected override async Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        await using var tx = await session.Connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        session.Transaction = tx;
        var result = await work(session);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>A write that changes nothing but is still logged: whether the database can write at all.</summary>
    public Task ProbeWriteAsync(CancellationToken ct) =>
        WriteAsync(session => session.Command("SELECT setval('best_score_seq', last_value, is_called) FROM best_score_seq").ExecuteScalarAsync(ct), ct);

    protected override async Task<long> NextSequenceAsync(StoreSession session, CancellationToken ct) =>
        (long)(await session.Command("SELECT nextval('best_score_seq')").ExecuteScalarAsync(ct))!;

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async session =>
        {
            await session.Command("SELECT pg_advisory_xact_lock(@key)", ("key", SchemaLockKey)).ExecuteNonQueryAsync(ct);
            return await session.Command(Schema).ExecuteNonQueryAsync(ct);
        }, ct);
        await WriteAsync(async session =>
        {
            await session.Command("SELECT pg_advisory_xact_lock(@key)", ("key", SchemaLockKey)).ExecuteNonQueryAsync(ct);
            var present = await session.Command(
                "SELECT to_regclass('proofs') IS NOT NULL AND EXISTS (SELECT 1 FROM information_schema.columns " +
                "WHERE table_schema = current_schema() AND table_name = 'players' AND column_name = 'proved_seq')").ExecuteScalarAsync(ct);
            return present is true ? 0 : await session.Command(ProofSchema).ExecuteNonQueryAsync(ct);
        }, ct);
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            uid text PRIMARY KEY,
            pending_seed text,
            seed text,
            nickname text,
            nickname_key text UNIQUE,
            best_cents bigint NOT NULL DEFAULT 0,
            coin bigint NOT NULL DEFAULT 0,
            total_score double precision NOT NULL DEFAULT 0,
            seq bigint NOT NULL DEFAULT 0,
            created_ms bigint NOT NULL,
            removed_ms bigint);
        ALTER TABLE players ADD COLUMN IF NOT EXISTS removed_ms bigint;
        CREATE INDEX IF NOT EXISTS players_by_rank ON players (best_cents DESC, seq) WHERE seq > 0;
        CREATE TABLE IF NOT EXISTS rank_buckets (
            level integer NOT NULL,
            bucket bigint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (level, bucket));
        CREATE SEQUENCE IF NOT EXISTS best_score_seq;
        CREATE TABLE IF NOT EXISTS reports (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text NOT NULL,
            at_ms bigint NOT NULL,
            document text NOT NULL);
        CREATE INDEX IF NOT EXISTS reports_by_time ON reports (at_ms);
        """;

    /// The proofs' tables, made in a transaction of their own and only when missing: once they stand, a starting
    /// instance takes no lock on them or on the players table that a running instance's workers could be waiting behind.
    private const string ProofSchema = """
        ALTER TABLE players ADD COLUMN IF NOT EXISTS proved_cents bigint NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN IF NOT EXISTS proved_seq bigint NOT NULL DEFAULT 0;
        CREATE INDEX IF NOT EXISTS players_by_proof ON players (proved_cents DESC, proved_seq) WHERE proved_seq > 0;
        CREATE TABLE IF NOT EXISTS proof_buckets (
            level integer NOT NULL,
            bucket bigint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (level, bucket));
        CREATE TABLE IF NOT EXISTS tickets (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            ticket text NOT NULL UNIQUE,
            uid text NOT NULL,
            seed integer NOT NULL,
            issued_ms bigint NOT NULL,
            expires_ms bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS tickets_by_uid ON tickets (uid, id);
        CREATE INDEX IF NOT EXISTS tickets_by_expiry ON tickets (expires_ms);
        CREATE TABLE IF NOT EXISTS proofs (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            ticket text NOT NULL UNIQUE,
            uid text NOT NULL,
            ticket_seed integer NOT NULL,
            issued_ms bigint NOT NULL,
            received_ms bigint NOT NULL,
            score_cents bigint NOT NULL,
            replay bytea NOT NULL,
            state text NOT NULL,
            lease_owner text,
            lease_until_ms bigint,
            attempts integer NOT NULL DEFAULT 0,
            verdict text,
            reason text,
            run_seconds double precision,
            check_ms bigint,
            checked_ms bigint);
        CREATE INDEX IF NOT EXISTS proofs_waiting ON proofs (id) WHERE state <> 'done';
        CREATE INDEX IF NOT EXISTS proofs_by_uid ON proofs (uid, score_cents);
        """;

    // Instances share the queue: each takes a waiting proof that no other instance holds locked at that moment.
    protected override string SkipLockedClause => " FOR UPDATE SKIP LOCKED";

    public override async Task<bool> CheckIntegrityAsync(CancellationToken ct)
    {
        await using (var session = await OpenAsync(ct))
        {
            // A sequence number handed out again would make a later score look earlier.
            var counterAhead = await session.Command(
                "SELECT (SELECT COALESCE(MAX(seq), 0) FROM players) <= (SELECT last_value FROM best_score_seq)").ExecuteScalarAsync(ct);
            if (counterAhead is not true)
                return false;
        }
        return await base.CheckIntegrityAsync(ct);
    }

    /// <summary>
    /// Bulk load of ranked players with COPY (benchmarks), then the rank structure is recounted and the sequence moved
    /// past the numbers used. Sequence numbers follow the order given; each player's seed is its uid, so that load
    /// clients need no seed exchange.
    /// </summary>
    internal async Task BulkLoadAsync(IEnumerable<(string Uid, string Nickname, double Score)> players, CancellationToken ct)
    {
        await using var session = await OpenAsync(ct);
        var connection = (NpgsqlConnection)session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct);
        session.Transaction = tx;
        long first;
        await using (var start = new NpgsqlCommand("SELECT COALESCE(MAX(seq), 0) FROM players", connection, tx))
            first = (long)(await start.ExecuteScalarAsync(ct))!;
        var seq = first;
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY players (uid, seed, nickname, nickname_key, best_cents, seq, created_ms) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var (uid, nickname, score) in players)
            {
                await copy.StartRowAsync(ct);
                await copy.WriteAsync(uid, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(uid, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(nickname, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(NicknameKey(nickname), NpgsqlDbType.Text, ct);
                await copy.WriteAsync(RankBuckets.ToCents(score), NpgsqlDbType.Bigint, ct);
                await copy.WriteAsync(++seq, NpgsqlDbType.Bigint, ct);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint, ct);
            }
            await copy.CompleteAsync(ct);
        }
        await RebuildRankStructureAsync(session, ct);
        await using (var move = new NpgsqlCommand("SELECT setval('best_score_seq', GREATEST(@seq, (SELECT last_value FROM best_score_seq)))", connection, tx))
        {
            move.Parameters.AddWithValue("seq", seq);
            await move.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        session.Transaction = null;
        // Sets the visibility and hint bits now, rather than on the first requests that read the new rows.
        foreach (var table in new[] { "players", "rank_buckets" })
        {
            await using var vacuum = new NpgsqlCommand($"VACUUM (ANALYZE) {table}", connection) { CommandTimeout = 600 };
            await vacuum.ExecuteNonQueryAsync(ct);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
