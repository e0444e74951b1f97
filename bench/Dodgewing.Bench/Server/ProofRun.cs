using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Dodgewing.GameServer;
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Storage.Harness;
using Dodgewing.Replay;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Dodgewing.Bench.Server;

/// <summary>
/// "proofs [--quick]": what checking proofs costs the server.
///   1. The speed of one check (the server's own checker on an honest recorded run): times real time per worker.
///   2. The peak memory one check holds, sampled while checks run back to back on one worker.
///   3. A run claiming 1,000 hours: how long its check takes to stop.
///   4. "RANK" throughput at 64 connections against the real server (1,000 players on SQLite), in alternating rounds
///      with its checking threads idle and busy (as many checks running back to back as Proofs:Workers, on the
///      server's own checker, in the server's process).
/// Goals: at least 2,000 x real time per worker; busy throughput at least 0.8 of idle.
/// </summary>
internal static class ProofRun
{
    private const double SpeedGoal = 2000;
    private const double ThroughputGoal = 0.8;
    private const int Workers = 2;

    public static async Task<int> MainAsync(string[] args)
    {
        var quick = args.Contains("--quick");
        var log = Console.Out;
        var runSeconds = quick ? 120 : 600;
        var started = Stopwatch.GetTimestamp();
        // The replay benchmark's player: every death continued, after the advert when no heart is left, so the run is
        // play from end to end rather than a result panel standing open.
        var (file, _, _) = Replay.ReplayRun.Record(RecordedRuns.Game, RecordedRuns.Build, (int)(runSeconds * 60));
        var end = ReplayFile.Read(file, null).End;
        log.WriteLine($"recorded {runSeconds} s of play ({file.Length:N0} bytes, end score {end.ScoreText}) in {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s");

        var dataDir = Path.Combine(Path.GetTempPath(), "dodgewing-proof-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var players = Enumerable.Range(0, 1000).Select(i => ($"{i:x32}", "P" + i.ToString("D6", CultureInfo.InvariantCulture), 100 + i * 0.37)).ToArray();
        await using (var store = new SqliteGameStore(dataDir, new GameStoreOptions()))
        {
            await store.InitializeAsync(CancellationToken.None);
            await store.BulkLoadAsync(players, CancellationToken.None);
        }
        var app = Dodgewing.GameServer.Program.Build([
            "--urls=https://127.0.0.1:0", "--Metrics:Url=http://127.0.0.1:0", $"--DataDir={dataDir}", $"--Protocol:MessageKey={ServerProcess.TestMessageKey}",
            "--RateLimits:PerUidPermits=100000000", "--RateLimits:PerAddressPermits=100000000", "--Logging:LogLevel:Default=Warning",
            // The bench runs the checks itself, on the server's checker, so that they play whatever the file's ticket.
            "--Proofs:Workers=0"]);
        await app.StartAsync();
        var met = true;
        try
        {
            var checker = app.Services.GetRequiredService<ProofChecker>();
            var job = Job(file, end, seconds: runSeconds);

            // 1. Speed.
            var best = double.MaxValue;
            for (var round = 0; round < 3; round++)
            {
                var outcome = await checker.CheckAsync(job, CancellationToken.None);
                if (outcome.Result.Verdict != ProofVerdicts.Proved)
                    throw new InvalidOperationException($"the honest run was not proved: {outcome.Result.Verdict}, {outcome.Result.Reason}");
                best = Math.Min(best, outcome.Result.CheckSeconds);
            }
            var speed = runSeconds / best;
            met &= speed >= SpeedGoal;
            log.WriteLine($"1. one check of {runSeconds} s of play: {best * 1000:F0} ms = {speed:N0} x real time per worker (goal >= {SpeedGoal:N0}) {(speed >= SpeedGoal ? "met" : "MISSED")}");

            // 2. Peak memory of one check.
            var peak = await PeakMemoryAsync(checker, job);
            log.WriteLine($"2. peak managed memory above the idle server while one worker checks back to back: {peak / 1024.0 / 1024:F1} MiB ({file.Length / 1024.0:F0} KiB file)");

            // 3. A claim of 1,000 hours.
            var liar = Job(ReplayBytes.WithClaimedSeconds(file, 1000 * 3600.0), end, seconds: runSeconds);
            var watch = Stopwatch.StartNew();
            var lie = await checker.CheckAsync(liar, CancellationToken.None);
            log.WriteLine($"3. a run claiming 1,000 hours: \"{lie.Result.Verdict}\" ({lie.Result.Reason}) after {watch.Elapsed.TotalSeconds:F2} s (time limit {checker.TimeLimitFor(liar).TotalSeconds:F1} s)");

            // 4. Throughput with the workers idle and busy.
            var ratio = await ThroughputAsync(app, dataDir, checker, job, quick ? 3 : 10, quick ? 3 : 5, log);
            met &= ratio >= ThroughputGoal;
            log.WriteLine($"4. RANK at 64 connections, {Workers} workers busy / idle: {ratio:F2} (goal >= {ThroughputGoal}) {(ratio >= ThroughputGoal ? "met" : "MISSED")}");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        return met ? 0 : 1;
    }

    /// A job as a worker leases it: the run's own seed and ticket, a ticket out as long as the run.
    private static ProofJob Job(byte[] file, RunEnd end, double seconds)
    {
        var start = ReplayFile.Read(file, null).Start;
        var received = DateTimeOffset.UtcNow;
        var cents = RankBuckets.ToCents(double.Parse(end.ScoreText, NumberStyles.Number, CultureInfo.InvariantCulture));
        return new ProofJob(1, new string('0', 32), start.Ticket, start.Seed, received.AddSeconds(-seconds - 60), received, cents, file, 1);
    }

    private static async Task<long> PeakMemoryAsync(ProofChecker checker, ProofJob job)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var idle = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false) - idle);
                await Task.Delay(2);
            }
        });
        for (var i = 0; i < 3; i++)
            await checker.CheckAsync(job, CancellationToken.None);
        await stop.CancelAsync();
        await sampler;
        return peak;
    }

    private static async Task<double> ThroughputAsync(WebApplication app, string dataDir, ProofChecker checker, ProofJob job, double seconds, int rounds, TextWriter log)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(dataDir, "ca.pem")));
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            if (errors == SslPolicyErrors.None) return true;
            if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(ca);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(new X509Certificate2(certificate));
        };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var endpoint = new Uri(new Uri(app.Urls.First()), "/api/vornelRequest");
        var client = new ProtocolClient(http, endpoint, ServerProcess.TestMessageKey);

        await LoadAsync(client, 64, TimeSpan.FromSeconds(seconds * 2));
        var idle = new List<double>();
        var busy = new List<double>();
        long checks = 0;
        for (var round = 0; round < rounds; round++)
        {
            foreach (var withChecks in round % 2 == 0 ? new[] { false, true } : [true, false])
            {
                using var stop = new CancellationTokenSource();
                var checking = withChecks
                    ? Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            await checker.CheckAsync(job, CancellationToken.None);
                            Interlocked.Increment(ref checks);
                        }
                    })).ToArray()
                    : [];
                // One unmeasured second, so that the checks are under way when the round starts.
                await LoadAsync(client, 64, TimeSpan.FromSeconds(1));
                var rate = await LoadAsync(client, 64, TimeSpan.FromSeconds(seconds)) / seconds;
                await stop.CancelAsync();
                await Task.WhenAll(checking);
                (withChecks ? busy : idle).Add(rate);
                log.WriteLine($"   round {round + 1}, workers {(withChecks ? "busy" : "idle")}: {rate,8:F0} requests/s");
            }
        }
        log.WriteLine($"   {checks} checks of {job.Replay.Length / 1024} KiB ran during the busy rounds");
        return Median(busy) / Median(idle);
    }

    private static async Task<int> LoadAsync(ProtocolClient client, int concurrency, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var counts = await Task.WhenAll(Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            var uid = $"{400 + worker:x32}";
            var score = 100 + (400 + worker) * 0.37;
            var done = 0;
            var coin = 0L;
            while (Stopwatch.GetTimestamp() < end)
            {
                var reply = await client.RankAsync(uid, uid, "", score, ++coin, score, CancellationToken.None);
                if (reply.Status != HttpStatusCode.OK || !string.IsNullOrEmpty(reply.ErrorMsg))
                    throw new InvalidOperationException($"The server refused a benchmark request: {(int)reply.Status} {reply.ErrorMsg}");
                done++;
            }
            return done;
        })));
        return counts.Sum();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
