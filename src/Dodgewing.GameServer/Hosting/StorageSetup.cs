using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Hosting;

public static class StorageSetup
{
    /// One store for the whole process, chosen by Storage:Provider; its schema is made before the server listens.
    public static void AddGameStore(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddSingleton<IGameStore>(_ => CreateStore(settings));
        builder.Services.AddHostedService<StoreInitializer>();
    }

    private static IGameStore CreateStore(ServerSettings settings) => settings.StorageProvider switch
    {
        // The SQL stores are wired here as soon as they exist; until then the server cannot start on them.
        _ => throw new NotSupportedException($"The storage provider \"{settings.StorageProvider}\" is not available in this build."),
    };

    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
