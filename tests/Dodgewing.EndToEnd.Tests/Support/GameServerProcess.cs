using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>
/// The game server's own build, run as a child process on a free loopback port over HTTPS with its default settings
/// and its default store (SQLite in a data folder of its own). With no certificate configured it makes its own
/// authority and writes it as ca.pem, which the game is then given as its extra authority. Every line it logs is kept.
/// </summary>
public sealed class GameServerProcess : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly List<string> _lines = new();
    private Process? _process;

    public int Port { get; } = FreeLoopbackPort();
    public string Url => $"https://127.0.0.1:{Port}/api/vornelRequest";
    public string AuthorityPem => _data.File("ca.pem");

    /// <summary>What the server logged so far.</summary>
    public IReadOnlyList<string> Log
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The server's log lines about one player, by the 8 characters of its uid that the server logs.</summary>
    public IReadOnlyList<string> LinesAbout(string uid) => Log.Where(l => l.Contains(" from " + uid[..8] + ":", StringComparison.Ordinal)).ToArray();

    /// <summary>The server logs after it answers, on its own time: waits for a line about a player to show up.</summary>
    public IReadOnlyList<string> WaitForLineAbout(string uid, string part, TimeSpan? patience = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            IReadOnlyList<string> lines = LinesAbout(uid);
            if (lines.Any(l => l.Contains(part, StringComparison.Ordinal)) || waited.Elapsed > (patience ?? TimeSpan.FromSeconds(10))) return lines;
            Thread.Sleep(20);
        }
    }

    /// <summary>The lines about a player once the server has had time to log whatever it was going to.</summary>
    public IReadOnlyList<string> SettledLinesAbout(string uid)
    {
        Thread.Sleep(500);
        return LinesAbout(uid);
    }

    public async Task InitializeAsync()
    {
        string build = typeof(GameServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "GameServerBuild").Value!;
        string dll = Path.Combine(build, "Dodgewing.GameServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game server is not built.", dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = build,
        };
        foreach (string arg in new[] { dll, "--urls", $"https://127.0.0.1:{Port}", "--DataDir", _data.Path })
            start.ArgumentList.Add(arg);
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        // The operators' metrics port: any free one, so that servers started side by side do not collide.
        start.Environment["Metrics__Url"] = "http://127.0.0.1:0";
        // One line per log entry, so that the tests can read the server's account of each request.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        // The server's line for each request is at debug level (at its default level a request writes nothing).
        start.Environment["Logging__LogLevel__Dodgewing.GameServer.Protocol.GameRequestHandler"] = "Debug";

        _process = Process.Start(start) ?? throw new InvalidOperationException("The game server did not start.");
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (_process.HasExited) throw new InvalidOperationException("The game server stopped:\n" + string.Join('\n', Log));
            if (File.Exists(AuthorityPem) && await IsHealthyAsync()) return;
            await Task.Delay(50);
        }
        throw new TimeoutException("The game server did not answer /healthz within 60 s:\n" + string.Join('\n', Log));
    }

    private async Task<bool> IsHealthyAsync()
    {
        try
        {
            var handler = new SocketsHttpHandler();
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(AuthorityPem)) },
            };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var health = await client.GetAsync($"https://127.0.0.1:{Port}/healthz");
            return health.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Security.Cryptography.CryptographicException)
        {
            return false; // not listening yet, or the authority is still being written
        }
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    public static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
        _data.Dispose();
    }
}
