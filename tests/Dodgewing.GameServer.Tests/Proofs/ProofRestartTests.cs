/*
 * Kills a real server process during a proof check, starts it again on the same data directory and
 * expects the check to be completed. The test watches progress from outside, by reading the SQLite
 * file through StateAsync, since the process shares no memory with it. BackdateAsync writes to
 * that file as well, while the server is running. The order is fixed: backdate the ticket, send
 * the proof, see "checking", kill, restart, then wait for "done".
 */
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Proofs.Support;
using ServerProcess = Dodgewing.GameServer.Tests.Storage.Harness.ServerProcess;
using Dodgewing.GameServer.Tests.Support;
using Dodgewing.Replay;
using Microsoft.Data.Sqlite;

namespace Dodgewing.GameServer.Tests.Proofs;

public sealed class ProofRestartTests
{
    /// The server process killed (SIGKILL) in the middle of a check: started again, it checks that proof again and
    /// stores one verdict.
    [Fact]
    public async Task A_check_cut_short_by_a_killed_server_is_made_again_after_the_restart()
    {
        // The directory belongs to the test and not to the process, so the database outlives the
        // kill.
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-proof-restart-").FullName;
        try
        {
            await using var server = new ServerProcess(dataDir, new Dictionary<string, string>
            {
                ["Proofs:Workers"] = "1",
                ["Proofs:PollSeconds"] = "0.2",
                ["Proofs:TestOnlyFirstCheckDelaySeconds"] = "600",
            });
            // Set before the first start, because a process receives its environment when it is
            // launched.
            server.Environment[GameStoreOptions.TestHooksVariable] = "1";
            await server.StartAsync(TimeSpan.FromSeconds(60));
            using var client = new ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
            var player = await client.RegisterAsync();
            var ticket = await client.TicketAsync(player);
            var (file, end) = RecordedRuns.Record(new RunSeed(ticket.Seed, ticket.Id));
            // The run is recorded in an instant, so the ticket would be younger than the run is
            // long. This has to come before the proof is sent.
            await BackdateAsync(dataDir, ticket.Id);
            Assert.Equal("queued", (await client.ProofAsync(player, ticket.Id, end.ScoreText, file)).Member("proof"));

            // The 600 second delay holds the proof in this state. Killing the server any earlier
            // could leave the proof merely queued, with no check to cut short.
            await StateAsync(dataDir, s => s.State == "checking");
            await server.KillAsync();
            await server.StartAsync(TimeSpan.FromSeconds(60));

            // StateAsync gives up after 60 seconds, so this passes only if the repeated check does
            // not sit through the 600 second delay again.
            var done = await StateAsync(dataDir, s => s.State == "done");
            // One attempt was cut off by the kill and one was completed.
            Assert.Equal(2, done.Attempts);
            // The colon is there only when a reason is stored, so this requires a reason along
            // with the verdict.
            Assert.True(done.Verdict?.StartsWith(ProofScene.HonestVerdict + ":", StringComparison.Ordinal) == true, $"verdict {done.Verdict}; end {end}");
        }
        finally
        {
            // The server is declared inside the try, so it is disposed before its directory is
            // deleted.
            TestServer.TryDelete(dataDir);
        }
    }

    /// The ticket as old as a run played from it in real time would have made it.
    private static async Task BackdateAsync(string dataDir, string ticket)
    {
        var path = Path.Combine(dataDir, SqliteGameStore.FileName);
        // Without pooling the file handle is released on dispose; the timeout lets the update wait
        // while the server holds the lock.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE tickets SET issued_ms = issued_ms - 600000 WHERE ticket = @ticket";
        command.Parameters.AddWithValue("ticket", ticket);
        // Exactly one row must change, so a wrong ticket id fails here and not later as a puzzling
        // verdict.
        Assert.Equal(1, await command.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// Polls until the row satisfies the condition and returns that row, with verdict and reason
    /// joined as "verdict: reason".
    /// </summary>
    private static async Task<(string State, int Attempts, string? Verdict)> StateAsync(string dataDir, Func<(string State, int Attempts, string? Verdict), bool> until)
    {
        var path = Path.Combine(dataDir, SqliteGameStore.FileName);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            // Each round opens a read-only connection and closes it before the pause, so no read
            // stays open beside the server's writes.
            await using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                // No filter is needed, because this database holds a single proof; before it is
                // stored there is no row and the loop goes on.
                command.CommandText = "SELECT state, attempts, verdict, reason FROM proofs";
                await using var reader = await command.ExecuteReaderAsync();
                if (await reader.ReadAsync())
                {
                    var row = (reader.GetString(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetString(2) + (reader.IsDBNull(3) ? "" : ": " + reader.GetString(3)));
                    if (until(row))
                        return row;
                }
            }
            // The deadline is tested after the read, so the state is looked at least once.
            if (DateTime.UtcNow > deadline)
                Assert.Fail("the proof did not reach the awaited state");
            await Task.Delay(100);
        }
    }
}
