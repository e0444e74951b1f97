/*
 * Breaks the store under a running server and checks what its readiness page, its metrics and its
 * protocol requests answer. Each test follows one path: start the server process, register a
 * player while all is well, cause the fault, then read /readyz and /metrics and try a write. The
 * disk and PostgreSQL tests then undo the fault and wait for readiness to return. ReadyAsync and
 * MetricsAsync time each request, and Report writes figures to the test output. The small disk or
 * cluster is declared before the server, so the server is stopped first.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using ServerProcess = Dodgewing.GameServer.Tests.Storage.Harness.ServerProcess;
using Dodgewing.GameServer.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace Dodgewing.GameServer.Tests.Hosting;

/// The running server under the store's faults, as an operator meets them: a database whose processes are stopped,
/// the SQLite file removed or replaced, a disk that fills up. Each is answered within its bound: /readyz 503 with the
/// reason, dodgewing_store_up 0 and /metrics answering at once, writes refused with 503 rather than acknowledged into
/// a lost file, one log line for the change, and readiness back when the fault goes.
public sealed class StoreFaultTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ReadinessBound = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The timeout is far above the bounds being checked, so a slow answer is measured and reported
    /// instead of ending as a cancelled request.
    /// </summary>
    private readonly HttpClient _operators = new() { Timeout = TimeSpan.FromSeconds(60) };

    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public async Task A_lost_database_file_stops_writes_at_once_and_nothing_acknowledged_is_lost(string how)
    {
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-lost-file-").FullName;
        try
        {
            await using var server = new ServerProcess(dataDir, new Dictionary<string, string>());
            await server.StartAsync(TimeSpan.FromSeconds(60));
            using var client = new ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
            var before = await client.RegisterAsync();
            Assert.Equal(HttpStatusCode.OK, (await ReadyAsync(server)).Status);

            var database = Path.Combine(dataDir, "dodgewing.db");
            if (how == "removed")
            {
                // On Unix a handle the server has open still works after this, so writes through
                // it would seem to succeed although no path leads to the file any more.
                File.Delete(database);
            }
            else
            {
                // The move keeps the file the server has been using; a new file with the same
                // bytes takes its path. Comparing contents would show no difference, only the
                // file's identity has changed.
                File.Move(database, database + ".moved");
                File.WriteAllBytes(database, File.ReadAllBytes(database + ".moved"));
            }
            // Gives file_removed or file_replaced, the one word shared by the readiness answer,
            // the metric's label and the log line.
            var reason = "file_" + how;

            // Asked straight after the change, with no delay, so /readyz gets no grace period.
            var ready = await ReadyAsync(server);
            Report("database file " + how, "/readyz", ready);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, true), (ready.Status, ready.Body.Contains(reason)));
            var metrics = await MetricsAsync(server);
            Assert.Equal(0, metrics.Value("dodgewing_store_up"));

            // Writes are refused with the reason, not acknowledged into a file no one will read again.
            var started = Stopwatch.GetTimestamp();
            var seed = await client.SeedAsync(ProtocolClient.NewUid());
            Report("database file " + how, "SEED", (seed.Status, seed.Body, Stopwatch.GetElapsedTime(started)));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, seed.Status);
            Assert.Contains(how, seed.Member("errorMsg"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.RankAsync(before, "12.00", "1", "10.00")).Status);
            Assert.True((await MetricsAsync(server)).Value($"dodgewing_store_write_failures_total{{reason=\"{reason}\"}}") >= 1);

            // However often it is asked, the log says it once, and the refused writes are folded into one line.
            for (var i = 0; i < 20; i++)
            {
                await ReadyAsync(server);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.SeedAsync(ProtocolClient.NewUid())).Status);
            }
            // Leaves time for late log lines to reach the captured output before they are counted.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            // By now 21 readiness requests were answered with 503 and 22 writes refused, yet each
            // kind may have just one line.
            Assert.Single(Regex.Matches(server.RecentOutput, "Not ready: "));
            Assert.Single(Regex.Matches(server.RecentOutput, "A request failed in the store: " + reason));
            Assert.DoesNotContain("   at ", server.RecentOutput);
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    [Fact]
    public async Task A_full_disk_makes_the_store_not_ready_counts_the_failed_writes_and_recovers()
    {
        using var disk = SmallDisk.TryMount(8);
        if (disk is null)
        {
            output.WriteLine("no tmpfs can be mounted here (not root): the full disk is not tried");
            return;
        }
        var dataDir = Path.Combine(disk.Path, "data");
        // A limit of 60,000 characters admits the 50,008-character document sent below.
        await using var server = new ServerProcess(dataDir, new Dictionary<string, string>
        {
            ["Limits:MaxDebugDocumentChars"] = "60000",
            ["Logging:LogLevel:Dodgewing.GameServer.Monitoring.StoreHealth"] = "Information",
        });
        await server.StartAsync(TimeSpan.FromSeconds(60));
        using var client = new ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
        var player = await client.RegisterAsync();
        var filler = disk.Fill();

        // Game data reports until the disk refuses one (the log and the pages SQLite keeps take the first ones).
        var document = "{\"x\":\"" + new string('d', 50_000) + "\"}";
        Reply? refused = null;
        var started = Stopwatch.GetTimestamp();
        // Stops at the first answer that isn't OK. 200 reports carry about 10 MB of text, more
        // than the whole 8 MB disk, and if none is refused the null check below fails.
        for (var i = 0; i < 200 && refused is null; i++)
        {
            var reply = await client.DebugAsync(player, document);
            if (reply.Status != HttpStatusCode.OK)
                refused = reply;
        }
        Assert.NotNull(refused);
        Report("disk full", "DEBUG", (refused.Status, refused.Body, Stopwatch.GetElapsedTime(started)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.Contains("disk is full", refused.Member("errorMsg"));

        var ready = await ReadyAsync(server);
        Report("disk full", "/readyz", ready);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, true), (ready.Status, ready.Body.Contains("disk_full")));
        var metrics = await MetricsAsync(server);
        Assert.Equal(0, metrics.Value("dodgewing_store_up"));
        Assert.True(metrics.Value("dodgewing_store_write_failures_total{reason=\"disk_full\"}") >= 1);

        // Room again: ready within the hold and a probe, without a restart.
        File.Delete(filler);
        // The limit covers the whole recovery; the same server process then has to accept a write
        // from the same player.
        var back = await WaitForReadyAsync(server, TimeSpan.FromSeconds(20));
        Report("disk full, then room", "/readyz", (HttpStatusCode.OK, "ready", back));
        Assert.Equal(HttpStatusCode.OK, (await client.DebugAsync(player, "{}")).Status);
        Assert.Single(Regex.Matches(server.RecentOutput, "Not ready: "));
        Assert.Contains("Ready again", server.RecentOutput);
    }

    [Fact]
    public async Task A_PostgreSQL_whose_processes_are_stopped_is_not_ready_within_the_bound_and_a_scrape_does_not_wait()
    {
        if (StoreKinds.PostgresConnectionString is null)
        {
            output.WriteLine("no PostgreSQL for tests here (DODGEWING_TEST_POSTGRES): the hang is not tried");
            return;
        }
        // A cluster of this test's own, so that stopping it freezes no one else's tests.
        await using var cluster = await OwnCluster.StartAsync();
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-stopped-store-").FullName;
        try
        {
            await using var server = new ServerProcess(dataDir, new Dictionary<string, string>
            {
                ["Storage:Provider"] = "postgres",
                ["Storage:Postgres:ConnectionString"] = cluster.ConnectionString,
            });
            await server.StartAsync(TimeSpan.FromSeconds(60));
            using var client = new ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
            await client.RegisterAsync();
            Assert.Equal(HttpStatusCode.OK, (await ReadyAsync(server)).Status);

            // Stopped processes keep their sockets open, so the server sees neither a refusal nor
            // a closed connection, only silence. It takes a time limit to tell that the store is
            // not answering.
            cluster.Stop();
            // A request in flight that the stopped store holds: readiness must not wait behind it.
            var stuck = client.SeedAsync(ProtocolClient.NewUid());
            for (var i = 0; i < 4; i++)
            {
                var ready = await ReadyAsync(server);
                Report("PostgreSQL stopped (SIGSTOP)", $"/readyz #{i + 1}", ready);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
                Assert.Contains("not_answering", ready.Body);
                Assert.InRange(ready.Took, TimeSpan.Zero, ReadinessBound);
            }
            var scrape = await MetricsAsync(server);
            Report("PostgreSQL stopped (SIGSTOP)", "/metrics", (HttpStatusCode.OK, $"dodgewing_store_up {scrape.Value("dodgewing_store_up")}", scrape.Took));
            Assert.InRange(scrape.Took, TimeSpan.Zero, TimeSpan.FromSeconds(1));
            Assert.Equal(0, scrape.Value("dodgewing_store_up"));

            cluster.Continue();
            var back = await WaitForReadyAsync(server, TimeSpan.FromSeconds(30));
            Report("PostgreSQL continued (SIGCONT)", "/readyz", (HttpStatusCode.OK, "ready", back));
            // The held request only has to finish without an exception; its status isn't checked.
            await stuck;
            Assert.Equal(HttpStatusCode.OK, (await client.SeedAsync(ProtocolClient.NewUid())).Status);
            Assert.Single(Regex.Matches(server.RecentOutput, "Not ready: "));
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    private void Report(string fault, string what, (HttpStatusCode Status, string Body, TimeSpan Took) answer) =>
        output.WriteLine($"| {fault} | {what} | {(int)answer.Status} {answer.Body.Trim()} | {answer.Took.TotalMilliseconds:0} ms |");

    private async Task<(HttpStatusCode Status, string Body, TimeSpan Took)> ReadyAsync(ServerProcess server)
    {
        var started = Stopwatch.GetTimestamp();
        using var reply = await _operators.GetAsync(new Uri(server.MetricsAddress, "/readyz"));
        // The elapsed time is evaluated last, so it includes reading the body. A 503 comes back as
        // a normal reply, since GetAsync doesn't throw on error codes.
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync(), Stopwatch.GetElapsedTime(started));
    }

    /// <summary>
    /// Polls with a 200 ms pause and returns the time waited. The limit is checked between
    /// requests, so one already under way is not cut short by it.
    /// </summary>
    private async Task<TimeSpan> WaitForReadyAsync(ServerProcess server, TimeSpan limit)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < limit)
        {
            if ((await ReadyAsync(server)).Status == HttpStatusCode.OK)
                return Stopwatch.GetElapsedTime(started);
            await Task.Delay(200);
        }
        throw new TimeoutException($"not ready again within {limit}:\n{server.RecentOutput}");
    }

    private sealed record Scrape(string Text, TimeSpan Took)
    {
        public double Value(string series)
        {
            // The space after the name keeps longer series names from matching, and Single throws
            // when the series is missing or listed twice. From "dodgewing_store_up 0" the part
            // from index 19 is parsed, giving 0.
            var line = Text.Split('\n').Single(l => l.StartsWith(series + " ", StringComparison.Ordinal));
            return double.Parse(line[(series.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private async Task<Scrape> MetricsAsync(ServerProcess server)
    {
        var started = Stopwatch.GetTimestamp();
        // Unlike GetAsync, GetStringAsync throws on an error status, so /metrics has to succeed
        // even while the store is down.
        var text = await _operators.GetStringAsync(new Uri(server.MetricsAddress, "/metrics"));
        return new Scrape(text, Stopwatch.GetElapsedTime(started));
    }

    /// A throw-away PostgreSQL cluster started by the project's own script; its processes can be stopped and
    /// continued by their ids.
    private sealed class OwnCluster : IAsyncDisposable
    {
        private readonly string _dir;
        private readonly string _bin;

        private OwnCluster(string connectionString, string dir, string bin)
        {
            ConnectionString = connectionString;
            _dir = dir;
            _bin = bin;
        }

        public string ConnectionString { get; }

        public static async Task<OwnCluster> StartAsync()
        {
            var script = Path.Combine(ServerRun.RepositoryRoot(), "scripts", "lib", "test-services.sh");
            // The script's own output goes to standard error, which leaves three lines on standard
            // output: connection string, cluster folder and program folder. Empty lines are
            // dropped, so each variable must have a value for the indexes below to hold.
            var lines = await Task.Run(() => ServerRun.Shell(
                $"source '{script}' && start_test_services >&2 && printf '%s\\n%s\\n%s\\n' \"$DODGEWING_TEST_POSTGRES\" \"$TEST_PG_DIR\" \"$TEST_PG_BIN\"")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries));
            return new OwnCluster(lines[0], lines[1], lines[2]);
        }

        /// <summary>
        /// Yields the postmaster, whose id is the first line of postmaster.pid, and its direct
        /// children, found by parent id. The list is built afresh on each enumeration, so processes
        /// that came or went between two signals are taken into account.
        /// </summary>
        private IEnumerable<int> Processes()
        {
            var postmaster = int.Parse(File.ReadLines(Path.Combine(_dir, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
            yield return postmaster;
            foreach (var stat in Directory.EnumerateDirectories("/proc").Select(d => Path.Combine(d, "stat")))
            {
                string text;
                // A process can exit between the listing and the read, and some /proc folders have
                // no readable stat file; both are passed over.
                try { text = File.ReadAllText(stat); }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                // pid (comm) state ppid ...: the name may hold spaces, so read after its closing parenthesis.
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                // After the parenthesis come state and parent id: in "4242 (postgres) S 4200 ..."
                // fields[1] is 4200, and the leading 4242 is yielded if 4200 is the postmaster.
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == postmaster)
                    yield return int.Parse(text[..text.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        public void Stop() => Signal("STOP");

        public void Continue() => Signal("CONT");

        private void Signal(string signal) => ServerRun.Shell($"kill -{signal} {string.Join(' ', Processes())}");

        public async ValueTask DisposeAsync()
        {
            // A failed assertion can leave the cluster stopped, and stopped processes can't carry
            // out a shutdown; for running ones the signal changes nothing.
            Continue();
            // pg_ctl refuses to run as root, so it is first tried as the postgres user and then as
            // the current one. The folder is removed either way, and since rm runs last, its exit
            // code alone decides whether Shell throws.
            await Task.Run(() => ServerRun.Shell(
                $"runuser -u postgres -- '{_bin}/pg_ctl' -D '{_dir}/data' -m immediate -w stop >/dev/null 2>&1 || '{_bin}/pg_ctl' -D '{_dir}/data' -m immediate -w stop >/dev/null 2>&1; rm -rf '{_dir}'"));
        }
    }
}
