using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Hosting;

public static class StorageSetup
{
    /// One store for the whole process, chosen by Storage:Provider; its schema is made before the server listens.
    public static void AddGameStore(this WebApplicationBuilder builder) =>
        builder.Services.AddGameStore(builder.Configuration);
}
