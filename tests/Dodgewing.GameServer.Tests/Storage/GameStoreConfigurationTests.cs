/*
 * Feeds in-memory settings to GameStoreServiceExtensions.CreateGameStore and checks which store
 * type comes back, or that the settings are refused with an InvalidOperationException. Stores are
 * only created and disposed here, never initialized or queried.
 */
using Dodgewing.GameServer.Storage;
using Microsoft.Extensions.Configuration;

namespace Dodgewing.GameServer.Tests.Storage;

public sealed class GameStoreConfigurationTests
{
    /// <summary>
    /// A null expected type means refusal: Postgres without a connection string, or an unknown
    /// provider. No provider at all gives SQLite, and the name is matched ignoring case.
    /// </summary>
    [Theory]
    [InlineData(null, null, typeof(SqliteGameStore))]
    [InlineData("sqlite", null, typeof(SqliteGameStore))]
    [InlineData("SQLite", null, typeof(SqliteGameStore))]
    [InlineData("postgres", "Host=127.0.0.1;Database=none", typeof(PostgresGameStore))]
    [InlineData("postgres", null, null)]
    [InlineData("redis", null, null)]
    public async Task The_provider_setting_chooses_the_store(string? provider, string? connectionString, Type? expected)
    {
        // A fresh folder name for each case keeps runs from meeting each other's files.
        var dataDir = Path.Combine(Path.GetTempPath(), "dodgewing-config-" + Guid.NewGuid().ToString("N"));
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DataDir"] = dataDir,
            ["Storage:Provider"] = provider,
            ["Storage:Postgres:ConnectionString"] = connectionString,
        }).Build();
        try
        {
            if (expected is null)
            {
                Assert.Throws<InvalidOperationException>(() => GameStoreServiceExtensions.CreateGameStore(configuration));
                return;
            }
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            await using var store = GameStoreServiceExtensions.CreateGameStore(configuration);
            Assert.IsType(expected, store);
            if (store is SqliteGameStore sqlite)
                Assert.Equal(Path.Combine(dataDir, SqliteGameStore.FileName), sqlite.DatabasePath);
        }
        finally
        {
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void Acknowledging_before_the_commit_is_refused_without_the_test_hooks_variable()
    {
        // A precondition: with the variable set to 1 in the test process, the refusal below would
        // prove nothing.
        Assert.NotEqual("1", Environment.GetEnvironmentVariable(GameStoreOptions.TestHooksVariable));
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DataDir"] = Path.GetTempPath(),
            ["Storage:TestOnlyAcknowledgeBeforeCommit"] = "true",
        }).Build();
        var refusal = Assert.Throws<InvalidOperationException>(() => GameStoreServiceExtensions.CreateGameStore(configuration));
        // The message must name the variable, so that whoever meets the refusal knows what it
        // depends on.
        Assert.Contains(GameStoreOptions.TestHooksVariable, refusal.Message);
    }
}
