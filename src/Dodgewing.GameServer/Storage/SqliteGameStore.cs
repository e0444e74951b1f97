using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// The default store: one SQLite file in the data folder, in write-ahead-log mode so that readers never wait for the
/// writer. Writers in this process queue on a gate and share one open connection rather than spinning on the
/// database lock; BEGIN IMMEDIATE and the busy timeout cover other processes on the same file. Checkpoints (copying
/// the log back into the database, with its syncs) run in the background, not inside a request's commit.
/// </summary>
public sealed class SqliteGameStore : RelationalGameStore
{
    public const string FileName = "dodgewing.db";

    private readonly string _connectionString;
    private readonly string _pragmas;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentBag<StoreSession> _idle = [];
    private const int MaxIdleConnections = 64;
    private StoreSession? _writer;
    private Task? _checkpointer;
    // The database file as opened: removed or replaced under the server, every later commit would go into a file
    // no one will open again, so writes stop (see CheckFile).
    private FileStream? _opened;
    private string? _openedTarget;
    private volatile string? _fileFault;

    public SqliteGameStore(string dataDir, GameStoreOptions options) : base(options)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own connections open, with their prepared statements.
            Pooling = false,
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

    /// <summary>
    /// Null while the database path still names the file this store opened; else why not ("file_removed" or
    /// "file_replaced"). Once the file is lost it stays lost: the store answers nothing more until a restart, since
    /// what it would acknowledge could never be read again. Costs one readlink of the open file.
    /// </summary>
    public string? CheckFile()
    {
        if (_fileFault is not null || _opened is null)
            return _fileFault;
        bool same;
        if (OperatingSystem.IsLinux())
        {
            // The kernel's name of the open file: " (deleted)" once unlinked, another path once renamed away.
            same = string.Equals(OpenedTarget(_opened), _openedTarget, StringComparison.Ordinal);
        }
        else
        {
            same = File.Exists(DatabasePath);
        }
        if (!same)
            _fileFault = File.Exists(DatabasePath) ? FileReplaced : FileRemoved;
        return _fileFault;
    }

    public const string FileRemoved = "file_removed";
    public const string FileReplaced = "file_replaced";

    private static string? OpenedTarget(FileStream file) =>
        new FileInfo($"/proc/self/fd/{file.SafeFileHandle.DangerousGetHandle()}").LinkTarget;

    private StoreUnavailableException FileLost(string fault) => new(fault,
        $"The database file {DatabasePath} was {(fault == FileRemoved ? "removed" : "replaced")} under the running server; " +
        "nothing more is written until the server is restarted.");

    protected override async ValueTask<StoreSession> OpenAsync(CancellationToken ct)
    {
        if (_fileFault is { } fault)
            throw FileLost(fault);
        if (_idle.TryTake(out var idle))
            return idle;
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var pragmas = connection.CreateCommand();
            pragmas.CommandText = _pragmas;
            await pragmas.ExecuteNonQueryAsync(ct);
            return new StoreSession(connection, keepStatements: true, ReleaseAsync);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private ValueTask ReleaseAsync(StoreSession session)
    {
        if (_stopping.IsCancellationRequested || _idle.Count >= MaxIdleConnections)
            return session.CloseAsync();
        _idle.Add(session);
        return ValueTask.CompletedTask;
    }

    protected override async Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            if (_writer is null)
            {
                var writer = await OpenAsync(ct);
                await writer.Command("PRAGMA wal_autocheckpoint = 0").ExecuteNonQueryAsync(ct);
                _writer = writer;
            }
            // Not deferred: BEGIN IMMEDIATE takes the write lock up front, so a read-then-write cannot fail half way.
            await using var tx = ((SqliteConnection)_writer.Connection).BeginTransaction(deferred: false);
            _writer.Transaction = tx;
            try
            {
                var result = await work(_writer);
                // The last moment a lost file can be noticed before the write is acknowledged; leaving the using
                // rolls the transaction back.
                if (CheckFile() is { } fault)
                    throw FileLost(fault);
                await tx.CommitAsync(ct);
                return result;
            }
            finally
            {
                _writer.Transaction = null;
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Copies the log back into the database file off the request path. A passive checkpoint copies what it can
    /// without waiting for anyone; but under steady traffic some reader always holds an old snapshot, so the log would
    /// never start over and would grow without end. Once it holds <see cref="LogRestartFrames"/> pages, a restarting
    /// checkpoint runs between two writes (on the writer, inside the gate) and waits for the readers to move on, and
    /// the log starts over.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(250), _stopping.Token);
                long logFrames;
                await using (var session = await OpenAsync(_stopping.Token))
                await using (var passive = await session.Command("PRAGMA wal_checkpoint(PASSIVE)").ExecuteReaderAsync(_stopping.Token))
                    logFrames = await passive.ReadAsync(_stopping.Token) ? passive.GetInt64(1) : 0;
                if (logFrames < LogRestartFrames)
                    continue;
                await _writeGate.WaitAsync(_stopping.Token);
                try
                {
                    if (_writer is not null)
                        await _writer.Command("PRAGMA wal_checkpoint(RESTART)").ExecuteNonQueryAsync(_stopping.Token);
                }
                finally
                {
                    _writeGate.Release();
                }
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (StoreUnavailableException)
            {
                // The file is lost: there is nothing left to checkpoint into.
                return;
            }
            catch (SqliteException)
            {
                // A busy or failed checkpoint loses nothing: the log keeps every commit and the next round retries.
            }
        }
    }

