namespace Dodgewing.GameServer.Tests.Support;

/// Servers shared by the tests of the collection: one per store kind and settings profile, started on
/// first use. Tests keep apart by using fresh players.
public sealed class ServerPool : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = new();
    private readonly object _gate = new();

    public Task<TestServer> GetAsync(string storeKind, string profile = "default", IReadOnlyDictionary<string, string>? settings = null)
    {
        lock (_gate)
        {
            var key = storeKind + "/" + profile;
            if (!_servers.TryGetValue(key, out var server))
                _servers[key] = server = TestServer.StartAsync(storeKind, settings);
            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
        {
            if (server.IsCompletedSuccessfully)
                await server.Result.DisposeAsync();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerPool>
{
    public const string Name = "game server";
}
