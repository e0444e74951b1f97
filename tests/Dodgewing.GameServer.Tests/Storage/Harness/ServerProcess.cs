/*
 * Launches the server DLL found in the test output folder, hands it its configuration through
 * environment variables and waits until it answers over HTTPS. The constructor fixes the ports,
 * addresses and settings, so StartAsync and KillAsync can alternate on one instance without
 * changing them. StartAsync polls with a client from CreateHttpClient, which needs the ca.pem that
 * the child writes into DataDir. Both output streams of the child feed Keep, whose recent lines
 * become the text of a startup failure. Disposal goes through KillAsync and leaves the data folder
 * in place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Dodgewing.GameServer.Tests.Storage.Harness;

/// <summary>
/// The real game server run as a child process on a loopback port with its own data folder; it can be killed
/// (SIGKILL) and started again on the same port and data. Clients trust the server through the authority it writes
/// as ca.pem, with standard certificate validation.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public const string TestMessageKey = "Hk4pTz8qWn2mVb6R";

    private readonly Dictionary<string, string> _settings;
    private readonly int _port;
    private Process? _process;
    /// <summary>
    /// Guarded by a lock on itself, because the output and error handlers can run at the same time
    /// as each other and as a reader of RecentOutput.
    /// </summary>
    private readonly Queue<string> _lastLines = new();

    public ServerProcess(string dataDir, IReadOnlyDictionary<string, string> settings)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        _port = FreeLoopbackPort();
        MetricsAddress = new Uri($"http://127.0.0.1:{FreeLoopbackPort()}");
        _settings = new Dictionary<string, string>
        {
            ["DataDir"] = dataDir,
            ["Protocol:MessageKey"] = TestMessageKey,
            ["RateLimits:PerUidPermits"] = "1000000",
            ["RateLimits:PerAddressPermits"] = "100000000",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            ["Metrics:Url"] = MetricsAddress.ToString().TrimEnd('/'),
        };
        // Applied last, so a caller's value replaces a default of the same name. The DataDir
        // property keeps the constructor argument, so an overriding "DataDir" must name the same
        // folder or StartAsync will look for ca.pem in the wrong place.
        foreach (var (name, value) in settings)
            _settings[name] = value;
        Endpoint = new Uri($"https://127.0.0.1:{_port}/api/vornelRequest");
    }

    public string DataDir { get; }
    public Uri Endpoint { get; }
    /// The operators' address: /metrics and /readyz.
    public Uri MetricsAddress { get; }

    /// Extra environment for the child (test hooks).
    public Dictionary<string, string> Environment { get; } = [];

    /// Bytes the server has written to its standard output and error so far (its log's cost).
    public long OutputBytes => Interlocked.Read(ref _outputBytes);

    private long _outputBytes;

    public string RecentOutput
    {
        get { lock (_lastLines) return string.Join('\n', _lastLines); }
    }

    public async Task StartAsync(TimeSpan timeout)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Dodgewing.GameServer.dll");
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"https://127.0.0.1:{_port}");
        // .NET configuration reads a double underscore in a variable name as the section
        // separator: Protocol:MessageKey travels as Protocol__MessageKey.
        foreach (var (name, value) in _settings)
            start.Environment[name.Replace(":", "__")] = value;
        // Names are used verbatim and come after the settings, so an entry can replace one by its
        // double-underscore name. The dictionary is read at each start, so changes made after a
        // kill reach the next process.
        foreach (var (name, value) in Environment)
            start.Environment[name] = value;
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        _process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // The redirected pipes must be drained continuously, or the child would block on writing
        // once one filled up.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Checked on each pass so that a crash at startup fails at once with the child's
            // output instead of using up the timeout.
            if (_process.HasExited)
                throw new InvalidOperationException($"The server exited with {_process.ExitCode}:\n{RecentOutput}");
            // After a restart the file is already there from the earlier run, so only the /healthz
            // answer shows readiness.
            if (File.Exists(Path.Combine(DataDir, "ca.pem")))
            {
                try
                {
                    using var client = CreateHttpClient();
                    using var health = await client.GetAsync(new Uri(Endpoint, "/healthz"));
                    if (health.IsSuccessStatusCode)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or System.Security.Cryptography.CryptographicException or IOException)
                {
                    // Not listening yet, or the authority file is still being written.
                }
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"The server did not answer /healthz within {timeout}:\n{RecentOutput}");
    }

    /// SIGKILL: the process gets no chance to flush or finish anything.
    public async Task KillAsync()
    {
        // Makes a repeated kill, or disposal after a kill, do nothing.
        if (_process is null)
            return;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: false);
        // Kill only requests the end; waiting for the exit lets the next start reuse the port and
        // data folder.
        await _process.WaitForExitAsync();
        _process.Dispose();
        _process = null;
    }

    /// A client that validates the server's certificate against the server's own authority only.
    public HttpClient CreateHttpClient(int maxConnections = 256)
    {
        // Read anew for each client, so this throws until the server has written the file.
        var authority = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(DataDir, "ca.pem")));
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = maxConnections,
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        };
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { authority },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30), DefaultRequestVersion = HttpVersion.Version11 };
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
            return;
        // Adds one byte for the line break the reader stripped, so "abc" counts as 4. The addition
        // is atomic because it happens outside the lock.
        Interlocked.Add(ref _outputBytes, System.Text.Encoding.UTF8.GetByteCount(line) + 1);
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 40)
                _lastLines.Dequeue();
        }
    }

    private static int FreeLoopbackPort()
    {
        // Port 0 lets the system pick a free port, which is released on return for the child to
        // bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync() => await KillAsync();
}
