using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Hosting;

public static class StorageSetup
{
    /// One store for the whole process, chosen by Storage:Provider; its schema is made before the server listens.
    /// With metrics on, the protocol's store is the same store with every operation timed.
    public static void AddGameStore(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddGameStore(builder.Configuration);
        if (!settings.MetricsEnabled)
            return;
        builder.Services.AddSingleton<ServerMetrics>();
        var plain = builder.Services.Single(d => d.ServiceType == typeof(IGameStore));
        builder.Services.Remove(plain);
        builder.Services.AddSingleton<IGameStore>(services =>
            new InstrumentedGameStore((IGameStore)plain.ImplementationFactory!(services), services.GetRequiredService<ServerMetrics>()));
    }
}
