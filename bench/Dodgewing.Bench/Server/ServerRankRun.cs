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
/// </summary>
internal static class ServerRankRun
{
    private sealed record Measure(string Store, int Players, int Concurrency, int Requests, double PerSecond, double MedianMs, double P99Ms);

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
        foreach (var store in stores)
        {
            foreach (var players in playerCounts)
            {
                log.WriteLine($"{store}, {players:N0} players:");
                await using var server = await RankBenchServer.StartAsync(store, players, postgres, log);
                using var http = server.CreateHttpClient();
                var client = server.CreateClient(http);
                await LoadAsync(server, client, 8, TimeSpan.FromSeconds(quick ? 1 : 3), check: true); // warm-up
                foreach (var concurrency in new[] { 1, 64 })
                {
                    var latencies = await LoadAsync(server, client, concurrency, TimeSpan.FromSeconds(seconds), check: false);
                    latencies.Sort();
                    var measure = new Measure(store, players, concurrency, latencies.Count, latencies.Count / seconds,
                        Percentile(latencies, 0.50), Percentile(latencies, 0.99));
                    results.Add(measure);
                    log.WriteLine($"  {concurrency,2} connections: {measure.PerSecond,8:F0} requests/s, median {measure.MedianMs:F2} ms, p99 {measure.P99Ms:F2} ms ({measure.Requests} requests)");
                }
            }
        }

        log.WriteLine();
        log.WriteLine("| store | players | connections | requests/s | median ms | p99 ms |");
        log.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var m in results)
            log.WriteLine($"| {m.Store} | {m.Players:N0} | {m.Concurrency} | {m.PerSecond:F0} | {m.MedianMs:F2} | {m.P99Ms:F2} |");

        var met = true;
        log.WriteLine();
        foreach (var group in results.GroupBy(m => m.Store))
        {
            var small = group.Where(m => m.Players == group.Min(g => g.Players)).ToList();
            var large = group.Where(m => m.Players == group.Max(g => g.Players)).ToList();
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
        return met ? 0 : 1;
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
