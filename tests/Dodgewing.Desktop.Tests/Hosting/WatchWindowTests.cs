using Dodgewing.Desktop.Replay;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Shared;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// A second player's proved run watched from the board in the real window against the real game server: one player
/// plays a run from a ticket, its proof is checked, and another player presses that row, watches the run to its end
/// and comes back to the board.
/// </summary>
public sealed class WatchWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task A_second_players_proved_run_is_watched_from_the_board_to_its_end_and_back()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        var server = new GameServerProcess();
        await server.InitializeAsync();
        try
        {
            // The first player: a run from the ticket fetched in the menu, home from the pause menu, then the board,
            // which reports the best; the proof went from the menu meanwhile.
            using var first = new HostRun();
            Serve(first, server);
            string play = Path.Combine(first.Root, "play.script");
            // Home whichever way the run stands at 13 s (the ticket's seed decides whether the plane has fallen): the
            // pause menu's Home while it flies, the result panel's once it fell; the control not on screen is skipped.
            File.WriteAllText(play, $"7.0 click {ObjectNames.StartButton}\n13.0 key P\n14.0 click {ObjectNames.PauseHome}\n14.5 click {ObjectNames.HomeButton}\n18.0 click {ObjectNames.RankButton}\n");
            first.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--input-script", play, "--quit-after", "30", "--mute");
            output.WriteLine(first.Output);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("run kept as the last and the best run", first.Output);
            // The check runs on the server's workers: on a loaded machine it may end after the first player left.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!server.Log.Any(l => l.Contains(": proved (", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(200);
            Assert.True(server.Log.Any(l => l.Contains(": proved (", StringComparison.Ordinal)), "the first player's run was not proved:\n" + string.Join('\n', server.Log));

            // The second player: the board, the first row (the first player's, the only score above nothing), the
            // run to its end (about 7 s at 1x), back with Escape to the board.
            using var second = new HostRun();
            Serve(second, server);
            string watch = Path.Combine(second.Root, "watch.script");
            File.WriteAllText(watch, $"3.0 click {ObjectNames.RankButton}\n7.0 click {ObjectNames.RankItem}\n19.0 key Escape\n");
            second.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--input-script", watch, "--capture", second.CaptureDir, "--quit-after", "22", "--mute");
            output.WriteLine(second.Output);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.DoesNotContain("handler failed", second.Output);
            Assert.Matches("replay .*" + WatchedRuns.FolderName + ".*: [0-9]+ frames", second.Output);
            Assert.Single(Directory.GetFiles(Path.Combine(second.DataDir, WatchedRuns.FolderName)));
            Assert.Contains(server.Log, l => l.Contains("REPLAY from", StringComparison.Ordinal) && l.Contains("proved run handed out", StringComparison.Ordinal));
            Assert.True(second.Screenshots().Length >= 15, "expected a screenshot every second");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static void Serve(HostRun run, GameServerProcess server)
    {
        run.Environment["DODGEWING_SERVER_URL"] = server.Url;
        run.Environment["DODGEWING_SERVER_CA"] = server.AuthorityPem;
    }
}
