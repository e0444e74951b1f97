using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Dodgewing.Bench.Server;

/// <summary>
/// "RANK" requests over loopback HTTPS against the real server, with 1,000 and 1,000,000 players stored, on SQLite
/// and PostgreSQL: requests per second, median and 99th percentile, at 1 and at 64 concurrent connections, from
/// players ranked in the middle of the board. Latency percentiles under concurrency are what matter here, so this
/// is a load run of its own rather than a BenchmarkDotNet job.
///   dotnet run -c Release --project bench/Dodgewing.Bench -- server [--quick] [--stores sqlite,postgres] [--players 1000,1000000] [--seconds 10]
/// Then, per store, what the metrics cost: two servers side by side, one counting and one not (Metrics:Enabled),
/// measured at 64 connections in alternating rounds (--metrics-cost-only runs this alone).
/// </summary>
internal static class ServerRankRun
{
    private sealed record Measure(string Store, int Players, int Concurrency, int Requests, double PerSecond, double MedianMs, double P99Ms, int Round = 1);

    /// Three one-second rounds in a row at one connection that agree this closely end the warm-up.
    private const double SteadyWithin = 0.05;
    private const int AgreeingRounds = 3;
    /// Fewer rounds than this never end the warm-up: the first seconds climb (853, 909, 1393 requests/s seen).
    private const int MinimumWarmUpRounds = 5;

    public static async Task<int> MainAsync(string[] args)
    {
        var quick = args.Contains("--quick");
        var stores = Option(args, "--stores")?.Split(',') ?? ["sqlite", "postgres"];
        var playerCounts = (Option(args, "--players")?.Split(',') ?? ["1000", "1000000"]).Select(int.Parse).ToArray();
        var seconds = double.Parse(Option(args, "--seconds") ?? (quick ? "3" : "10"), CultureInfo.InvariantCulture);
        var log = Console.Out;

        using var postgres = stores.Contains("postgres") ? BenchPostgres.Find() : null;
        if (stores.Contains("postgres") && postgres is null)
        {
            log.WriteLine("PostgreSQL is not available (no DODGEWING_TEST_POSTGRES and no binaries for a throw-away cluster); skipping it.");
            stores = [.. stores.Where(s => s != "postgres")];
        }

        var results = new List<Measure>();
        var costOnly = args.Contains("--metrics-cost-only");
        if (args.Contains("--log-bytes-only"))
        {
            var under = true;
            foreach (var store in stores)
                under &= await LogBytesAsync(store, playerCounts.Min(), postgres, seconds, log);
            return under ? 0 : 1;
        }
        foreach (var store in costOnly ? [] : stores)
        {
            foreach (var players in playerCounts)
            {
                log.WriteLine($"{store}, {players:N0} players:");
                await using var server = await RankBenchServer.StartAsync(store, players, postgres, log);
                using var http = server.CreateHttpClient();
                var client = server.CreateClient(http);
                await WarmUpAsync(server, client, TimeSpan.FromSeconds(quick ? 20 : 40), log);
                // One connection is measured again after the 64: a second round that agrees shows the first was steady.
                foreach (var (concurrency, round) in new[] { (1, 1), (64, 1), (1, 2) })
                {
                    var latencies = await LoadAsync(server, client, concurrency, TimeSpan.FromSeconds(seconds), check: false);
                    latencies.Sort();
                    var measure = new Measure(store, players, concurrency, latencies.Count, latencies.Count / seconds,
                        Percentile(latencies, 0.50), Percentile(latencies, 0.99), round);
                    results.Add(measure);
                    log.WriteLine($"  {concurrency,2} connections{(round > 1 ? $", round {round}" : "")}: {measure.PerSecond,8:F0} requests/s, median {measure.MedianMs:F2} ms, p99 {measure.P99Ms:F2} ms ({measure.Requests} requests)");
                }
                var first = results[^3];
                var again = results[^1];
                log.WriteLine($"  one connection, round 2 / round 1: {again.PerSecond / first.PerSecond:F2} requests/s, {again.MedianMs / first.MedianMs:F2} median");
            }
        }

        log.WriteLine();
        log.WriteLine("| store | players | connections | round | requests/s | median ms | p99 ms |");
        log.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var m in results)
            log.WriteLine($"| {m.Store} | {m.Players:N0} | {m.Concurrency} | {m.Round} | {m.PerSecond:F0} | {m.MedianMs:F2} | {m.P99Ms:F2} |");

