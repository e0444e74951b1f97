/*
 * Runs the shell helpers in a real bash process and talks to the server they start. The script
 * prints three NAME=value lines, then waits on its standard input while the test uses the exported
 * address and authority for a seed request. A line written to that input lets the script stop the
 * server and print one last word, which tells whether the process is gone.
 */
using System.Diagnostics;
using System.Net;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// scripts/lib/server.sh as scripts/play uses it: a server on loopback HTTPS that the game can reach with
/// the exported address and authority, gone again after stop_local_server.
[Collection(ServerCollection.Name)]
public sealed class LocalServerScriptTests
{
    [Fact]
    public async Task Start_exports_a_working_address_and_authority_and_stop_ends_the_server()
    {
        var repo = FindRepositoryRoot();
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-play-server-").FullName;
        // The output of start_local_server goes to stderr, so stdout carries only the lines that
        // the test reads. The pid is copied before the stop, so the last line has it whatever the
        // helper does to its variable. kill -0 sends no signal and only asks whether the process
        // exists.
        var script = string.Join("\n",
            "source scripts/lib/common.sh",
            "source scripts/lib/server.sh",
            "start_local_server >&2",
            "echo \"URL=$DODGEWING_SERVER_URL\"",
            "echo \"CA=$DODGEWING_SERVER_CA\"",
            "echo \"PID=$DODGEWING_SERVER_PID\"",
            "read -r _",
            "pid=$DODGEWING_SERVER_PID",
            "stop_local_server",
            "kill -0 \"$pid\" 2>/dev/null && echo STILL-RUNNING || echo STOPPED");
        var start = new ProcessStartInfo("bash", ["-c", script])
        {
            WorkingDirectory = repo,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DODGEWING_SERVER_DATA_DIR"] = dataDir;
        using var bash = Process.Start(start)!;
        // Read from the start, so that a talkative server can't fill the pipe and block; the text
        // also explains an early end.
        var stderr = bash.StandardError.ReadToEndAsync();
        try
        {
            var values = new Dictionary<string, string>();
            // Goes on until all three names are in. Each line is split at its first "=", so a
            // value may contain more of them, and a line without a name before "=" is skipped.
            while (values.Count < 3)
            {
                // A null line means that the script ended before printing everything. The three
                // minutes apply to each line, not to the whole start.
                var line = await bash.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(3))
                    ?? throw new Xunit.Sdk.XunitException("the helper ended early: " + await stderr);
                var eq = line.IndexOf('=');
                if (eq > 0) values[line[..eq]] = line[(eq + 1)..];
            }
            Assert.Matches(@"^https://127\.0\.0\.1:\d+/api/vornelRequest$", values["URL"]);
            Assert.Equal(Path.Combine(dataDir, "ca.pem"), values["CA"]);

            var handler = new SocketsHttpHandler();
            // The certificate is checked with the exported authority file, so a successful request
            // shows that this file fits the running server.
            handler.SslOptions.RemoteCertificateValidationCallback = TestServer.TrustingValidator(values["CA"]);
            using var client = new ProtocolClient(new HttpClient(handler), new Uri(values["URL"]), TestServer.ShippedMessageKey());
            var seed = await client.SeedAsync(ProtocolClient.NewUid());
            Assert.Equal(HttpStatusCode.OK, seed.Status);
            Assert.Matches("^[0-9a-f]{32}$", seed.Member("seed"));

            // Any line will do: it ends the script's read, and the stop follows.
            await bash.StandardInput.WriteLineAsync("stop");
            await bash.StandardInput.FlushAsync();
            Assert.Equal("STOPPED", await bash.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // If the test failed before the stop, bash is killed together with its child
            // processes. The data folder is deleted only after bash has exited.
            if (!bash.HasExited) bash.Kill(entireProcessTree: true);
            await bash.WaitForExitAsync();
            TestServer.TryDelete(dataDir);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds Dodgewing.sln. The
    /// script needs it as working directory, because it sources its helpers by relative paths.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dodgewing.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
