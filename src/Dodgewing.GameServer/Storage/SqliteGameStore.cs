using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// The default store: one SQLite file in the data folder, in write-ahead-log mode so that readers never wait for the
/// writer. Writers in this process queue on a gate rather than spinning on the database lock; BEGIN IMMEDIATE and the
/// busy timeout cover other processes on the same file.
/// </summary>
public sealed class SqliteGameStore : RelationalGameStore
{
    public const string FileName = "dodgewing.db";

    private readonly string _connectionString;
    private readonly string _pragmas;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGameStore(string dataDir, GameStoreOptions options) : base(options)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)Math.Ceiling(options.BusyTimeout.TotalSeconds),
        }.ToString();
        var synchronous = options.SqliteSynchronous.ToLowerInvariant() switch
        {
            "normal" => "NORMAL",
            "full" => "FULL",
            _ => throw new ArgumentException($"Storage:SqliteSynchronous must be \"normal\" or \"full\", not \"{options.SqliteSynchronous}\"."),
        };
        _pragmas = $"PRAGMA synchronous = {synchronous}; PRAGMA busy_timeout = {(long)options.BusyTimeout.TotalMilliseconds}; PRAGMA foreign_keys = ON;";
    }

    public string DatabasePath { get; }

    protected override string LockRowClause => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var cmd = Command(connection, null, _pragmas);
            await cmd.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            // Not deferred: BEGIN IMMEDIATE takes the write lock up front, so a read-then-write cannot fail half way.
            await using var tx = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            var result = await work(connection, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    protected override async Task<long> NextSequenceAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, "UPDATE counters SET value = value + 1 WHERE name = 'best_score_seq' RETURNING value");
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var connection = await OpenAsync(ct))
        await using (var wal = Command(connection, null, "PRAGMA journal_mode = WAL"))
        {
            var mode = (string?)await wal.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database {DatabasePath} could not be switched to write-ahead logging (it is in \"{mode}\" mode).");
        }
        await WriteAsync(async (connection, tx) =>
        {
            await using var cmd = Command(connection, tx, Schema);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            uid TEXT PRIMARY KEY NOT NULL,
            pending_seed TEXT,
            seed TEXT,
            nickname TEXT,
            nickname_key TEXT UNIQUE,
            best_cents INTEGER NOT NULL DEFAULT 0,
            coin INTEGER NOT NULL DEFAULT 0,
            total_score REAL NOT NULL DEFAULT 0,
            seq INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS players_by_rank ON players (best_cents DESC, seq) WHERE seq > 0;
        CREATE TABLE IF NOT EXISTS rank_buckets (
            level INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (level, bucket)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO counters (name, value) VALUES ('best_score_seq', 0);
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY,
            uid TEXT NOT NULL,
            at_ms INTEGER NOT NULL,
            document TEXT NOT NULL);
        """;

    public override async Task<bool> CheckIntegrityAsync(CancellationToken ct)
    {
        await using (var connection = await OpenAsync(ct))
        {
            await using (var check = Command(connection, null, "PRAGMA integrity_check"))
            {
                if (!string.Equals((string?)await check.ExecuteScalarAsync(ct), "ok", StringComparison.Ordinal))
                    return false;
            }
            // A sequence number handed out again would make a later score look earlier.
            await using var counter = Command(connection, null,
                "SELECT (SELECT COALESCE(MAX(seq), 0) FROM players) <= (SELECT value FROM counters WHERE name = 'best_score_seq')");
            if (Convert.ToInt64(await counter.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) != 1)
                return false;
        }
        return await base.CheckIntegrityAsync(ct);
    }

    /// <summary>
    /// Bulk load of ranked players straight into the schema (benchmarks): one transaction, then the rank structure is
    /// recounted. Sequence numbers follow the order given.
    /// </summary>
    internal async Task BulkLoadAsync(IEnumerable<(string Uid, string Nickname, double Score)> players, CancellationToken ct)
    {
        await WriteAsync(async (connection, tx) =>
        {
            await using var insert = Command(connection, tx,
                "INSERT INTO players (uid, seed, nickname, nickname_key, best_cents, seq, created_ms) " +
                "VALUES (@uid, @uid, @nick, @key, @cents, (SELECT value + 1 FROM counters WHERE name = 'best_score_seq'), 0)",
                ("uid", ""), ("nick", ""), ("key", ""), ("cents", 0L));
            await using var bump = Command(connection, tx, "UPDATE counters SET value = value + 1 WHERE name = 'best_score_seq'");
            insert.Prepare();
            bump.Prepare();
            foreach (var (uid, nickname, score) in players)
            {
                insert.Parameters[0].Value = uid;
                insert.Parameters[1].Value = nickname;
                insert.Parameters[2].Value = NicknameKey(nickname);
                insert.Parameters[3].Value = RankBuckets.ToCents(score);
                await insert.ExecuteNonQueryAsync(ct);
                await bump.ExecuteNonQueryAsync(ct);
            }
            await RebuildRankStructureAsync(connection, tx, ct);
            return 0;
        }, ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _writeGate.Dispose();
        // Pooled connections would otherwise keep the file open after the store is gone.
        using var forPool = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(forPool);
    }
}