    private const long LogRestartFrames = 4096;

    /// <summary>A write that changes nothing but still writes a page: whether the store can write at all.</summary>
    public Task ProbeWriteAsync(CancellationToken ct) =>
        WriteAsync(session => session.Command("UPDATE counters SET value = value WHERE name = 'best_score_seq'").ExecuteNonQueryAsync(ct), ct);

    protected override async Task<long> NextSequenceAsync(StoreSession session, CancellationToken ct) =>
        (long)(await session.Command("UPDATE counters SET value = value + 1 WHERE name = 'best_score_seq' RETURNING value").ExecuteScalarAsync(ct))!;

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var session = await OpenAsync(ct))
        {
            var mode = (string?)await session.Command("PRAGMA journal_mode = WAL").ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database {DatabasePath} could not be switched to write-ahead logging (it is in \"{mode}\" mode).");
        }
        await WriteAsync(async session =>
        {
            await session.Command(Schema).ExecuteNonQueryAsync(ct);
            // Stores made before players could be taken off the board gain the column (SQLite has no ADD COLUMN IF NOT EXISTS).
            var hasRemoved = await session.Command("SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'removed_ms'").ExecuteScalarAsync(ct);
            if (Convert.ToInt64(hasRemoved, System.Globalization.CultureInfo.InvariantCulture) == 0)
                await session.Command("ALTER TABLE players ADD COLUMN removed_ms INTEGER").ExecuteNonQueryAsync(ct);
            // Stores made before runs were proved gain the proved board's columns and tables.
            var hasProved = await session.Command("SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'proved_cents'").ExecuteScalarAsync(ct);
            if (Convert.ToInt64(hasProved, System.Globalization.CultureInfo.InvariantCulture) == 0)
                await session.Command("ALTER TABLE players ADD COLUMN proved_cents INTEGER NOT NULL DEFAULT 0; " +
                    "ALTER TABLE players ADD COLUMN proved_seq INTEGER NOT NULL DEFAULT 0").ExecuteNonQueryAsync(ct);
            await session.Command(ProofSchema).ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);
        _checkpointer ??= Task.Run(CheckpointLoopAsync);
        if (_opened is null)
        {
            // Kept open until the store is disposed, after its connections: closing a second descriptor of a
            // database file would drop SQLite's locks on it.
            _opened = new FileStream(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            _openedTarget = OperatingSystem.IsLinux() ? OpenedTarget(_opened) : null;
        }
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
            created_ms INTEGER NOT NULL,
            removed_ms INTEGER);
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
        CREATE INDEX IF NOT EXISTS reports_by_time ON reports (at_ms);
        """;

    private const string ProofSchema = """
        CREATE INDEX IF NOT EXISTS players_by_proof ON players (proved_cents DESC, proved_seq) WHERE proved_seq > 0;
        CREATE TABLE IF NOT EXISTS proof_buckets (
            level INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (level, bucket)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS tickets (
            id INTEGER PRIMARY KEY,
            ticket TEXT NOT NULL UNIQUE,
            uid TEXT NOT NULL,
            seed INTEGER NOT NULL,
            issued_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tickets_by_uid ON tickets (uid, id);
        CREATE INDEX IF NOT EXISTS tickets_by_expiry ON tickets (expires_ms);
        CREATE TABLE IF NOT EXISTS proofs (
            id INTEGER PRIMARY KEY,
            ticket TEXT NOT NULL UNIQUE,
            uid TEXT NOT NULL,
            ticket_seed INTEGER NOT NULL,
            issued_ms INTEGER NOT NULL,
            received_ms INTEGER NOT NULL,
            score_cents INTEGER NOT NULL,
            replay BLOB NOT NULL,
            state TEXT NOT NULL,
            lease_owner TEXT,
            lease_until_ms INTEGER,
            attempts INTEGER NOT NULL DEFAULT 0,
            verdict TEXT,
            reason TEXT,
            run_seconds REAL,
            check_ms INTEGER,
            checked_ms INTEGER);
        CREATE INDEX IF NOT EXISTS proofs_waiting ON proofs (id) WHERE state <> 'done';
        CREATE INDEX IF NOT EXISTS proofs_by_uid ON proofs (uid, score_cents);
        """;

    public override async Task<bool> CheckIntegrityAsync(CancellationToken ct)
    {
        await using (var session = await OpenAsync(ct))
        {
            if (!string.Equals((string?)await session.Command("PRAGMA integrity_check").ExecuteScalarAsync(ct), "ok", StringComparison.Ordinal))
                return false;
            // A sequence number handed out again would make a later score look earlier.
            var counterAhead = await session.Command(
                "SELECT (SELECT COALESCE(MAX(seq), 0) FROM players) <= (SELECT value FROM counters WHERE name = 'best_score_seq')").ExecuteScalarAsync(ct);
            if (Convert.ToInt64(counterAhead, System.Globalization.CultureInfo.InvariantCulture) != 1)
                return false;
        }
        return await base.CheckIntegrityAsync(ct);
    }

    /// <summary>
    /// A consistent copy of the live database into a new file, by SQLite's online backup: the copy is one snapshot,
    /// taken while this and other processes go on writing (the write-ahead log lets writers go on meanwhile). The
    /// copy is written beside the destination, checked, turned into a single self-contained file (no log), and only
    /// then renamed to the destination, so a failed backup never leaves a file that looks like one.
    /// </summary>
    public async Task<StoreCounts> BackupToAsync(string destination, CancellationToken ct)
    {
        destination = Path.GetFullPath(destination);
        if (File.Exists(destination))
            throw new IOException($"{destination} exists; a backup never overwrites a file.");
        var partial = destination + ".partial-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        try
        {
            await using (var session = await OpenAsync(ct))
            await using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                await copy.OpenAsync(ct);
                // One step of all pages: the source is read in one read transaction, so the copy is one snapshot.
                ((SqliteConnection)session.Connection).BackupDatabase(copy);
            }
            var counts = await CheckBackupAsync(partial, makeSelfContained: true, ct);
            File.Move(partial, destination, overwrite: false);
            return counts;
        }
        finally
        {
            foreach (var leftover in new[] { partial, partial + "-wal", partial + "-shm", partial + "-journal" })
                if (File.Exists(leftover)) File.Delete(leftover);
        }
    }

    /// <summary>
    /// Checks that a file is a whole game store (SQLite's integrity check, the tables present) and counts what it
    /// holds; with makeSelfContained it also leaves the file out of write-ahead-log mode, so that it is one file.
    /// </summary>
    public static async Task<StoreCounts> CheckBackupAsync(string path, bool makeSelfContained, CancellationToken ct)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} does not exist.", path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = makeSelfContained ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        await using var connection = new SqliteConnection(builder.ToString());
        try
        {
            await connection.OpenAsync(ct);
            await using var command = connection.CreateCommand();
            if (makeSelfContained)
            {
                command.CommandText = "PRAGMA journal_mode = DELETE";
                await command.ExecuteScalarAsync(ct);
            }
            command.CommandText = "PRAGMA integrity_check";
            if (await command.ExecuteScalarAsync(ct) as string != "ok")
                throw new InvalidDataException($"{path} fails SQLite's integrity check.");
            command.CommandText = "SELECT (SELECT COUNT(*) FROM players), " +
                $"(SELECT COALESCE(SUM(n), 0) FROM rank_buckets WHERE level = {RankBuckets.Levels - 1}), (SELECT COUNT(*) FROM reports)";
            await using var reader = await command.ExecuteReaderAsync(ct);
            await reader.ReadAsync(ct);
            return new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException($"{path} is not a game store: {e.Message}", e);
        }
    }

    /// <summary>
    /// Bulk load of ranked players straight into the schema (benchmarks): one transaction, then the rank structure is
    /// recounted. Sequence numbers follow the order given; each player's seed is its uid, so that load clients need no
    /// seed exchange.
    /// </summary>
    internal async Task BulkLoadAsync(IEnumerable<(string Uid, string Nickname, double Score)> players, CancellationToken ct)
    {
        await WriteAsync(async session =>
        {
            await using var insert = ((SqliteConnection)session.Connection).CreateCommand();
            insert.Transaction = (SqliteTransaction?)session.Transaction;
            insert.CommandText = "INSERT INTO players (uid, seed, nickname, nickname_key, best_cents, seq, created_ms) " +
                "VALUES (@uid, @uid, @nick, @key, @cents, (SELECT value + 1 FROM counters WHERE name = 'best_score_seq'), 0)";
            var uidValue = insert.Parameters.Add(new SqliteParameter("uid", ""));
            var nickValue = insert.Parameters.Add(new SqliteParameter("nick", ""));
            var keyValue = insert.Parameters.Add(new SqliteParameter("key", ""));
            var centsValue = insert.Parameters.Add(new SqliteParameter("cents", 0L));
            var bump = session.Command("UPDATE counters SET value = value + 1 WHERE name = 'best_score_seq'");
            foreach (var (uid, nickname, score) in players)
            {
                uidValue.Value = uid;
                nickValue.Value = nickname;
                keyValue.Value = NicknameKey(nickname);
                centsValue.Value = RankBuckets.ToCents(score);
                await insert.ExecuteNonQueryAsync(ct);
                await bump.ExecuteNonQueryAsync(ct);
            }
            await RebuildRankStructureAsync(session, ct);
            return 0;
        }, ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _stopping.CancelAsync();
        if (_checkpointer is not null)
            await _checkpointer;
        await _writeGate.WaitAsync();
        if (_writer is not null)
            await _writer.CloseAsync();
        _writer = null;
        while (_idle.TryTake(out var idle))
            await idle.CloseAsync();
        if (_opened is not null)
            await _opened.DisposeAsync();
        _stopping.Dispose();
        _writeGate.Dispose();
    }
}
