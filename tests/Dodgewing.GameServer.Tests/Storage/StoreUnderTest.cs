using System.Data.Common;
using Dodgewing.GameServer.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dodgewing.GameServer.Tests.Storage;

/// <summary>
/// A fresh, empty database of one kind: a SQLite file in a temporary folder, or a schema of its own in the test
/// PostgreSQL (DODGEWING_TEST_POSTGRES, set by scripts/test). More store instances can be opened on the same database.
/// </summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    public const string PostgresVariable = "DODGEWING_TEST_POSTGRES";

    private readonly List<IGameStore> _stores = [];
    private readonly string? _dataDir;
    private readonly string? _postgres;
    private readonly string? _schema;

    private StoreUnderTest(string kind, string? dataDir, string? postgres, string? schema)
    {
        Kind = kind;
        _dataDir = dataDir;
        _postgres = postgres;
        _schema = schema;
    }

    public string Kind { get; }

    /// Where a server process using this database keeps its data (certificates; for SQLite the database too).
    public string ServerDataDir => _dataDir ?? Path.Combine(Path.GetTempPath(), "dodgewing-server-" + _schema);

    /// The settings that point a server process at this database.
    public IReadOnlyDictionary<string, string> ServerSettings => Kind == "sqlite"
        ? new Dictionary<string, string> { ["Storage:Provider"] = "sqlite", ["DataDir"] = _dataDir! }
        : new Dictionary<string, string> { ["Storage:Provider"] = "postgres", ["Storage:Postgres:ConnectionString"] = _postgres!, ["DataDir"] = ServerDataDir };

    public IGameStore Store => _stores[0];

    /// The kinds to run every behaviour against: SQLite always, PostgreSQL when a test server is configured.
    public static IEnumerable<object[]> Kinds()
    {
        yield return ["sqlite"];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)))
            yield return ["postgres"];
    }

    public static async Task<StoreUnderTest> CreateAsync(string kind, GameStoreOptions? options = null)
    {
        StoreUnderTest fresh;
        if (kind == "sqlite")
        {
            var dir = Path.Combine(Path.GetTempPath(), "dodgewing-store-" + Guid.NewGuid().ToString("N"));
            fresh = new StoreUnderTest(kind, dir, null, null);
        }
        else
        {
            var admin = Environment.GetEnvironmentVariable(PostgresVariable)
                ?? throw new InvalidOperationException($"{PostgresVariable} is not set.");
            var schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }
            var withSchema = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 50 }.ToString();
            fresh = new StoreUnderTest(kind, null, withSchema, schema);
        }
        await fresh.OpenStoreAsync(options);
        return fresh;
    }

    /// Another store instance on the same database, as a second server would have.
    public async Task<IGameStore> OpenStoreAsync(GameStoreOptions? options = null, bool initialize = true)
    {
        options ??= new GameStoreOptions();
        IGameStore store = Kind == "sqlite" ? new SqliteGameStore(_dataDir!, options) : new PostgresGameStore(_postgres!, options);
        _stores.Add(store);
        if (initialize)
            await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    /// Runs a statement straight on the database, behind the store's back.
    public async Task ExecuteAsync(string sql) => await ScalarAsync(sql);

    public async Task<object?> ScalarAsync(string sql)
    {
        await using DbConnection connection = Kind == "sqlite"
            ? new SqliteConnection($"Data Source={Path.Combine(_dataDir!, SqliteGameStore.FileName)};Pooling=False")
            : new NpgsqlConnection(_postgres);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var store in _stores)
            await store.DisposeAsync();
        if (_dataDir is not null && Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
        if (_schema is not null)
        {
            if (Directory.Exists(ServerDataDir))
                Directory.Delete(ServerDataDir, recursive: true);
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
