using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Dodgewing.GameServer.Storage;

/// <summary>Chooses and registers the game store from configuration.</summary>
public static class GameStoreServiceExtensions
{
    /// <summary>
    /// Registers <see cref="IGameStore"/> as a singleton from "Storage:Provider" ("sqlite", the default, or "postgres"),
    /// "Storage:Postgres:ConnectionString" and "DataDir", and creates its schema when the host starts.
    /// </summary>
    public static IServiceCollection AddGameStore(this IServiceCollection services, IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        services.AddSingleton(_ => CreateGameStore(configuration));
        services.AddHostedService<GameStoreInitializer>();
        return services;
    }

    /// <summary>Makes the store the configuration names (not yet initialised).</summary>
    public static IGameStore CreateGameStore(IConfiguration configuration)
    {
        var section = configuration.GetSection("Storage");
        var options = GameStoreOptions.From(configuration);
        var provider = section["Provider"];
        switch (string.IsNullOrWhiteSpace(provider) ? "sqlite" : provider.Trim().ToLowerInvariant())
        {
            case "sqlite":
                return new SqliteGameStore(DataDirectory(configuration), options);
            case "postgres":
                var connectionString = section["Postgres:ConnectionString"];
                if (string.IsNullOrWhiteSpace(connectionString))
                    throw new InvalidOperationException("Storage:Provider is \"postgres\" but Storage:Postgres:ConnectionString is not set.");
                return new PostgresGameStore(connectionString, options);
            default:
                throw new InvalidOperationException($"Storage:Provider must be \"sqlite\" or \"postgres\", not \"{provider}\".");
        }
    }

    /// <summary>"DataDir", else the user's local data folder for the server.</summary>
    public static string DataDirectory(IConfiguration configuration)
    {
        var configured = configuration["DataDir"];
        return string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "Dodgewing", "GameServer")
            : Path.GetFullPath(configured);
    }

    private sealed class GameStoreInitializer(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
