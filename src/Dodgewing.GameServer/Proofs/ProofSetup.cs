using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Proofs;

public static class ProofSetup
{
    /// Run tickets, the proof queue in the store and the pool that checks it. Registered after the store, so the
    /// store's schema is made before the workers look at the queue.
    public static ProofSettings AddProofs(this WebApplicationBuilder builder)
    {
        var settings = ProofSettings.From(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<ProofQueueSignal>();
        builder.Services.AddSingleton<ProofInstance>();
        builder.Services.AddSingleton<ProofChecker>();
        builder.Services.AddSingleton<ProofWorkers>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ProofWorkers>());
        return settings;
    }

    /// The proofs' side of the process's one store (not registered apart: the container would dispose the store twice).
    public static IProofStore ProofStoreOf(IGameStore store) => (IProofStore)(store is InstrumentedGameStore timed ? timed.Inner : store);
}
