using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dodgewing.GameServer.Tests.Support;

/// The real server application on Kestrel, on a free loopback port over HTTPS, with a data folder of its
/// own and a store of the given kind (a fresh PostgreSQL database for "postgres").
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// True only when StartAsync made the folder itself; a folder passed in by the caller survives
    /// disposal and can serve another server.
    /// </summary>
    private readonly bool _ownsDataDir;
    private bool _disposed;

    public string StoreKind { get; }
    public string DataDir { get; }
    public Uri BaseAddress { get; }
    public Uri Endpoint => new(BaseAddress, "/api/vornelRequest");
    public string CaPath => Path.Combine(DataDir, "ca.pem");
    /// The store itself, under the timing the metrics add.
    public IGameStore Store => _app.Services.GetRequiredService<IGameStore>() is InstrumentedGameStore timed ? timed.Inner : _app.Services.GetRequiredService<IGameStore>();
    /// The operators' address: /metrics and /readyz.
    public Uri MetricsAddress => _app.Services.GetRequiredService<OperatorEndpoint>().Address!;
    /// The application's services, for a test that looks at a part of the server (the proof workers).
    public IServiceProvider Services => _app.Services;
    public string MessageKey { get; }
    public IConfiguration Settings => _app.Services.GetRequiredService<IConfiguration>();

    private TestServer(WebApplication app, string storeKind, string dataDir, bool ownsDataDir)
    {
        _app = app;
        _ownsDataDir = ownsDataDir;
        StoreKind = storeKind;
        DataDir = dataDir;
        // Requires a started application: only then does Urls show the port really bound in place
        // of the requested 0.
        BaseAddress = new Uri(app.Urls.First());
        // Taken from the effective configuration, so a key overridden in the settings also reaches
        // the protocol clients.
        MessageKey = app.Services.GetRequiredService<IConfiguration>()["Protocol:MessageKey"]!;
    }

    /// The message key of the settings file that ships beside the server (the game build's key).
    public static string ShippedMessageKey() =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")))
            .RootElement.GetProperty("Protocol").GetProperty("MessageKey").GetString()!;

    public static async Task<TestServer> StartAsync(string storeKind, IReadOnlyDictionary<string, string>? settings = null, string? dataDir = null)
    {
        // Must be worked out before the next line, after which dataDir is never null.
        var ownsDataDir = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("dodgewing-server-test-").FullName;
        // Defaults for a test: port 0 lets the system pick free ports, so servers can run side by
        // side, and the high permit count keeps the rate limit out of the way of tests that do not
        // set their own.
        var all = new Dictionary<string, string>
        {
            ["urls"] = "https://127.0.0.1:0",
            ["Metrics:Url"] = "http://127.0.0.1:0",
            ["DataDir"] = dataDir,
            ["RateLimits:PerAddressPermits"] = "1000000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        switch (storeKind)
        {
            case StoreKinds.Sqlite:
                all["Storage:Provider"] = "sqlite";
                break;
            case StoreKinds.Postgres:
                all["Storage:Provider"] = "postgres";
                // Each start makes a new database, so a second server shares the first one's data
                // only if the settings passed in override this connection string.
                all["Storage:Postgres:ConnectionString"] = await CreateDatabaseAsync(StoreKinds.PostgresConnectionString!);
                break;
            default:
                throw new ArgumentException($"unknown store kind {storeKind}");
        }
        if (settings is not null)
            foreach (var (name, value) in settings) all[name] = value;

        // The settings travel as command line arguments, after the caller's values have replaced
        // defaults of the same name. Names must match in case to replace one: the dictionary tells
        // "datadir" from "DataDir".
        var args = all.Select(pair => $"--{pair.Key}={pair.Value}").ToArray();
        var app = Program.Build(args);
        await app.StartAsync();
        return new TestServer(app, storeKind, dataDir, ownsDataDir);
    }

    /// An HTTP client that trusts the server's ca.pem and validates the chain and the host name as usual.
    public HttpClient CreateClient(bool trustCa = true)
    {
        // Without trustCa the platform's own validation applies, which lets a test see how a
        // client without ca.pem fares.
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) };
        if (trustCa)
            handler.SslOptions.RemoteCertificateValidationCallback = TrustingValidator(CaPath);
        return new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// The game data reports stored for a uid, read straight from the store's database.
    public async Task<List<string>> ReportsAsync(string uid)
    {
        // Both branches find the database through the running application. The SQLite cast works
        // only on the bare store, which is why Store unwraps the timing layer; read-only mode
        // keeps this check from changing the file.
        System.Data.Common.DbConnection connection = StoreKind == StoreKinds.Postgres
            ? new NpgsqlConnection(_app.Services.GetRequiredService<IConfiguration>()["Storage:Postgres:ConnectionString"])
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ((SqliteGameStore)Store).DatabasePath, Mode = SqliteOpenMode.ReadOnly }.ToString());
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT document FROM reports WHERE uid = @uid ORDER BY id";
            var parameter = command.CreateParameter();
            parameter.ParameterName = "uid";
            parameter.Value = uid;
            command.Parameters.Add(parameter);
            var documents = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) documents.Add(reader.GetString(0));
            return documents;
        }
    }

    public ProtocolClient CreateProtocolClient() => new(CreateClient(), Endpoint, MessageKey);

    /// Standard validation with ca.pem as an extra trust anchor; a name mismatch or any other fault fails.
    public static RemoteCertificateValidationCallback TrustingValidator(string caPath)
    {
        // Read once, when the validator is made, so ca.pem must already exist. Later changes to
        // the file do not affect this validator.
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPath));
        return (_, certificate, _, errors) =>
        {
            if (errors == SslPolicyErrors.None) return true;
            // Only chain errors may go on to the second look. A name mismatch (2) together with
            // chain errors (4) gives 6, and 6 & ~4 leaves 2, so the certificate is refused.
            if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
            using var chain = new X509Chain();
            // Makes the custom store the only source of trusted roots for this chain; the
            // certificate must lead to ca.pem to pass.
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(ca);
            // The default looks up revocation online and fails the chain when no answer can be
            // had.
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(new X509Certificate2(certificate));
        };
    }

    public async ValueTask DisposeAsync()
    {
        // A second call does nothing, so a test may dispose the server early inside an await using
        // block.
        if (_disposed) return;
        _disposed = true;
        // The application has to let go of its files before the folder can be deleted.
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownsDataDir)
            TryDelete(DataDir);
    }

    /// Removes a test's data folder; a leftover in the temporary folder is no fault worth failing a test for.
    public static void TryDelete(string dir)
    {
        // A folder that is already gone also ends here quietly, since DirectoryNotFoundException
        // is an IOException.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static async Task<string> CreateDatabaseAsync(string adminConnectionString)
    {
        // A database name cannot be a query parameter, so it is put into the statement as text,
        // built from a fixed prefix and 12 hex digits. All of it is lower case, so PostgreSQL's
        // folding of unquoted names leaves it equal to the name used to connect.
        var name = "dw_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(adminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Keeps the host, the login and the other options of the given connection string and
        // changes only the database.
        return new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name }.ConnectionString;
    }
}
