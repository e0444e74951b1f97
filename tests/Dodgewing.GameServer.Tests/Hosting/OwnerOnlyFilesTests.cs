/*
 * Starts the server as a child process on a folder with mode 755, has it store a player and a
 * score, and takes a backup with a second process while the first still runs. The mode bits of the
 * folder and of each file in it are then read back from the file system. The umask set at the
 * start applies to the whole test process and passes to its children, so it is put back at the end
 * whatever happens.
 */
using System.Runtime.InteropServices;
using Dodgewing.GameServer.Tests.Support;
using ServerProcess = Dodgewing.GameServer.Tests.Storage.Harness.ServerProcess;

namespace Dodgewing.GameServer.Tests.Hosting;

/// The data folder holds every player's seed: under the usual umask 022 and in a folder that already exists open to
/// others, the real server narrows the folder (saying so once) and everything it writes there, and every backup
/// written elsewhere, is for its own user only.
public sealed class OwnerOnlyFilesTests
{
    /// <summary>
    /// Octal 077: a mode of 600 leaves nothing under this mask, while 644 leaves 044.
    /// </summary>
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    [Fact]
    public async Task An_open_data_folder_is_narrowed_and_the_store_its_log_keys_and_backups_are_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        var previous = SetUmask(0b000_010_010); // 022, as most shells start the server
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-owner-only-").FullName;
        var backups = Directory.CreateTempSubdirectory("dodgewing-owner-only-backups-").FullName;
        try
        {
            // The temporary folder is created with mode 700, so it has to be opened up before
            // there is anything to narrow.
            File.SetUnixFileMode(dataDir, (UnixFileMode)Convert.ToInt32("755", 8));
            File.SetUnixFileMode(backups, (UnixFileMode)Convert.ToInt32("755", 8));
            await using (var server = new ServerProcess(dataDir, new Dictionary<string, string> { ["Logging:LogLevel:Dodgewing.GameServer"] = "Information" }))
            {
                await server.StartAsync(TimeSpan.FromSeconds(60));
                using var client = new ProtocolClient(server.CreateHttpClient(), server.Endpoint, ServerProcess.TestMessageKey);
                await client.RankAsync(await client.RegisterAsync(), "12.00", "1", "10.00");

                var backup = Path.Combine(backups, "copy.db");
                var run = await ServerRun.RunAsync(["admin", "backup", backup, "--DataDir", dataDir]);
                Assert.True(run.ExitCode == 0, run.All);

                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(dataDir) & OthersBits);
                // Listed while the server holds the store open, when the -wal and -shm files
                // exist. The names are checked first, so the mode loop can't pass merely because a
                // file was not written.
                var files = Directory.GetFiles(dataDir).Append(backup).ToList();
                foreach (var expected in new[] { "dodgewing.db", "dodgewing.db-wal", "dodgewing.db-shm", "ca.key", "server.key" })
                    Assert.Contains(files, f => Path.GetFileName(f) == expected);
                foreach (var file in files)
                    Assert.True((File.GetUnixFileMode(file) & OthersBits) == 0, $"{file} is {File.GetUnixFileMode(file)}");
                Assert.Single(System.Text.RegularExpressions.Regex.Matches(server.RecentOutput, "it is now owner-only"));
            }
        }
        finally
        {
            SetUmask(previous);
            TestServer.TryDelete(dataDir);
            TestServer.TryDelete(backups);
        }
    }
}
