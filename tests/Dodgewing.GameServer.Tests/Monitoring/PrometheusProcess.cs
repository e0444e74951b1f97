/*
 * StartAsync writes a configuration, picks a port, launches the binary and polls until it reports
 * ready, so a caller only ever holds an instance that answers queries. QueryAsync then reads one
 * number through the HTTP API, and WaitForAsync repeats a set of queries to bridge the delay
 * between a request and the scrape that shows it. The instance owns the process, its folder and
 * the HTTP client, and DisposeAsync releases all three.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using TestServer = Dodgewing.GameServer.Tests.Support.TestServer;

namespace Dodgewing.GameServer.Tests.Monitoring;

/// Prometheus from the Debian package, on a free loopback port with a configuration and a data folder of its own
/// that scrape one target every second; killed and removed on dispose.
internal sealed class PrometheusProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dir;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Uri _address;

    private PrometheusProcess(Process process, string dir, Uri address)
    {
        _process = process;
        _dir = dir;
        _address = address;
    }

    public static async Task<PrometheusProcess> StartAsync(Uri target)
    {
        const string binary = "/usr/bin/prometheus";
        Assert.True(File.Exists(binary), "Prometheus is not installed: scripts/test installs it (the Debian package prometheus)");
        var dir = Directory.CreateTempSubdirectory("dodgewing-prometheus-").FullName;
        var config = Path.Combine(dir, "prometheus.yml");
        // Authority is host and port without a scheme, the form a static target takes; Prometheus
        // adds http and /metrics by default.
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 1s
              evaluation_interval: 1s
            scrape_configs:
              - job_name: dodgewing
                static_configs:
                  - targets: ["{target.Authority}"]
            """);
        // Binding to port 0 makes the system choose a free port. The listener must stop before
        // Prometheus can bind the same one.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var arg in new[] { "--config.file=" + config, "--storage.tsdb.path=" + Path.Combine(dir, "data"),
                     $"--web.listen-address=127.0.0.1:{port}", "--log.level=warn" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Both redirected streams are read and thrown away; left unread, a full pipe would block
        // Prometheus.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var prometheus = new PrometheusProcess(process, dir, new Uri($"http://127.0.0.1:{port}"));
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The message is built even when the assertion holds, and ExitCode throws while the
            // process runs, hence the inner check.
            Assert.False(process.HasExited, $"Prometheus exited with {(process.HasExited ? process.ExitCode : 0)}");
            try
            {
                // Until Prometheus listens, the connection is refused and lands in the empty
                // catch; while it is still loading, it answers with a status other than success.
                // Both mean another try 100 ms later.
                using var ready = await prometheus._http.GetAsync(new Uri(prometheus._address, "/-/ready"));
                if (ready.IsSuccessStatusCode)
                    return prometheus;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        await prometheus.DisposeAsync();
        throw new TimeoutException("Prometheus did not become ready within 60 s");
    }

    /// The value of an instant query (the sum over its series; NaN when it has none).
    public async Task<double> QueryAsync(string query)
    {
        // Queries contain braces, quotes and equals signs, so they must be escaped to survive in
        // the URL.
        var text = await _http.GetStringAsync(new Uri(_address, "/api/v1/query?query=" + Uri.EscapeDataString(query)));
        using var json = JsonDocument.Parse(text);
        var result = json.RootElement.GetProperty("data").GetProperty("result");
        // NaN equals nothing, itself included, so in WaitForAsync a missing series counts as not
        // there yet, even where 0 is expected.
        if (result.GetArrayLength() == 0)
            return double.NaN;
        var sum = 0.0;
        // Each value is a pair of timestamp and number, the number written as a string.
        foreach (var series in result.EnumerateArray())
            sum += double.Parse(series.GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
        return sum;
    }

    /// Queries until every one gives its expected value (scrapes come every second) or the time is up.
    public async Task<List<(string Query, double Value, double Expected)>> WaitForAsync((string Query, double Value)[] expected, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var results = new List<(string, double, double)>();
            foreach (var (query, value) in expected)
                results.Add((query, await QueryAsync(query), value));
            // Time is checked only after a full round, so there is at least one round of results,
            // and the last one is returned even if it does not match. The caller must compare
            // again. Exact equality suits whole-number counts.
            if (results.All(r => r.Item2 == r.Item3) || clock.Elapsed > limit)
                return results;
            await Task.Delay(500);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Kill returns before the process is gone; waiting for the exit keeps it from using the
        // folder while it is deleted.
        if (!_process.HasExited)
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _http.Dispose();
        TestServer.TryDelete(_dir);
    }
}
