/*
 * Checks that a change made by one process shows at once in what another process serves. The
 * server runs as a process of its own, two players report to it over HTTP, and each admin verb
 * runs as a further process on the same store. RankAsync both sends a score and returns the board
 * as that player sees it, so the test repeats a report whenever it needs to look at the board. The
 * remove, the cheater's new report and the restore must stay in this order, because the last check
 * expects the score sent in between.
 */
using System.Diagnostics;
using Dodgewing.GameServer.Tests.Storage;
using Dodgewing.GameServer.Tests.Storage.Harness;

namespace Dodgewing.GameServer.Tests.Admin;

/// The admin executable run beside the real server process: a player it removes is gone from the board that the
/// server serves to everyone else at once, its own game is answered as before, and restore brings it back.
public sealed class RemovedPlayerServedTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_removed_player_leaves_the_board_served_to_others_and_restore_brings_it_back(string kind)
    {
        // Disposal runs in reverse order, so the server process ends before the store it uses is
        // taken away.
        await using var db = await StoreUnderTest.CreateAsync(kind);
        await using var server = new ServerProcess(db.ServerDataDir, db.ServerSettings);
        await server.StartAsync(TimeSpan.FromSeconds(60));
        using var http = server.CreateHttpClient();
        var client = new ProtocolClient(http, server.Endpoint, ServerProcess.TestMessageKey);

        var cheater = ProtocolClientUid();
        var honest = ProtocolClientUid();
        // Seeds come first, because each rank report below is made with the seed of its player.
        var cheaterSeed = (await client.ExchangeSeedAsync(cheater, None))!;
        var honestSeed = (await client.ExchangeSeedAsync(honest, None))!;
        Assert.Equal("1", (await client.RankAsync(cheater, cheaterSeed, "Cheater01", 9_999.5, 1, 9_999.5, None)).MyRank);
        var before = await client.RankAsync(honest, honestSeed, "Honest01", 120.25, 1, 100, None);
        Assert.Equal(("2", "Cheater01"), (before.MyRank, before.Rows[0].Nickname));

        var removed = await AdminProcessAsync(db, "remove", cheater);
        Assert.True(removed.Code == 0, removed.Errors);

        // The same score as before, sent only to read the board. There is no wait after the
        // removal, so a server that went on serving an older board would fail here.
        var after = await client.RankAsync(honest, honestSeed, "Honest01", 120.25, 1, 100, None);
        Assert.Equal("1", after.MyRank);
        // The whole board is now one row, and the honest player has moved from 2 to 1.
        Assert.Equal(new[] { ("1", "Honest01", "120.25") }, after.Rows);
        // The removed player's game sees nothing: its report is kept and answered with a place, no refusal.
        var own = await client.RankAsync(cheater, cheaterSeed, "Cheater01", 10_000, 2, 10_000, None);
        Assert.Equal((null, "1"), (own.ErrorMsg, own.MyRank));
        Assert.DoesNotContain(own.Rows, r => r.Nickname == "Cheater01");

        var restored = await AdminProcessAsync(db, "restore", cheater);
        Assert.True(restored.Code == 0, restored.Errors);
        var back = await client.RankAsync(honest, honestSeed, "Honest01", 120.25, 1, 100, None);
        // The cheater returns with the 10,000 sent while it was removed, not the earlier 9,999.5,
        // and the served text has a thousands separator and two decimals.
        Assert.Equal(("2", ("1", "Cheater01", "10,000.00")), (back.MyRank, back.Rows[0]));
        Assert.True(await db.Store.CheckIntegrityAsync(None));
    }

    /// <summary>
    /// The 16 bytes of a GUID give 32 lower-case hex digits, the form of a uid.
    /// </summary>
    private static string ProtocolClientUid() => Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());

    /// The server's own executable with the admin verb, pointed at the same store by its settings.
    private static async Task<(int Code, string Output, string Errors)> AdminProcessAsync(StoreUnderTest db, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; without it, dotnet
        // is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dodgewing.GameServer.dll"));
        start.ArgumentList.Add("admin");
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // .NET configuration reads a double underscore in an environment variable as a colon, so
        // Storage:Provider is passed as Storage__Provider.
        foreach (var (name, value) in db.ServerSettings)
            start.Environment[name.Replace(":", "__")] = value;
        using var process = Process.Start(start)!;
        // Both pipes are read from before the wait: a child that fills a pipe nobody empties would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A process still running after 60 seconds makes this throw, so the test fails instead of
        // hanging.
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await errors);
    }
}
