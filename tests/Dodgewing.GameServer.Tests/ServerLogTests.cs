/*
 * Starts the server as a child process, once for each store and log format, and sends it accepted
 * and refused requests through ProtocolClient. Both output streams are gathered into one buffer,
 * which also yields the port that the client must connect to. The values to look for are collected
 * during the traffic, since several exist only once a player has registered. The buffer is
 * searched after the process has ended, so lines written during shutdown count too.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// The real server process, with everything logged down to debug level, through a whole game's traffic:
/// its log names what happened but holds none of the secrets or the players' data, in lines for people and in
/// the JSON lines for a log pipeline alike.
[Collection(ServerCollection.Name)]
public sealed class ServerLogTests
{
    /// <summary>
    /// Gives two cases with SQLite alone and four when a PostgreSQL connection string is set, so
    /// the test also runs on a machine without that database.
    /// </summary>
    public static TheoryData<string, string> StoresAndFormats()
    {
        var data = new TheoryData<string, string>();
        string[] stores = StoreKinds.PostgresConnectionString is null ? [StoreKinds.Sqlite] : [StoreKinds.Sqlite, StoreKinds.Postgres];
        foreach (var store in stores)
            foreach (var format in new[] { "simple", "json" })
                data.Add(store, format);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoresAndFormats))]
    public async Task The_log_holds_no_key_seed_check_value_or_document(string store, string format)
    {
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-log-test-").FullName;
        // Port 0 lets the system pick free ports, so runs side by side do not collide.
        // Microsoft.AspNetCore gets its own level because a level set for a narrower category wins
        // over Default.
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Dodgewing.GameServer.dll"),
            "--urls", "https://127.0.0.1:0", "--DataDir", dataDir,
            "--Logging:LogLevel:Default", "Debug", "--Logging:LogLevel:Microsoft.AspNetCore", "Debug",
            "--Logging:Console:FormatterName", format, "--Metrics:Url", "http://127.0.0.1:0",
        };
        if (store == StoreKinds.Postgres)
            args.AddRange(["--Storage:Provider", "postgres", "--Storage:Postgres:ConnectionString", StoreKinds.PostgresConnectionString!]);

        var log = new StringBuilder();
        // Without this option the rest of the test could run inside the output callback that
        // completes the task and hold up the reading of the log.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        void Collect(string? line)
        {
            if (line is null) return;
            lock (log) log.AppendLine(line);
            var match = Regex.Match(line, @"Now listening on: https://127\.0\.0\.1:(\d+)");
            if (match.Success) listening.TrySetResult(int.Parse(match.Groups[1].Value));
        }
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // Both streams have to be drained, because a full pipe would block the server in the
        // middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var secrets = new List<string>();
        try
        {
            var port = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var client = new ProtocolClient(CreateClient(dataDir), new Uri($"https://127.0.0.1:{port}/api/vornelRequest"), TestServer.ShippedMessageKey());
            var player = await client.RegisterAsync();
            var document = "{\n  \"XrequestUrl\": \"SECRETDOCUMENT\",\n  \"hpHeartCnt\": 3\n}";
            var rank = client.RankFields(player, "4,321.00", "77", "100.00", "Logged" + player.Uid[..6]);
            Assert.NotNull((await client.SendSeededAsync(rank, player.Seed)).Member("myRank"));
            Assert.NotNull((await client.NickAsync(player, "Named" + player.Uid[..6])).Member("userNickname"));
            Assert.Equal("{}", (await client.DebugAsync(player, document)).Body);
            // Refusals are logged with their reason, still without the values.
            var forged = client.RankFields(player, "1.00", "1", "9.00");
            Assert.Equal(RefusalTests.UniformRefusal, (await client.SendSeededAsync(forged, player.Seed)).Body);
            // The fields accepted above are refused under another seed, and with the same reply as
            // the forged report, so the reply does not tell the reasons apart.
            Assert.Equal(RefusalTests.UniformRefusal, (await client.SendSeededAsync(rank, "wrong seed")).Body);

            secrets.AddRange([TestServer.ShippedMessageKey(), player.Seed, client.Encrypt(player.Uid, player.Uid), client.Encrypt(player.Uid, player.Seed),
                rank.score, rank.coin, rank.totalScore, forged.score, "SECRETDOCUMENT", "4,321.00"]);
        }
        finally
        {
            // Runs after a failed step as well, so no server outlives the test. Waiting for the
            // exit also waits for the redirected output to end, and comes before the deletion
            // because a live process may still hold files in the directory.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            TestServer.TryDelete(dataDir);
        }

        string text;
        lock (log) text = log.ToString();
        // These lines prove that the traffic was logged at all; an empty log would pass the search
        // for secrets.
        Assert.Contains("RANK from", text);
        Assert.Contains("refused", text);
        if (format == "json")
        {
            // One whole JSON object a line, with the fields of a line for people as members.
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var line in lines)
            {
                // Parse throws on anything but one complete JSON value, so a message or stack
                // trace spread over several lines fails here.
                using var entry = System.Text.Json.JsonDocument.Parse(line);
                foreach (var member in new[] { "EventId", "LogLevel", "Category", "Message" })
                    Assert.True(entry.RootElement.TryGetProperty(member, out _), $"no {member} in the log line {line}");
            }
            Assert.Contains(lines, line => line.Contains("\"Category\":\"Dodgewing.GameServer.Protocol.GameRequestHandler\"") && line.Contains("refused"));
        }
        foreach (var secret in secrets)
            Assert.DoesNotContain(secret, text);
    }

    private static HttpClient CreateClient(string dataDir)
    {
        // The data directory starts out empty, so the client is built only once the server is
        // listening and has had the chance to put ca.pem there.
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = TestServer.TrustingValidator(Path.Combine(dataDir, "ca.pem"));
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }
}
