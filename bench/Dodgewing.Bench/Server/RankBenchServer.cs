/*
 * Fills a fresh SQLite or PostgreSQL store with generated players, starts a server process over
 * it, and hands out clients and a sample of players whose ranks are known beforehand. StartAsync
 * is the way in: it generates the players, loads them straight into the store, works out the
 * expected ranks in memory and only then starts the server. The temporary folder and any database
 * it created belong to the instance, so callers must dispose it to have the process stopped and
 * both removed.
 */
using System.Globalization;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Storage.Harness;
using Npgsql;

namespace Dodgewing.Bench.Server;

/// <summary>
/// A real server process on loopback HTTPS over a store loaded directly with a number of ranked players, and the
/// players ranked around the middle of the board that the benchmark's requests come from.
/// </summary>
internal sealed class RankBenchServer : IAsyncDisposable
{
    private readonly ServerProcess _server;
    private readonly string _dataDir;
    /// <summary>
    /// Null for SQLite. A value makes DisposeAsync drop that database, so it must only name one
    /// created by StartAsync.
    /// </summary>
    private readonly string? _database;
    private readonly string? _adminConnection;

    private RankBenchServer(ServerProcess server, string dataDir, string? database, string? adminConnection,
        IReadOnlyList<(string Uid, double Score, long Rank)> middle)
    {
        _server = server;
        _dataDir = dataDir;
        _database = database;
        _adminConnection = adminConnection;
        Middle = middle;
    }

    /// Players around the middle rank: uid (also its seed), best score, expected rank.
    public IReadOnlyList<(string Uid, double Score, long Rank)> Middle { get; }

    public HttpClient CreateHttpClient() => _server.CreateHttpClient();

    /// Bytes the server has logged so far.
    public long LogBytes => _server.OutputBytes;

    public ProtocolClient CreateClient(HttpClient http) => new(http, _server.Endpoint, ServerProcess.TestMessageKey);

    /// Scores spread like survival times: most runs short, a long tail of long ones, many ties to the hundredth.
    private static (string Uid, string Nickname, double Score)[] Players(int count)
    {
        // The fixed seed gives the same scores for the same count on each run, so results can be
        // compared and expected ranks repeat.
        var random = new Random(42);
        var players = new (string, string, double)[count];
        for (var i = 0; i < count; i++)
        {
            // Box-Muller turns two uniform numbers into one normally distributed number.
            // NextDouble can return 0 but not 1, so 1 minus it keeps the logarithm away from zero.
            var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            // Log-normal with its median at 180: a normal of 0 gives 180, 1 gives about 442.73, -1
            // about 73.18. Rounding to hundredths produces the ties.
            var score = Math.Min(1_000_000, Math.Round(Math.Exp(Math.Log(180) + 0.9 * normal), 2));
            players[i] = ($"{i:x32}", "P" + i.ToString("D14", CultureInfo.InvariantCulture), score);
        }
        return players;
    }

    public static async Task<RankBenchServer> StartAsync(string storeKind, int playerCount, BenchPostgres? postgres, TextWriter log, bool metrics = true,
        IReadOnlyDictionary<string, string>? extraSettings = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "dodgewing-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var players = Players(playerCount);
        var settings = new Dictionary<string, string> { ["DataDir"] = dataDir, ["Metrics:Enabled"] = metrics ? "true" : "false" };
        // Extra settings replace the defaults above, but the storage keys set below replace them
        // in turn, so storeKind decides the provider.
        foreach (var (name, value) in extraSettings ?? new Dictionary<string, string>())
            settings[name] = value;
        string? database = null;
        var started = DateTime.UtcNow;
        if (storeKind == "sqlite")
        {
            // Disposed at the end of this block, so the loading store is closed before the server
            // process opens the same folder.
            await using var store = new SqliteGameStore(dataDir, new GameStoreOptions());
            await store.InitializeAsync(CancellationToken.None);
            await store.BulkLoadAsync(players, CancellationToken.None);
            settings["Storage:Provider"] = "sqlite";
        }
        else
        {
            var admin = postgres?.ConnectionString ?? throw new InvalidOperationException("No PostgreSQL for the benchmark.");
            // A database name cannot be an SQL parameter, so it goes into the statement text; the
            // prefix and 32 hex digits need no quoting.
            database = "dw_bench_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", connection);
                await create.ExecuteNonQueryAsync();
            }
            var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 100 }.ToString();
            await using (var store = new PostgresGameStore(connectionString, new GameStoreOptions()))
            {
                await store.InitializeAsync(CancellationToken.None);
                await store.BulkLoadAsync(players, CancellationToken.None);
            }
            settings["Storage:Provider"] = "postgres";
            settings["Storage:Postgres:ConnectionString"] = connectionString;
        }
        log.WriteLine($"  loaded {playerCount:N0} players into {storeKind} in {(DateTime.UtcNow - started).TotalSeconds:F1} s");

        // Rank order: best score descending, then load order (the sequence numbers follow it).
        var order = Enumerable.Range(0, players.Length).OrderByDescending(i => players[i].Score).ThenBy(i => i).ToArray();
        var middle = new List<(string, double, long)>();
        // Takes up to 64 places around the middle: 1,000 players give indexes 468 to 531, ranks
        // 469 to 532. With 10 players the bounds clamp to the whole board. Tied players still get
        // distinct ranks.
        for (var place = Math.Max(0, order.Length / 2 - 32); place < Math.Min(order.Length, order.Length / 2 + 32); place++)
            middle.Add((players[order[place]].Uid, players[order[place]].Score, place + 1));

        var server = new ServerProcess(dataDir, settings);
        await server.StartAsync(TimeSpan.FromSeconds(60));
        return new RankBenchServer(server, dataDir, database, postgres?.ConnectionString, middle);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since it works on the database and folder removed below.
        await _server.DisposeAsync();
        if (_database is not null)
        {
            // Pooled connections from loading stay open after disposal and would hold the
            // database; FORCE ends sessions that remain.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(_adminConnection);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
