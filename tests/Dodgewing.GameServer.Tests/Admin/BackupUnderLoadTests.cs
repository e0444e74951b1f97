/*
 * Tests that a backup of a busy store is one consistent snapshot. Client tasks send numbered
 * documents in a loop and stamp each acknowledged one with a Stopwatch reading; the backup runs
 * between two readings of the same clock, so each document can be placed before, during or after
 * it. Once the clients have stopped, the file is restored into a separate folder, opened as a
 * store and compared with the stamps.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Support;
using Xunit.Abstractions;

namespace Dodgewing.GameServer.Tests.Admin;

/// A backup of the live SQLite store taken while 30 clients keep sending game data reports to the real server:
/// restored, it holds every report the server acknowledged before the backup began.
public sealed class BackupUnderLoadTests(ITestOutputHelper output)
{
    private const int Clients = 30;
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task A_backup_taken_under_load_restores_every_report_acknowledged_before_it_began()
    {
        // The permits for one uid are raised far above what the loop sends, because a rate-limited
        // reply would land in the odd queue and fail the test.
        await using var server = await TestServer.StartAsync(StoreKinds.Sqlite, new Dictionary<string, string> { ["RateLimits:PerUidPermits"] = "100000000" });
        // A board of some size, so that copying it takes a while and the writes go on during the copy.
        await ((SqliteGameStore)server.Store).BulkLoadAsync(
            Enumerable.Range(0, 100_000).Select(i => ($"{i + 1_000_000:x32}", $"Bulk{i:D8}", i / 100.0)), None);
        var dir = Directory.CreateTempSubdirectory("dodgewing-backup-load-").FullName;
        try
        {
            // Both queues are filled by all the client tasks at once, so they must be concurrent
            // collections.
            var acknowledged = new ConcurrentQueue<(string Document, long At)>();
            var odd = new ConcurrentQueue<string>();
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, Clients).Select(n => Task.Run(async () =>
            {
                using var client = server.CreateProtocolClient();
                var player = await client.RegisterAsync();
                // The cap on k ends the loop even if stop is never cancelled, as when an exception
                // leaves the test early.
                for (var k = 0; !stop.IsCancellationRequested && k < 100_000; k++)
                {
                    // The pair of n and k makes each document unique, so the set built from the
                    // copy loses none to duplicates and its count can be compared with the number
                    // acknowledged.
                    var document = $"{{\"client\": {n}, \"report\": {k}}}";
                    // The stamp is taken after the reply has arrived, so a stamp earlier than
                    // began proves that the server had acknowledged the document before the backup
                    // started.
                    var reply = await client.DebugAsync(player, document);
                    if (reply.Body == "{}")
                        acknowledged.Enqueue((document, Stopwatch.GetTimestamp()));
                    else
                        odd.Enqueue($"{(int)reply.Status} {reply.Body}");
                }
            })).ToArray();

            // Waits until writes are flowing. A faulted client ends the wait too, and its
            // exception then surfaces at Task.WhenAll.
            while (acknowledged.Count < 300 && !clients.Any(c => c.IsFaulted))
                await Task.Delay(20);
            var began = Stopwatch.GetTimestamp();
            var file = Path.Combine(dir, "live.db");
            var backup = await AdminCommandTests.AdminAsync(new Dictionary<string, string> { ["DataDir"] = server.DataDir }, "backup", file);
            var ended = Stopwatch.GetTimestamp();
            // The clients go on for a while after the backup, so that the live store moves past it.
            var atEnd = acknowledged.Count;
            while (acknowledged.Count < atEnd + 300 && !clients.Any(c => c.IsFaulted))
                await Task.Delay(20);
            // The token is only looked at between requests, so those under way still finish and
            // are counted. After WhenAll the queues no longer change.
            await stop.CancelAsync();
            await Task.WhenAll(clients);
            Assert.True(backup.Code == 0, backup.Errors);
            Assert.Empty(odd);

            // Restoring into the running server's folder is refused; into a folder of its own it goes.
            var refused = await AdminCommandTests.AdminAsync(new Dictionary<string, string> { ["DataDir"] = server.DataDir }, "restore-backup", file);
            Assert.Equal(1, refused.Code);
            Assert.Contains("stop it first", refused.Errors);
            var target = Path.Combine(dir, "restored");
            var restored = await AdminCommandTests.AdminAsync(new Dictionary<string, string> { ["DataDir"] = target }, "restore-backup", file);
            Assert.True(restored.Code == 0, restored.Errors);

            await using var copy = new SqliteGameStore(target, new GameStoreOptions());
            await copy.InitializeAsync(None);
            var inCopy = (await copy.GetReportsAsync(null, null, 1_000_000, None)).Select(r => r.Document).ToHashSet();
            // Only these documents must be in the copy. Those stamped while the backup ran may
            // fall on either side of the snapshot, so they are counted for the log line and not
            // checked.
            var before = acknowledged.Where(a => a.At < began).Select(a => a.Document).ToList();
            var during = acknowledged.Count(a => a.At >= began && a.At < ended);
            output.WriteLine($"{before.Count} reports acknowledged before the backup, {during} while it ran ({Stopwatch.GetElapsedTime(began, ended).TotalMilliseconds:F0} ms), " +
                $"{acknowledged.Count} in all; the copy holds {inCopy.Count}");
            var missing = before.Where(d => !inCopy.Contains(d)).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} acknowledged reports missing from the backup, first {missing.FirstOrDefault()}");
            // At least 300 more reports were acknowledged after the backup ended, so a copy of one
            // moment must hold fewer than the total.
            Assert.True(inCopy.Count < acknowledged.Count, "the backup holds reports acknowledged after it ended: it was not one snapshot");
            Assert.True(await copy.CheckIntegrityAsync(None));
            // The 100,000 bulk-loaded players and one registration for each client: 100,030.
            Assert.Equal(100_000 + Clients, (await copy.GetCountsAsync(None)).Players);
        }
        finally
        {
            TestServer.TryDelete(dir);
        }
    }
}
