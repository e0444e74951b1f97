using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Dodgewing.GameServer.Tests.Storage;
using Dodgewing.GameServer.Tests.Storage.Harness;
using Player = Dodgewing.GameServer.Tests.Support.Player;
using TestServer = Dodgewing.GameServer.Tests.Support.TestServer;

namespace Dodgewing.GameServer.Tests.Monitoring;

/// The real server process scraped by a real Prometheus (its own configuration and data folder, on loopback,
/// stopped after): after a few requests of each mode and outcome, Prometheus's query API gives their counts.
public sealed class PrometheusScrapeTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task Prometheus_scrapes_the_counts_of_each_mode_and_outcome_and_the_store_figures()
    {
        await using var db = await StoreUnderTest.CreateAsync("sqlite");
        await using var server = new ServerProcess(db.ServerDataDir, db.ServerSettings);
        await server.StartAsync(TimeSpan.FromSeconds(60));
        await using var prometheus = await PrometheusProcess.StartAsync(server.MetricsAddress);

        using var http = server.CreateHttpClient();
        var client = new ProtocolClient(http, server.Endpoint, ServerProcess.TestMessageKey);
        var players = new List<(string Uid, string Seed)>();
        for (var i = 0; i < 3; i++)
        {
            var uid = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            players.Add((uid, (await client.ExchangeSeedAsync(uid, None))!));
        }
        for (var i = 0; i < 2; i++)
            Assert.NotNull((await client.RankAsync(players[i].Uid, players[i].Seed, "Metric" + i + "x", 50 + i, 1, 40, None)).MyRank);
        Assert.Equal("corruptedUser", (await client.RankAsync(players[2].Uid, "not its seed", "", 10, 1, 5, None)).ErrorMsg);
        Assert.Equal("corruptedUser", (await client.RankAsync(players[2].Uid, players[2].Seed, "", 10, 1, 50, None)).ErrorMsg);

        var plain = new Support.ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
        var player0 = new Player(players[0].Uid, players[0].Seed);
        Assert.NotNull((await plain.NickAsync(player0, "Renamed0x")).Member("userNickname"));
        Assert.Equal("{}", (await plain.DebugAsync(player0, "{\"hpHeartCnt\": 2}")).Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await plain.SendBlockingAsync(plain.Common("RANK", "not-a-uid"))).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await plain.PostAsync("{}", null, "text/plain")).Status);

        var expected = new (string Query, double Value)[]
        {
            ("dodgewing_requests_total{mode=\"SEED\",outcome=\"accepted\"}", 3),
            ("dodgewing_requests_total{mode=\"RESEED\",outcome=\"accepted\"}", 3),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"accepted\"}", 2),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"refused\",reason=\"check_failed\"}", 1),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"refused\",reason=\"not_plausible\"}", 1),
            ("dodgewing_requests_total{mode=\"RANK\",outcome=\"malformed\",reason=\"bad_request\"}", 1),
            ("dodgewing_requests_total{mode=\"NICK\",outcome=\"accepted\"}", 1),
            ("dodgewing_requests_total{mode=\"DEBUG\",outcome=\"accepted\"}", 1),
            ("dodgewing_requests_total{mode=\"none\",outcome=\"malformed\",reason=\"content_type\"}", 1),
            ("dodgewing_request_duration_seconds_count{mode=\"RANK\"}", 5),
            ("sum(dodgewing_store_operation_duration_seconds_count{operation=\"report_score\"})", 2),
            ("dodgewing_players", 3),
            ("dodgewing_players_on_board", 2),
            ("dodgewing_reports_stored", 1),
            ("dodgewing_store_up", 1),
        };
        var last = await prometheus.WaitForAsync(expected, TimeSpan.FromSeconds(60));
        Assert.True(last.All(r => r.Value == r.Expected), "Prometheus answered: " + string.Join("; ", last.Select(r => $"{r.Query} = {r.Value} (expected {r.Expected})")));

        // The scraped text names no player and carries no secret.
        using var metricsClient = new HttpClient();
        var text = await metricsClient.GetStringAsync(new Uri(server.MetricsAddress, "/metrics"));
        foreach (var secret in players.SelectMany(p => new[] { p.Uid, p.Uid[..8], p.Seed }).Concat(["Metric0x", "Renamed0x", ServerProcess.TestMessageKey]))
            Assert.DoesNotContain(secret, text);
        // And none of it is served on the protocol's address.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Endpoint, "/metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Endpoint, "/readyz"))).StatusCode);
    }
}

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
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 1s
              evaluation_interval: 1s
            scrape_configs:
              - job_name: dodgewing
                static_configs:
                  - targets: ["{target.Authority}"]
            """);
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
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var prometheus = new PrometheusProcess(process, dir, new Uri($"http://127.0.0.1:{port}"));
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(process.HasExited, $"Prometheus exited with {(process.HasExited ? process.ExitCode : 0)}");
            try
            {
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
        var text = await _http.GetStringAsync(new Uri(_address, "/api/v1/query?query=" + Uri.EscapeDataString(query)));
        using var json = JsonDocument.Parse(text);
        var result = json.RootElement.GetProperty("data").GetProperty("result");
        if (result.GetArrayLength() == 0)
            return double.NaN;
        var sum = 0.0;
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
            if (results.All(r => r.Item2 == r.Item3) || clock.Elapsed > limit)
                return results;
            await Task.Delay(500);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _http.Dispose();
        TestServer.TryDelete(_dir);
    }
}
