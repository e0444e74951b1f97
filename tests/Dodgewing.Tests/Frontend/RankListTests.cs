/*
 * Tests the ranking board from the request it sends to the rows it draws. The served menu answers
 * from delegates the tests replace, opening the board sends the request and applies the reply, and
 * helpers read the rows in screen order. Two tests build their own server and world because they
 * need a chosen window size, and they wait in real time for the reply. The cases fall into groups:
 * what is sent and when, how refusals and broken answers are treated, how texts from the server
 * are bounded and fitted to their columns, and how proof of a run is shown.
 */
using System.Text.Json;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Frontend;

public class RankListTests
{
    /// <summary>
    /// The parts are bytes divided by 255: 235 gives 0.9215686 and 4 gives 0.01568628. Colours are
    /// compared for equality, so the digits matter.
    /// </summary>
    private static readonly Color Yellow = new(1f, 0.9215686f, 0.01568628f, 1f);

    /// <summary>A "RANK" answer with the own rank and rows of (rank, nickname, score).</summary>
    private static (int, string) Board(string myRank, params (string Rank, string Nick, string Score)[] rows) =>
        (200, JsonSerializer.Serialize(new
        {
            myRank,
            rankData = rows.Select(r => new { rank = r.Rank, userNickname = r.Nick, score = r.Score }).ToArray(),
        }));

    /// <summary>
    /// Rank 1 gets 999.00 and rank 20 gets 980.00. The start rank lets a test tell a second set of
    /// rows from the first.
    /// </summary>
    private static (string, string, string)[] Rows(int count, int first = 1) =>
        Enumerable.Range(first, count).Select(i => (i.ToString(), "pilot" + i, (1000 - i) + ".00")).ToArray();

    /// <summary>
    /// Does not step the world, so it shows the rows as the last step left them.
    /// </summary>
    private static RankObject[] Shown(ServedMenu s) =>
        Enumerable.Range(0, s.Menu.Board.RankContent!.ChildCount)
            .Select(i => s.Menu.Board.RankContent.GetChild(i).SceneObject.GetComponent<RankObject>()!).ToArray();

    [Fact]
    public void Ten_rows_appear_in_the_order_sent_with_the_first_three_in_yellow()
    {
        using var s = new ServedMenu();
        // Deliberately not sorted: the board shows the server's order.
        var rows = new[] { ("3", "c", "7.00"), ("1", "a", "9.00"), ("2", "b", "8.00") }.Concat(Rows(7, 4)).ToArray();
        s.Rank = _ => Board("42", rows);

        s.OpenBoard();

        RankObject[] shown = Shown(s);
        Assert.Equal(rows.Select(r => r.Item1), shown.Select(r => r.Rank!.Text));
        Assert.Equal(rows.Select(r => r.Item2), shown.Select(r => r.UserNick!.Text));
        Assert.Equal(rows.Select(r => r.Item3), shown.Select(r => r.Score!.Text));
        for (int i = 0; i < shown.Length; i++)
        {
            Color expected = i < 3 ? Yellow : RankPopupBuilder.RowTextColour;
            Assert.Equal((expected, expected, expected), (shown[i].Rank!.Color, shown[i].UserNick!.Color, shown[i].Score!.Color));
            Assert.Equal(new System.Numerics.Vector3(1, 1, 0), shown[i].Transform.LocalScale);
            Assert.Same(shown[i].SceneObject.GetComponent<UIButton>(), shown[i].Item); // the copy's own parts
        }
        Assert.Equal("42", s.Menu.Board.MyRank!.Text);
    }

