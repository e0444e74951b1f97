using System.Text;
using System.Text.Json;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Frontend;
using Dodgewing.Platform.Rendering;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;

namespace Dodgewing.EndToEnd.Tests;

/// <summary>
/// The main menu's ranking board and nickname change against the real game server on loopback HTTPS. Each test has
/// a server of its own, so that the board holds exactly the players the test made.
/// </summary>
public sealed class MenuAgainstServerTests
{
    private static readonly Color Yellow = new(1f, 0.9215686f, 0.01568628f, 1f);

    private static async Task WithServer(Func<GameServerProcess, Task> test)
    {
        var server = new GameServerProcess();
        await server.InitializeAsync();
        try
        {
            await test(server);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>A player whose best run is reported when it opens the board, under a nickname it sends with it.</summary>
    private static void Reports(GameServerProcess server, string nickname, string best, string total)
    {
        using var player = new MenuPlayer(server.Url, server.AuthorityPem);
        player.Record.SetUserNick(nickname);
        player.Record.BestScore = best;
        player.Record.totalScore = total;
        player.OpenBoard();
        Assert.Empty(player.Toasts);
    }

    [Fact]
    public Task Opening_the_board_reports_the_run_and_shows_the_servers_rows_in_its_order() => WithServer(server =>
    {
        Reports(server, "Alpha1", "300.00", "250.00");
        Reports(server, "Bravo2", "100.00", "90.00");
        Reports(server, "Charlie3", "1,200.00", "1,000.00");

        using var relay = new RecordingRelay(server);
        using var me = new MenuPlayer(relay.Url, null);
        me.Record.SetUserNick("MeMyself");
        me.Record.BestScore = "150.50";
        me.Record.totalScore = "120.25";
        me.Record.Money = 4321;
        me.OpenBoard();

        // What went out: the best score, the coins and the total score, enciphered under the player's seed.
        RecordingRelay.Exchange rank = relay.Exchanges.Single(e => Encoding.UTF8.GetString(e.Body).Contains("\"mode\":\"RANK\""));
        using JsonDocument body = JsonDocument.Parse(rank.Body);
        string Decipher(string member) => Crypto.DecryptUnder(me.Game.World.Settings.MessageKey, body.RootElement.GetProperty(member).GetString()!, me.Record.Seed);
        Assert.Equal(("150.50", "4321", "120.25"), (Decipher("score"), Decipher("coin"), Decipher("totalScore")));
        Assert.Equal(200, rank.Status);

        // What came back: the server's rows in its order, the own rank, the top three in yellow.
        RankObject[] rows = me.Rows();
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r.Rank!.Text));
        Assert.Equal(new[] { "Charlie3", "Alpha1", "MeMyself", "Bravo2" }, rows.Select(r => r.UserNick!.Text));
        Assert.Equal(new[] { "1,200.00", "300.00", "150.50", "100.00" }, rows.Select(r => r.Score!.Text));
        Assert.Equal(new[] { Yellow, Yellow, Yellow, RankPopupBuilder.RowTextColour }, rows.Select(r => r.UserNick!.Color));
        Assert.Equal("3", me.Board.MyRank!.Text);
        Assert.Empty(me.Toasts);

        // Closing the popup files the record.
        me.CloseBoard();
        Assert.Equal("150.50", me.Filed().BestScore);
        return Task.CompletedTask;
    });

    [Fact]
    public Task A_nickname_the_server_accepts_is_stored_shown_and_filed() => WithServer(server =>
    {
        using var player = new MenuPlayer(server.Url, server.AuthorityPem);
        Assert.Equal(MainStart.NickChangedToast, player.ChangeNickname("Sky Rider7"));
        Assert.Equal("Sky Rider7", player.Record.GetUserNick());
        Assert.Equal("Sky Rider7", player.Menu.userNick!.Text);
        Assert.Equal("Sky Rider7", player.Filed().GetUserNick());
        // The server keeps it: the board names the player so.
        player.OpenBoard();
        Assert.Equal("Sky Rider7", Assert.Single(player.Rows()).UserNick!.Text);
        return Task.CompletedTask;
    });

    [Fact]
    public Task A_nickname_the_server_refuses_shows_the_servers_text_and_keeps_the_name() => WithServer(server =>
    {
        using (var first = new MenuPlayer(server.Url, server.AuthorityPem))
            Assert.Equal(MainStart.NickChangedToast, first.ChangeNickname("TakenName"));

        using var second = new MenuPlayer(server.Url, server.AuthorityPem);
        string before = second.Record.GetUserNick()!;
        Assert.Equal("Nickname already taken", second.ChangeNickname("takenNAME"));
        Assert.Equal(before, second.Record.GetUserNick());
        Assert.Equal(before, second.Menu.userNick!.Text);
        return Task.CompletedTask;
    });

    [Fact]
    public Task A_corrupted_user_verdict_resets_the_game_with_its_toast_and_sends_the_report() => WithServer(server =>
    {
        using var player = new MenuPlayer(server.Url, server.AuthorityPem);
        string uid = player.Record.Uid!;
        player.Record.Seed = "not the seed the server handed out";

        player.OpenBoard();

        Assert.Contains(GameDataManage.CorruptedDataToast, player.Toasts);
        Assert.Contains(server.LinesAbout(uid), l => l.Contains("DEBUG from " + uid[..8] + ": game data report", StringComparison.Ordinal));
        Assert.Null(player.Record.Seed);
        Assert.Null(player.Filed().Seed);

        // The next start exchanges a new seed, and the board answers again.
        string folder = player.DataDir;
        player.Game.Dispose();
        using var again = new MenuPlayer(server.Url, server.AuthorityPem, folder);
        Assert.NotNull(again.Record.Seed);
        again.OpenBoard();
        Assert.DoesNotContain(GameDataManage.CorruptedDataToast, again.Toasts);
        Assert.Single(again.Rows());
        return Task.CompletedTask;
    });

    [Fact]
    public Task Other_players_names_with_markup_sql_or_right_to_left_marks_are_plain_text() => WithServer(server =>
    {
        string[] names = ["<b>Bold</b>", "'; DROP TABLE x", "\u202Eevil1", "[color=red]r", "שלום abc"];
        for (int i = 0; i < names.Length; i++) Reports(server, names[i], (500 - i * 10).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "1.00");

        using var me = new MenuPlayer(server.Url, server.AuthorityPem);
        me.OpenBoard();

        string[] shown = me.Rows().Select(r => r.UserNick!.Text).ToArray();
        // The player's own generated nickname went with its report and closes the board.
        Assert.Equal(new[] { "<b>Bold</b>", "'; DROP TABLE x", "\uFFFDevil1", "[color=red]r", "שלום abc", me.Record.GetUserNick() }, shown);
        return Task.CompletedTask;
    });
}
