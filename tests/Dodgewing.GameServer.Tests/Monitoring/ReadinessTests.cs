/*
 * One theory runs per store kind: each must report ready after the start, and the Postgres run
 * goes on to drop the server's database and expects readiness to fail while health holds. The
 * order matters, as the first answer shows that the later 503 comes from the lost database.
 */
using System.Net;
using Dodgewing.GameServer.Tests.Support;
using Npgsql;

namespace Dodgewing.GameServer.Tests.Monitoring;

/// /readyz on the operators' address answers 200 only while the store answers; /healthz on the protocol's
/// address stays the process's own answer.
public sealed class ReadinessTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Readiness_follows_the_store_while_health_stays(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Longer than the 10 seconds allowed below, so a slow answer fails on the measured time.
        using var operators = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var ready = await operators.GetAsync(new Uri(server.MetricsAddress, "/readyz"));
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        if (store != StoreKinds.Postgres)
            return;

        // The database goes away under the running server.
        var connectionString = new NpgsqlConnectionStringBuilder(server.Settings["Storage:Postgres:ConnectionString"]);
        // Postgres cannot drop the database a session is connected to, so the command goes through
        // a separate connection.
        await using (var admin = new NpgsqlConnection(StoreKinds.PostgresConnectionString))
        {
            await admin.OpenAsync();
            // FORCE ends the server's open connections, which would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {connectionString.Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        var started = DateTime.UtcNow;
        using var notReady = await operators.GetAsync(new Uri(server.MetricsAddress, "/readyz"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        using var health = server.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await health.GetAsync("/healthz")).StatusCode);
    }
}