    [Theory]
    // the second answer's rows (null: no member), rows shown after it
    [InlineData(1, 1)]
    [InlineData(0, 10)]
    [InlineData(-1, 10)]
    public void A_second_answer_replaces_the_rows_only_when_it_has_some(int secondRows, int shownAfter)
    {
        using var s = new ServedMenu();
        s.Rank = _ => Board("5", Rows(10));
        s.OpenBoard();
        Assert.Equal(10, Shown(s).Length);

        // A count of -1 leaves the rows out of the answer, and 0 sends an empty array. In both
        // cases the ten old rows stay while the own rank still moves from 5 to 6.
        s.Rank = _ => secondRows < 0 ? (200, "{\"myRank\":\"6\"}") : Board("6", Rows(secondRows, 20));
        s.OpenBoard();

        Assert.Equal(shownAfter, Shown(s).Length);
        Assert.Equal("6", s.Menu.Board.MyRank!.Text);
        // New rows start at rank 20 and old ones at 1, so the first row tells which set is shown
        // even where a count alone might not.
        Assert.Equal(secondRows == 1 ? "20" : "1", Shown(s)[0].Rank!.Text);
    }

    [Fact]
    public void The_request_reports_the_best_score_coins_and_total_score_enciphered_under_the_seed()
    {
        using var s = new ServedMenu();
        GameData data = s.Menu.Data;
        data.BestScore = "1,234.50";
        data.Money = 7890;
        data.totalScore = "1,200.25";
        data.SetUserNick("Pilot99");

        s.OpenBoard();

        ScriptedServer.Received sent = Assert.Single(s.Sent(SendData.ModeRank));
        using JsonDocument body = JsonDocument.Parse(sent.Body);
        string Field(string name) => body.RootElement.GetProperty(name).GetString()!;
        string key = ShippedSettings.Value.MessageKey;
        // The three numbers are enciphered one by one under the message key and the seed, and
        // decrypting gives back the very text held in the game data, thousands separators
        // included.
        Assert.Equal(("1,234.50", "7890", "1,200.25"),
            (Crypto.DecryptUnder(key, Field("score"), ServedMenu.Seed), Crypto.DecryptUnder(key, Field("coin"), ServedMenu.Seed),
             Crypto.DecryptUnder(key, Field("totalScore"), ServedMenu.Seed)));
        // Nickname and uid travel as plain text inside the body. The check member is empty in a
        // ranking request; the report sent after a refusal is the one that fills it.
        Assert.Equal(("Pilot99", "", data.Uid), (Field("userNickname"), Field("check"), Field("uid")));
        // The hash covers the enciphered form of the whole body and not the body as sent. It
        // depends on the exact text, so any change in spacing or member order gives another hash.
        Assert.Equal(StoreCipher.MakeHash(Crypto.EncryptUnder(key, sent.Body, ServedMenu.Seed)), sent.Hash);
        Assert.Equal("application/json", sent.ContentType);
        // Members are enumerated in document order, so this fixes their order as well as their
        // names.
        Assert.Equal(new[] { "mode", "uid", "userNickname", "score", "coin", "totalScore", "check", "guestHash", "version", "versionCode" },
            body.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    // how the server answers the report that follows: in each case the player gets the same, and no handler fails
    [InlineData(200, "{}")]
    [InlineData(500, "{\"errorMsg\":\"boom\"}")]
    [InlineData(302, "")]
    [InlineData(200, "not json")]
    public void A_corrupted_user_verdict_resets_the_game_sends_the_report_and_still_shows_the_rows(int reportStatus, string reportBody)
    {
        using var s = new ServedMenu();
        s.Report = _ => (reportStatus, reportBody);
        // The verdict arrives together with a row. Resetting the game must not stop the rest of
        // the answer from being applied.
        s.Rank = _ => (200, JsonSerializer.Serialize(new { errorMsg = RankList.CorruptedUser, myRank = "0", rankData = new[] { new { rank = "1", userNickname = "top", score = "99.00" } } }));

        s.OpenBoard();

        Assert.Contains(GameDataManage.CorruptedDataToast, s.Toasts());
        ScriptedServer.Received report = Assert.Single(s.Sent(SendData.ModeDebug));
        // The check member now holds text that begins with a brace, which sets the report apart
        // from an ordinary request.
        Assert.Contains("\"check\":\"{", report.Body);
        Assert.Null(s.Menu.Data.Seed);
        // The seed must be gone from the filed data as well as from memory, or the next start
        // would bring it back.
        Assert.Null(s.Menu.Filed()!.Seed);
        Assert.Equal("top", Assert.Single(Shown(s)).UserNick!.Text);
        var log = ((Platform.MemoryLog)s.Test.World.Log).Lines;
        // The good reply leaves no log line. A server error, a redirect and a reply that is no
        // JSON each leave exactly one, and the player sees no difference.
        Assert.Equal(reportStatus == 200 && reportBody == "{}" ? 0 : 1, log.Count(l => l.StartsWith("The game data report to the game server failed: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The comparison respects case, so "corrupteduser" counts as an ordinary refusal: it is
    /// reported, but the player's data and seed are left alone.
    /// </summary>
    [Theory]
    [InlineData("Server busy")]
    [InlineData("corrupteduser")] // another text: only the exact verdict resets
    public void Another_refusal_sends_the_report_without_a_reset_and_its_text_is_not_shown(string refusal)
    {
        using var s = new ServedMenu();
        s.Rank = _ => (200, JsonSerializer.Serialize(new { errorMsg = refusal, myRank = "3", rankData = new[] { new { rank = "1", userNickname = "top", score = "99.00" } } }));

        s.OpenBoard();

        Assert.Single(s.Sent(SendData.ModeDebug));
        IReadOnlyList<string> toasts = s.Toasts();
        Assert.DoesNotContain(GameDataManage.CorruptedDataToast, toasts);
        Assert.DoesNotContain(refusal, toasts);
        Assert.Single(Shown(s));
        Assert.Equal("3", s.Menu.Board.MyRank!.Text);
    }

    /// <summary>
    /// The last two bodies are valid JSON with a member of the wrong kind: a number where the own
    /// rank should be text, and text where the rows should be an array. They count as failures as a
    /// whole, so no half of them is applied.
    /// </summary>
    [Theory]
    // status, body: none of these is an answer, so the board and the own rank stay as they were
    [InlineData(500, "{\"errorMsg\":\"boom\"}")]
    [InlineData(404, "")]
    [InlineData(200, "not json")]
    [InlineData(200, "")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{\"myRank\":7}")]
    [InlineData(200, "{\"rankData\":\"rows\"}")]
    public void A_failed_request_changes_nothing_and_says_nothing(int status, string body)
    {
        using var s = new ServedMenu();
        // A good answer comes first, so that "nothing changed" can be told from "nothing was ever
        // shown".
        s.Rank = _ => Board("5", Rows(4));
        s.OpenBoard();
        s.Rank = _ => (status, body);

        s.OpenBoard();

        Assert.Equal(4, Shown(s).Length);
        Assert.Equal("5", s.Menu.Board.MyRank!.Text);
        Assert.Empty(s.Sent(SendData.ModeDebug));
        Assert.Empty(s.Toasts());
    }

    [Fact]
    public void Two_guarded_refreshes_within_one_and_a_half_seconds_send_one_request()
    {
        using var s = new ServedMenu();
        RankList board = s.Menu.Board;
        // The popup is activated directly because opening it through the menu would send a request
        // of its own and spoil the count.
        s.Menu.Popup(ObjectNames.RankPopup).SetActive(true);

        board.MyRankUpdate();
        s.Test.StepSeconds(1.0);
        board.MyRankUpdate();
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length > 0);
        // The first press is at 0 s, the second at 1.0 s falls inside the guard, and this brings
        // the clock past 1.6 s, when the guard is open again.
        s.Test.StepSeconds(0.6);
        // Requests reach the server outside the stepped frames. The real pause gives a wrongly
        // sent second one time to arrive before the count.
        Thread.Sleep(100);
        Assert.Single(s.Sent(SendData.ModeRank));

        board.MyRankUpdate(); // more than 1.5 s after the first
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length == 2);
    }

    [Fact]
    public void The_guard_reopens_in_real_time_even_while_the_game_clock_stands_still()
    {
        using var s = new ServedMenu();
        s.Test.World.Time.TimeScale = 0;
        s.Menu.Popup(ObjectNames.RankPopup).SetActive(true);
        s.Menu.Board.MyRankUpdate();
        // 1.6 s is just past the guard's 1.5 s. With the time scale at 0 a guard counted in game
        // time would stay shut for good.
        s.Test.StepSeconds(1.6);
        Assert.True(s.Menu.Board.availBtnClick);
    }

    /// <summary>
    /// Opening is not held back by the refresh guard: two openings right after each other send two
    /// requests.
    /// </summary>
    [Fact]
    public void Opening_the_popup_twice_sends_twice()
    {
        using var s = new ServedMenu();
        SceneObject popup = s.Menu.Popup(ObjectNames.RankPopup);
        s.Menu.Menu.PopupRank(popup);
        s.Menu.Menu.ClosePopupRank(popup);
        s.OpenBoard();
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length == 2);
    }

    [Theory]
    // what the player presses without a seed (an offline first start, a server that is not there)
    [InlineData("board")]
    [InlineData("refresh")]
    [InlineData("nickname")]
    public void Without_a_seed_the_menu_says_it_is_offline_sends_nothing_and_no_handler_fails(string press)
    {
        using var s = new ServedMenu();
        // The seed is removed after the menu has loaded, so whatever loading itself exchanged with
        // the server is over.
        s.Menu.Data.Seed = null;
        SceneObject popup = s.Menu.Popup(ObjectNames.RankPopup);
        switch (press)
        {
            case "board":
                s.Test.World.Find(ObjectNames.RankButton)!.GetComponent<UIButton>()!.Click();
                break;
            case "refresh":
                popup.SetActive(true);
                MenuScene.Find<UIButton>(popup, ObjectNames.RankRefresh).Click();
                break;
            default:
                s.Menu.Menu.PopupSetting(s.Menu.Popup(ObjectNames.SettingPopup));
                s.Menu.Menu.userNickInput!.Text = "NewName1";
                MenuScene.Find<UIButton>(s.Menu.Popup(ObjectNames.SettingPopup), ObjectNames.NickConfirm).Click();
                break;
        }
        // Two seconds also outlast the refresh guard, which is why it can be expected to be open
        // further down.
        s.Test.StepSeconds(2); // a handler that failed fails here

        // Just the ranking and nickname requests are counted, since loading the menu may have sent
        // others.
        Assert.Empty(s.Server.Requests.Where(r => r.Mode is SendData.ModeRank or SendData.ModeNick));
        if (press == "nickname")
        {
            // The nickname has no board to write on, so its message is a toast. The two board
            // cases use the board's status line instead.
            Assert.Equal(GameClient.OfflineText, Assert.Single(s.Toasts()));
            return;
        }
        Assert.True(s.Menu.Board.Status!.SceneObject.ActiveInHierarchy);
        Assert.Equal(GameClient.OfflineText, s.Menu.Board.Status.Text);
        // The dash and the empty list are the untouched starting state, so going offline has not
        // been taken for an answer.
        Assert.Equal(("-", 0), (s.Menu.Board.MyRank!.Text, s.Menu.Board.RankContent!.ChildCount));
        Assert.True(s.Menu.Board.availBtnClick); // the refresh may be tried again

        // Once a seed is filed the board asks the server again, and the offline line goes.
        s.Menu.Data.Seed = ServedMenu.Seed;
        s.OpenBoard();
        // Exactly one request in total shows that the earlier press was dropped and not kept back
        // to be sent once a seed came.
        Assert.Single(s.Sent(SendData.ModeRank));
        Assert.False(s.Menu.Board.Status.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A name keeps at most 15 characters and gets an ellipsis if cut: "[color=red]x[/color]" has
    /// 20 and ends after "[/c", while "'; DROP TABLE--" has exactly 15 and stays whole. Control and
    /// direction characters are each replaced by one U+FFFD. An emoji counts as one character
    /// although it takes two chars, so 14 letters and an emoji fit, and a cut never leaves half of
    /// it. Markup stays visible as text.
    /// </summary>
    public static TheoryData<string?, string> OtherPlayersNames => new()
    {
        // as sent, as shown
        { "<b>Bold</b>", "<b>Bold</b>" },
        { "[color=red]x[/color]", "[color=red]x[/c…" },
        { "'; DROP TABLE--", "'; DROP TABLE--" },
        { "\u202Eevil", "\uFFFDevil" },
        { "\u2066iso\u2069", "\uFFFDiso\uFFFD" },
        { "two\nlines\ttab", "two\uFFFDlines\uFFFDtab" },
        // direction marks, separators and both ends of each range of marks and controls
        { "\u200Ea\u200Fb\u061Cc", "\uFFFDa\uFFFDb\uFFFDc" },
        { "\u2028a\u2029b", "\uFFFDa\uFFFDb" },
        { "\u202Aa\u202Eb\u2066c\u2069", "\uFFFDa\uFFFDb\uFFFDc\uFFFD" },
        { "\u0000a\u001Fb\u007Fc\u009F", "\uFFFDa\uFFFDb\uFFFDc\uFFFD" },
        // just outside the ranges: shown as they are
        { "\u2029\u202F\u2065\u206A", "\uFFFD\u202F\u2065\u206A" },
        { "שלום abc", "שלום abc" },
        // narrow letters, so that the count bounds them before their width does
        { new string('i', 100_000), new string('i', 15) + "…" },
        { "emoji 😀 ok", "emoji 😀 ok" },
        { new string('i', 14) + "😀", new string('i', 14) + "😀" },
        { new string('i', 15) + "😀", new string('i', 15) + "…" },
        { null, "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(OtherPlayersNames))]
    public void Other_players_names_are_shown_as_plain_bounded_text(string? sent, string shown)
    {
        using var s = new ServedMenu();
        s.Rank = _ => (200, JsonSerializer.Serialize(new { myRank = "1", rankData = new[] { new { rank = "1", userNickname = sent, score = "1.00" } } }));

        s.OpenBoard();

        Assert.Equal(shown, Assert.Single(Shown(s)).UserNick!.Text);
    }

    /// <summary>The pixel rectangle of a label as laid out, left and right.</summary>
    private static (float Left, float Right) Span(UIText label)
    {
        // The rectangle is already in screen pixels, so it can be compared with measured text
        // widths without applying the canvas scale again.
        var (min, max) = label.GetComponent<UIRect>()!.ScreenRect;
        return (min.X, max.X);
    }

    [Theory]
    // the window, in pixels
    [InlineData(1080, 1920)]
    [InlineData(405, 720)]
    public void Wide_names_and_long_scores_are_fitted_by_drawn_width_so_no_column_runs_into_the_next(int width, int height)
    {
        // The world is built by hand here because the window size is given at construction. The
        // server must answer the two seed modes too, since without a seed the board sends no
        // ranking request.
        using var server = new ScriptedServer(r => r.Mode switch
        {
            SendData.ModeSeed => (200, "{\"seed\":\"" + ServedMenu.Seed + "\"}"),
            SendData.ModeReseed => (200, "{\"seed\":\"OK\"}"),
            _ => (200, "{\"myRank\":\"1\",\"rankData\":[{\"rank\":\"1\",\"userNickname\":\"WWWWWWWWWWWWWWW\",\"score\":\"10,000,000.00\",\"proved\":\"1\"},"
                + "{\"rank\":\"2\",\"userNickname\":\"MmWwMmWwMmWwMmW\",\"score\":\"9.00\",\"proved\":\"1\"},{\"rank\":\"3\",\"userNickname\":\"Ace Pilot 7\",\"score\":\"8.50\"}]}"),
        });
        using var t = new TestWorld(width: width, height: height, settings: ShippedSettings.WithServer(server.Url, null));
        var menu = MenuScene.Load(t);
        menu.Menu.PopupRank(menu.Popup(ObjectNames.RankPopup));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The reply comes over a real connection, so the wait is bounded by a real clock. After
        // ten seconds the loop gives up and the row count below fails.
        while (menu.Board.RankContent!.ChildCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            t.Step();
            Thread.Sleep(1);
        }
        t.Step(); // laid out

        var measure = t.World.Services.TextMeasure;
        float scale = menu.Canvas.GetComponent<UICanvas>()!.ScaleFactor;
        RankObject[] shown = Enumerable.Range(0, menu.Board.RankContent.ChildCount)
            .Select(i => menu.Board.RankContent.GetChild(i).SceneObject.GetComponent<RankObject>()!).ToArray();
        Assert.Equal(3, shown.Length);
        foreach (RankObject row in shown)
        {
            // what each label draws: left-aligned nickname from its left edge, right-aligned numbers to their right edge
            var (nickLeft, nickRight) = Span(row.UserNick!);
            float nickEnd = nickLeft + measure.Width(row.UserNick!.Text, row.UserNick.FontSize, scale);
            var (scoreLeft, scoreRight) = Span(row.Score!);
            float scoreStart = scoreRight - measure.Width(row.Score!.Text, row.Score.FontSize, scale);
            var (rankLeft, rankRight) = Span(row.Rank!);
            float rankWidth = measure.Width(row.Rank!.Text, row.Rank.FontSize, scale);
            // Two limits apply to the name: the end of its own label and the first digit of the
            // score. The score is right-aligned, so a long one starts further left and leaves the
            // name less room.
            Assert.True(nickEnd <= nickRight && nickEnd < scoreStart, $"\"{row.UserNick.Text}\" ends at {nickEnd}, its label at {nickRight}, the score starts at {scoreStart}");
            Assert.True(scoreStart >= scoreLeft, $"\"{row.Score.Text}\" starts at {scoreStart}, its label at {scoreLeft}");
            Assert.True(rankWidth <= rankRight - rankLeft);
            // the mark beside the score, inside its own label, which starts where the score's ends
            var (markLeft, markRight) = Span(row.Proof!);
            Assert.True(markLeft >= scoreRight && measure.Width(row.Proof!.Text, row.Proof.FontSize, scale) <= markRight - markLeft);
        }
        // The third row has no proved member at all and so gets an empty mark.
        Assert.Equal(new[] { RankList.ProvedMark, RankList.ProvedMark, "" }, shown.Select(r => r.Proof!.Text));
        // The wide name beside the long score is cut but keeps at least its first five letters, so
        // it can still be recognised.
        Assert.EndsWith("…", shown[0].UserNick!.Text);
        Assert.StartsWith("WWWWW", shown[0].UserNick!.Text);
        Assert.Equal("10,000,000.00", shown[0].Score!.Text); // a number shrinks rather than lose digits
        // Row 0 has a long number and row 1 a short one. Comparing the two shows the shrinking
        // without tying the test to a font size.
        Assert.True(shown[0].Score!.FontSize < shown[1].Score!.FontSize);
        // Fifteen wide letters beside a short score: the name takes the room the score leaves and is shown whole.
        Assert.Equal("MmWwMmWwMmWwMmW", shown[1].UserNick!.Text);
        Assert.Equal(("Ace Pilot 7", "8.50"), (shown[2].UserNick!.Text, shown[2].Score!.Text));
    }

    [Fact]
    public void A_null_row_or_member_shows_as_empty_text_and_a_long_board_stops_at_its_first_hundred_rows()
    {
        using var s = new ServedMenu();
        string many = string.Join(",", Enumerable.Range(1, 150).Select(i => "{\"rank\":\"" + i + "\",\"userNickname\":\"p\",\"score\":\"1.00\"}"));
        // The answer has 152 entries: a null, a row with a null rank, and ranks 1 to 150. The
        // first two count towards the limit of 100, so the last row shown is rank 98.
        s.Rank = _ => (200, "{\"myRank\":null,\"rankData\":[null,{\"rank\":null,\"userNickname\":\"n\"}," + many + "]}");

        s.OpenBoard();

        RankObject[] shown = Shown(s);
        Assert.Equal(RankList.MaxRows, shown.Length);
        Assert.Equal(("", "", ""), (shown[0].Rank!.Text, shown[0].UserNick!.Text, shown[0].Score!.Text));
        Assert.Equal(("", "n", ""), (shown[1].Rank!.Text, shown[1].UserNick!.Text, shown[1].Score!.Text));
        Assert.Equal("98", shown[^1].Rank!.Text);
        Assert.Equal("", s.Menu.Board.MyRank!.Text);
    }

    [Fact]
    public void Only_rows_flagged_exactly_as_proved_carry_the_mark_and_the_board_explains_it()
    {
        using var s = new ServedMenu();
        // proved as sent (null: no member); only the first is a proof
        string?[] flags = ["1", "0", "true", "1 ", "", null, "<b>1</b>"];
        string rows = string.Join(",", flags.Select((f, i) => "{\"rank\":\"" + (i + 1) + "\",\"userNickname\":\"p" + i + "\",\"score\":\"9.00\""
            + (f is null ? "" : ",\"proved\":" + JsonSerializer.Serialize(f)) + "}"));
        s.Rank = _ => (200, "{\"myRank\":\"1\",\"rankData\":[" + rows + "]}");

        s.OpenBoard();

        RankObject[] shown = Shown(s);
        Assert.Equal(new[] { RankList.ProvedMark, "", "", "", "", "", "" }, shown.Select(r => r.Proof!.Text));
        // A missing mark does not touch the score, which is shown alike for proved and unproved
        // rows.
        Assert.All(shown, r => Assert.Equal("9.00", r.Score!.Text));
        UIText legend = MenuScene.Find<UIText>(s.Menu.Popup(ObjectNames.RankPopup), ObjectNames.ProofLegend);
        Assert.StartsWith(RankList.ProvedMark + " ", legend.Text);
    }

    /// <summary>
    /// The best in the test is 50.00. A definite word from the server wins over what the game
    /// knows. With "none" or no word, the local state counts if it belongs to that best: one for
    /// 49.00 is ignored. "none" without a matching state reads as played offline, and so does a
    /// word the game does not know. No word and no state give an empty line.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> OwnStanding => new()
    {
        // the server's myProof (null: no member), what the game knows of its best run (state, or state:reason, and
        // for which best), the line shown
        { "proved", null, null, ProofStanding.ProvedText },
        { "waiting", null, null, ProofStanding.WaitingText },
        { "other version", null, null, "Not proved: other version" },
        { "check failed", null, null, "Not proved: check failed" },
        { "none", null, null, "Not proved: played offline" },
        { "none", "offline", "50.00", "Not proved: played offline" },
        { "none", "sending", "50.00", ProofStanding.UnsentText },
        { "none", "sending", "49.00", "Not proved: played offline" }, // that proof is not the best's
        { "none", "refused:ticket expired", "50.00", "Not proved: ticket expired" },
        { null, "refused:ticket expired", "50.00", "Not proved: ticket expired" },
        { null, "sending", "50.00", ProofStanding.UnsentText },
        { null, null, null, "" }, // a server that checks no proofs, and nothing known
        { "proved", "refused:ticket expired", "50.00", ProofStanding.ProvedText }, // the server knows best
        { "<b>proved</b>", null, null, "Not proved: played offline" },
    };

    [Theory]
    [MemberData(nameof(OwnStanding))]
    public void The_own_row_says_whether_the_best_is_proved_waiting_or_not_and_why(string? myProof, string? local, string? localBest, string shown)
    {
        using var s = new ServedMenu();
        s.Menu.Data.BestScore = "50.00";
        const string ticket = "0123456789abcdef0123456789abcdef";
        ProofStanding standing = GameContext.Of(s.Test.World).State<ProofStanding>();
        if (local is not null)
        {
            string[] parts = local.Split(':');
            // An offline run is noted with an empty ticket. The run has to be noted before the
            // refusal, because the answer refers to it by its ticket.
            standing.BestRunPlayed(localBest!, parts[0] == "offline" ? "" : ticket);
            if (parts[0] == "refused") standing.Answered(ticket, ProofAnswer.Refused, parts[1]);
        }
        // A null myProof is written as a JSON null, which the board must treat as no word from the
        // server.
        s.Rank = _ => (200, JsonSerializer.Serialize(new { myRank = "4", myProof, rankData = new[] { new { rank = "1", userNickname = "a", score = "50.00" } } }));

        s.OpenBoard();

        Assert.Equal(shown, s.Menu.Board.MyProof!.Text);
        Assert.Equal("4", s.Menu.Board.MyRank!.Text);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(400, 700)]
    public void A_long_refusal_reason_is_cut_by_its_drawn_width(int width, int height)
    {
        using var server = new ScriptedServer(r => r.Mode switch
        {
            SendData.ModeSeed => (200, "{\"seed\":\"" + ServedMenu.Seed + "\"}"),
            SendData.ModeReseed => (200, "{\"seed\":\"OK\"}"),
            _ => (200, "{\"myRank\":\"2\",\"myProof\":\"none\",\"rankData\":[]}"),
        });
        using var t = new TestWorld(width: width, height: height, settings: ShippedSettings.WithServer(server.Url, null));
        var menu = MenuScene.Load(t);
        const string ticket = "0123456789abcdef0123456789abcdef";
        menu.Data.BestScore = "50.00";
        ProofStanding standing = GameContext.Of(t.World).State<ProofStanding>();
        standing.BestRunPlayed("50.00", ticket);
        // The widest letter repeated to the longest reason allowed makes the line overrun its
        // label in both windows.
        standing.Answered(ticket, ProofAnswer.Refused, new string('W', ProofRequest.MaxReasonChars));
        menu.Menu.PopupRank(menu.Popup(ObjectNames.RankPopup));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The answer has no rows, so the wait watches the own rank turn to "2" instead of counting
        // children.
        while (menu.Board.MyRank!.Text != "2" && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            t.Step();
            Thread.Sleep(1);
        }
        t.Step();

        UIText line = menu.Board.MyProof!;
        var (left, right) = Span(line);
        float scale = menu.Canvas.GetComponent<UICanvas>()!.ScaleFactor;
        Assert.StartsWith("Not proved: WWW", line.Text);
        Assert.EndsWith("…", line.Text);
        // The cut has to go by drawn width, ellipsis included, because a fixed number of letters
        // could not suit both window sizes.
        Assert.True(left + t.World.Services.TextMeasure.Width(line.Text, line.FontSize, scale) <= right);
    }

    [Fact]
    public void A_reply_that_comes_after_the_popup_closed_is_never_applied()
    {
        using var s = new ServedMenu();
        var gate = new ManualResetEventSlim();
        // The gate holds the reply back until the popup has been closed. The wait gives up after
        // five seconds, so a test that fails early does not block the server's thread for good.
        s.Rank = _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            return Board("9", Rows(3));
        };
        SceneObject popup = s.Menu.Popup(ObjectNames.RankPopup);
        s.Menu.Menu.PopupRank(popup);
        s.Menu.Menu.ClosePopupRank(popup);
        gate.Set();
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length == 1);
        // Game time and real time both pass here, so a late reply has the chance to arrive and to
        // be handled. Without that the empty board below would prove nothing.
        s.Test.StepSeconds(0.5);
        Thread.Sleep(200);
        s.Test.StepSeconds(0.5);

        Assert.Empty(Shown(s));
        // The dash is what the board shows before any answer, so the 9 in the late reply never
        // reached it.
        Assert.Equal("-", s.Menu.Board.MyRank!.Text);
    }
}
