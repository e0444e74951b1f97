using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Hosting;

public static class StorageSetup
{
    /// One store for the whole process, chosen by Storage:Provider; its schema is made before the server listens.
    /// The protocol's store is the same store with every failed write told to its health and, with metrics on, every
    /// operation timed. The health probe keeps readiness and the store gauges.
    public static void AddGameStore(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddGameStore(builder.Configuration);
        if (settings.MetricsEnabled)
            builder.Services.AddSingleton<ServerMetrics>();
        var plain = builder.Services.Single(d => d.ServiceType == typeof(IGameStore));
        builder.Services.Remove(plain);
        builder.Services.AddSingleton(services => new StoreHealth(
            (IGameStore)plain.ImplementationFactory!(services), services.GetRequiredService<ILogger<StoreHealth>>(),
            services.GetRequiredService<TimeProvider>(), services.GetService<ServerMetrics>()));
        builder.Services.AddSingleton<IGameStore>(services =>
        {
            var health = services.GetRequiredService<StoreHealth>();
            return new InstrumentedGameStore(health.Store, services.GetService<ServerMetrics>(), health);
        });
        builder.Services.AddHostedService(services => services.GetRequiredService<StoreHealth>());
    }
}
