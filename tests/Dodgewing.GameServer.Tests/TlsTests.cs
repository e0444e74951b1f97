/*
 * Runs the game server over real sockets to check who accepts its certificate, what its data
 * directory keeps across restarts, and which plain HTTP addresses stop it from starting. The
 * certificate test borrows a running server from the shared pool and disposes only its own
 * clients. The restart test starts three servers in turn on one temporary directory, each stopped
 * before the next begins, so whatever they share must have come from the files there. The plain
 * HTTP test calls Program.Build alone, since a refusal is thrown while the host is being built.
 */
using System.Net;
using System.Net.Sockets;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// HTTPS with the server's own local authority, validated the standard way by its clients.
[Collection(ServerCollection.Name)]
public sealed class TlsTests(ServerPool pool)
{
    [Fact]
    public async Task Clients_that_trust_ca_pem_connect_and_others_are_stopped()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite);
        using (var trusting = server.CreateClient())
            Assert.Equal("ok", await trusting.GetStringAsync("/healthz"));
        // An absolute address overrides the client's base address, so this proves that the
        // certificate also covers the name localhost.
        using (var byName = server.CreateClient())
            Assert.Equal("ok", await byName.GetStringAsync($"https://localhost:{server.BaseAddress.Port}/healthz"));
        using (var untrusting = server.CreateClient(trustCa: false))
            await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetStringAsync("/healthz"));

        // Trusting the authority does not make any name good: the certificate is for loopback names only.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (_, ct) =>
            {
                // The name in the request is ignored and loopback is dialled, so the made-up host
                // needs no DNS. Without this, a failed lookup would throw the same
                // HttpRequestException and the test would pass without reaching TLS.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        // The authority is trusted here, which leaves the host name as the reason for the
        // handshake to fail.
        handler.SslOptions.RemoteCertificateValidationCallback = TestServer.TrustingValidator(server.CaPath);
        using var wrongName = new HttpClient(handler);
        await Assert.ThrowsAsync<HttpRequestException>(() => wrongName.GetStringAsync($"https://game.example.invalid:{server.BaseAddress.Port}/healthz"));
    }

    [Fact]
    public async Task The_authority_is_made_once_and_its_keys_are_for_the_owner_only()
    {
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-tls-test-").FullName;
        string ca, certificate;
        // The inner block disposes the first server before the second opens the same directory.
        await using (var first = await TestServer.StartAsync(StoreKinds.Sqlite, dataDir: dataDir))
        {
            ca = await File.ReadAllTextAsync(first.CaPath);
            certificate = await File.ReadAllTextAsync(Path.Combine(dataDir, "server.pem"));
        }
        await using var second = await TestServer.StartAsync(StoreKinds.Sqlite, dataDir: dataDir);
        Assert.Equal(ca, await File.ReadAllTextAsync(second.CaPath));
        Assert.Equal(certificate, await File.ReadAllTextAsync(Path.Combine(dataDir, "server.pem")));
        using var client = second.CreateClient();
        Assert.Equal("ok", await client.GetStringAsync("/healthz"));

        // GetUnixFileMode is not supported on Windows. Elsewhere the mode must equal owner read
        // and write exactly, so an added group or world bit fails too.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var key in new[] { "ca.key", "server.key" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, key)));
        }

        // A damaged server certificate is issued again under the same authority.
        await second.DisposeAsync();
        // The second server is already stopped at this point. Its await using disposes it again
        // when the method ends, so TestServer has to accept being disposed twice.
        await File.WriteAllTextAsync(Path.Combine(dataDir, "server.pem"), "garbage");
        await using (var third = await TestServer.StartAsync(StoreKinds.Sqlite, dataDir: dataDir))
        {
            Assert.Equal(ca, await File.ReadAllTextAsync(third.CaPath));
            using var again = third.CreateClient();
            Assert.Equal("ok", await again.GetStringAsync("/healthz"));
        }
        TestServer.TryDelete(dataDir);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", false, false)]
    [InlineData("http://localhost:0", false, false)]
    [InlineData("http://0.0.0.0:0", true, false)]
    [InlineData("http://[::]:0", true, false)]
    [InlineData("https://127.0.0.1:0;http://192.0.2.1:0", true, false)]
    [InlineData("http://127.0.0.1:0", true, true)]
    [InlineData("http://[::1]:0", true, true)]
    [InlineData("https://127.0.0.1:0", false, true)]
    public void Plain_http_is_refused_unless_allowed_on_loopback(string urls, bool allowOnLoopback, bool starts)
    {
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-http-test-").FullName;
        // Port 0 lets the system pick a free port. The metrics address is itself plain HTTP, yet
        // the HTTPS row starts with the switch off, so the rule does not cover that address.
        string[] args = [$"--urls={urls}", $"--DataDir={dataDir}", $"--Server:AllowPlainHttpOnLoopback={allowOnLoopback}", "--Metrics:Url=http://127.0.0.1:0"];
        try
        {
            if (starts)
            {
                // There is nothing to assert, because a refusal would throw out of Build and fail
                // the test.
                using var app = (IDisposable)Program.Build(args);
            }
            else
            {
                var refused = Assert.Throws<StartupRefusedException>(() => Program.Build(args));
                Assert.Contains("HTTPS", refused.Message);
            }
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }
}