        var met = true;
        log.WriteLine();
        foreach (var group in results.GroupBy(m => m.Store))
        {
            var small = group.Where(m => m.Players == group.Min(g => g.Players) && m.Round == 1).ToList();
            var large = group.Where(m => m.Players == group.Max(g => g.Players) && m.Round == 1).ToList();
            foreach (var concurrency in new[] { 1, 64 })
            {
                var s = small.Single(m => m.Concurrency == concurrency);
                var l = large.Single(m => m.Concurrency == concurrency);
                var ratio = l.MedianMs / s.MedianMs;
                met &= ratio <= 3;
                log.WriteLine($"{group.Key}, {concurrency} connections: median at {l.Players:N0} / at {s.Players:N0} = {ratio:F2} (goal <= 3) {(ratio <= 3 ? "met" : "MISSED")}");
            }
            foreach (var m in group.Where(m => m.Concurrency == 64))
            {
                var ratio = m.P99Ms / m.MedianMs;
                met &= ratio <= 5;
                log.WriteLine($"{group.Key}, {m.Players:N0} players, 64 connections: p99 / median = {ratio:F2} (goal <= 5) {(ratio <= 5 ? "met" : "MISSED")}");
            }
        }
        foreach (var store in stores)
            met &= await MetricsCostAsync(store, playerCounts.Min(), postgres, seconds, quick, log);
        if (!costOnly)
            foreach (var store in stores)
                met &= await LogBytesAsync(store, playerCounts.Min(), postgres, seconds, log);
        return met ? 0 : 1;
    }

    /// The most an accepted request may cost the log at the default level, in bytes.
    private const double LogBytesGoal = 1;

    /// What the log costs per request at the level a server ships with (appsettings.json's, not the quieter one the
    /// other measurements use): accepted reports at 64 connections, then as many forged ones (the refusals' lines
    /// are folded beyond a rate), each as bytes written over requests answered.
    private static async Task<bool> LogBytesAsync(string store, int players, BenchPostgres? postgres, double seconds, TextWriter log)
    {
        log.WriteLine();
        log.WriteLine($"log bytes at the default level, {store}, {players:N0} players, 64 connections:");
        var shipped = new Dictionary<string, string>
        {
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        };
        await using var server = await RankBenchServer.StartAsync(store, players, postgres, log, extraSettings: shipped);
        using var http = server.CreateHttpClient();
        var client = server.CreateClient(http);
        await LoadAsync(server, client, 64, TimeSpan.FromSeconds(2), check: true);

        var before = server.LogBytes;
        var accepted = (await LoadAsync(server, client, 64, TimeSpan.FromSeconds(seconds), check: false)).Count;
        await Task.Delay(500); // the last lines through the pipe
        var acceptedBytes = (server.LogBytes - before) / (double)accepted;

        before = server.LogBytes;
        var refused = 0L;
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, 64).Select(worker => Task.Run(async () =>
        {
            var (uid, score, _) = server.Middle[worker % server.Middle.Count];
            while (Stopwatch.GetTimestamp() < end)
            {
                var reply = await client.RankAsync(uid, "not its seed", "", score, 1, score, CancellationToken.None);
                if (reply.ErrorMsg != "corruptedUser")
                    throw new InvalidOperationException($"A forged report was not refused: {(int)reply.Status} {reply.ErrorMsg}");
                Interlocked.Increment(ref refused);
            }
        })));
        await Task.Delay(500);
        var refusedBytes = (server.LogBytes - before) / (double)refused;
        var met = acceptedBytes <= LogBytesGoal;
        log.WriteLine($"  accepted: {acceptedBytes:F3} bytes per request ({accepted} requests, {accepted / seconds:F0} requests/s; goal <= {LogBytesGoal:F0}) {(met ? "met" : "MISSED")}");
        log.WriteLine($"  refused:  {refusedBytes:F3} bytes per request ({refused} requests, {refused / seconds:F0} requests/s)");
        return met;
    }

    /// The most the metrics may take from the throughput at 64 connections.
    private const double MetricsCostGoal = 0.05;

    /// Two servers over equal stores, one with metrics and one without, both warm and both running throughout;
    /// rounds at 64 connections alternate between them (each in turn first, each after one unmeasured second), so
    /// that a change in the machine's load falls on both. The medians of their rounds are compared.
    private static async Task<bool> MetricsCostAsync(string store, int players, BenchPostgres? postgres, double seconds, bool quick, TextWriter log)
    {
        log.WriteLine();
        log.WriteLine($"metrics cost, {store}, {players:N0} players, 64 connections:");
        await using var on = await RankBenchServer.StartAsync(store, players, postgres, log, metrics: true);
        await using var off = await RankBenchServer.StartAsync(store, players, postgres, log, metrics: false);
        using var onHttp = on.CreateHttpClient();
        using var offHttp = off.CreateHttpClient();
        var sides = new[] { (Name: "metrics on ", Server: on, Client: on.CreateClient(onHttp)), (Name: "metrics off", Server: off, Client: off.CreateClient(offHttp)) };
        foreach (var side in sides)
            await WarmUpAsync(side.Server, side.Client, TimeSpan.FromSeconds(quick ? 20 : 40), log);
        var rates = new[] { new List<double>(), new List<double>() };
        var rounds = quick ? 3 : 5;
        for (var round = 0; round < rounds; round++)
        {
            foreach (var index in round % 2 == 0 ? new[] { 0, 1 } : [1, 0])
            {
                // A server idle while the other ran has let its threads go: one unmeasured second at 64 connections
                // brings each to the same state before its round.
                await LoadAsync(sides[index].Server, sides[index].Client, 64, TimeSpan.FromSeconds(1), check: false);
                var latencies = await LoadAsync(sides[index].Server, sides[index].Client, 64, TimeSpan.FromSeconds(seconds), check: false);
                latencies.Sort();
                rates[index].Add(latencies.Count / seconds);
                log.WriteLine($"  round {round + 1}, {sides[index].Name}: {latencies.Count / seconds,8:F0} requests/s, median {Percentile(latencies, 0.5):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms");
            }
        }
        var withMetrics = Median(rates[0]);
        var without = Median(rates[1]);
        var cost = 1 - withMetrics / without;
        var met = cost <= MetricsCostGoal;
        log.WriteLine($"{store}: median of rounds {withMetrics:F0} requests/s with metrics, {without:F0} without: cost {cost:P1} (goal <= {MetricsCostGoal:P0}) {(met ? "met" : "MISSED")}");
        return met;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// The server's code and the store's caches warm up at both concurrencies, then in one-second rounds at one
    /// connection until three in a row agree (a one-second warm-up left the first figures at about half speed: the
    /// runtime was still compiling the server's hot paths). The first rounds also check every answer.
    private static async Task WarmUpAsync(RankBenchServer server, Dodgewing.GameServer.Tests.Storage.Harness.ProtocolClient client,
        TimeSpan limit, TextWriter log)
    {
        var watch = Stopwatch.StartNew();
        await LoadAsync(server, client, 64, TimeSpan.FromSeconds(2), check: true);
        var rounds = new List<double>();
        while (watch.Elapsed < limit)
        {
            var rate = (await LoadAsync(server, client, 1, TimeSpan.FromSeconds(1), check: rounds.Count == 0)).Count / 1.0;
            rounds.Add(rate);
            var last = rounds.TakeLast(AgreeingRounds).ToList();
            if (rounds.Count >= MinimumWarmUpRounds && last.Max() - last.Min() <= SteadyWithin * last.Max())
            {
                log.WriteLine($"  warm-up: {watch.Elapsed.TotalSeconds:F0} s, until {AgreeingRounds} one-second rounds in a row at 1 connection agreed within {SteadyWithin:P0} ({string.Join(", ", rounds.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} requests/s)");
                return;
            }
        }
        log.WriteLine($"  warm-up: stopped at its limit of {limit.TotalSeconds:F0} s without {AgreeingRounds} agreeing rounds ({string.Join(", ", rounds.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} requests/s): the machine is busy, the figures spread");
    }

    /// Each connection sends requests back to back for its own middle-ranked player, reporting the best it has, so
    /// the board stays as loaded and every answer's rank is known.
    private static async Task<List<double>> LoadAsync(RankBenchServer server, Dodgewing.GameServer.Tests.Storage.Harness.ProtocolClient client,
        int concurrency, TimeSpan duration, bool check)
    {
        var all = new List<double>();
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            var (uid, score, rank) = server.Middle[worker % server.Middle.Count];
            var mine = new List<double>(4096);
            var coin = 0L;
            while (Stopwatch.GetTimestamp() < end)
            {
                var started = Stopwatch.GetTimestamp();
                var reply = await client.RankAsync(uid, uid, "", score, ++coin, score, CancellationToken.None);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (reply.Status != HttpStatusCode.OK || !string.IsNullOrEmpty(reply.ErrorMsg))
                    throw new InvalidOperationException($"The server refused a benchmark request: {(int)reply.Status} {reply.ErrorMsg}");
                if (check && (reply.MyRank != rank.ToString(CultureInfo.InvariantCulture) || reply.Rows.Count != 50))
                    throw new InvalidOperationException($"Unexpected answer: rank {reply.MyRank} (expected {rank}), {reply.Rows.Count} rows.");
            }
            lock (all)
                all.AddRange(mine);
        })));
        return all;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
