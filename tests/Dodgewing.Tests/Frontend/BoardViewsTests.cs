/*
 * Drives the ranking popup of a served menu and reads back its rows, its note line and the own
 * rank shown. A test first sets the delegate that answers ranking requests, then opens the board
 * so that the answer is fetched and applied, and then reads the rows through a helper that steps
 * one more frame. The cases cover the block of rows around the player and the separate board of
 * the current period. The last test repeats the tour with key or pad taps alone, moving the focus
 * step by step with a bounded number of taps.
 */
using System.Text.Json;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Frontend;

/// The board popup's rows around the player and its board of the period, from answers of a scripted server.
public class BoardViewsTests
{
    /// <summary>
    /// Ranks go out as text and scores fall as ranks rise: rank 1 gets 1999.00 and rank 498 gets
    /// 1502.00. Rows(5, 498) gives ranks 498 to 502, and Rows(1, 499)[0] picks out the single row
    /// of rank 499.
    /// </summary>
    private static object[] Rows(int count, int first = 1) =>
        Enumerable.Range(first, count).Select(i => (object)new { rank = i.ToString(), userNickname = "pilot" + i, score = (2000 - i) + ".00" }).ToArray();

    /// <summary>
    /// The serializer's default options write a null property as a JSON null instead of leaving it
    /// out, so a null in a test's object reaches the client as a member holding null.
    /// </summary>
    private static (int, string) Answer(object body) => (200, JsonSerializer.Serialize(body));

    /// <summary>
    /// Reads the rows in child order, which is the order on screen. Reading has a side effect: the
    /// world moves on by one frame. The gap between the two blocks is a row object too, so it
    /// counts here.
    /// </summary>
    private static RankObject[] Shown(ServedMenu s)
    {
        // Replaced rows leave at the end of the frame.
        s.Test.Step();
        return Enumerable.Range(0, s.Menu.Board.RankContent!.ChildCount)
            .Select(i => s.Menu.Board.RankContent.GetChild(i).SceneObject.GetComponent<RankObject>()!).ToArray();
    }

    private static string Note(ServedMenu s) => s.Menu.Board.BoardNote!.Text;

    [Fact]
    public void A_player_below_the_top_sees_the_top_a_gap_and_the_rows_around_its_own_with_its_row_apart()
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new { myRank = "500", rankData = Rows(50), aroundData = Rows(5, 498) });

        s.OpenBoard();

        RankObject[] shown = Shown(s);
        // 50 top rows, 1 gap and 5 rows around the player make 56. Indexes 0 to 49 are the top, 50
        // is the gap and 51 to 55 are ranks 498 to 502, which puts the player's 500 at index 53.
        Assert.Equal(56, shown.Length);
        // Skipping 49 starts at the last top row, so the expected list covers the seam between the
        // blocks.
        Assert.Equal(["50", "", "498", "499", "500", "501", "502"], shown.Skip(49).Select(r => r.Rank!.Text));
        Assert.False(shown[50].Item!.Interactable); // the gap is no control
        Assert.All(shown.Where((_, i) => i != 50), r => Assert.True(r.Item!.Interactable));
        Assert.Equal(RankList.OwnRowColor, shown[53].SceneObject.GetComponent<UIImage>()!.Color);
        // The neighbour is checked as well, because a colour given to the whole block would
        // satisfy the line above.
        Assert.NotEqual(RankList.OwnRowColor, shown[52].SceneObject.GetComponent<UIImage>()!.Color);
        Assert.Equal("", Note(s));
        Assert.Equal("500", s.Menu.Board.MyRank!.Text);
    }

    [Fact]
    public void Rows_around_a_player_just_below_the_top_follow_it_without_a_gap_or_a_repeat()
    {
        using var s = new ServedMenu();
        // Ranks 49 to 53 overlap the top at 49 and 50. Those two must not appear again, and 51
        // follows 50 directly, so the result is 53 rows without a gap.
        s.Rank = _ => Answer(new { myRank = "51", rankData = Rows(50), aroundData = Rows(5, 49) });

        s.OpenBoard();

        Assert.Equal(Enumerable.Range(1, 53).Select(i => i.ToString()), Shown(s).Select(r => r.Rank!.Text));
    }

    /// <summary>
    /// Each block but the one without the player's own row contains rank 500, the rank the answer
    /// claims for the player. The refusal therefore comes from the defect named in the first column
    /// and not from a missing own row.
    /// </summary>
    public static TheoryData<string, object[]> BadAround() => new()
    {
        { "out of order", new object[] { Rows(1, 499)[0], Rows(1, 498)[0], Rows(1, 500)[0] } },
        { "a rank twice", new object[] { Rows(1, 499)[0], Rows(1, 500)[0], Rows(1, 500)[0], Rows(1, 501)[0] } },
        // Ten thousand rows are past the answer bound of the transport, a failed request that leaves the board as it was.
        { "1,000 rows", Rows(1_000, 1) },
        { "without the player's own", Rows(5, 600) },
        { "a rank that is no number", new object[] { new { rank = "4.99e2", userNickname = "x", score = "1.00" }, Rows(1, 500)[0] } },
        { "a row of nothing", new object[] { new { }, Rows(1, 500)[0] } },
        { "a row that is null", new object?[] { Rows(1, 499)[0], null, Rows(1, 500)[0] }! },
    };

    [Theory]
    [MemberData(nameof(BadAround))]
    public void Rows_around_the_player_that_do_not_hold_together_give_one_line_and_leave_the_top(string why, object[] around)
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new { myRank = "500", rankData = Rows(50), aroundData = around });

        s.OpenBoard();

        // The condition is asserted with the case's name as message, so a failure tells which
        // block was let through. 50 rows means the top alone, without even the gap.
        Assert.True(Shown(s).Length == 50, why);
        Assert.Equal(BoardLines.AroundRefused, Note(s));

        // The board stays usable: the next sound answer shows its rows and the line goes.
        s.Rank = _ => Answer(new { myRank = "500", rankData = Rows(50), aroundData = Rows(5, 498) });
        s.OpenBoard();
        Assert.Equal(56, Shown(s).Length);
        Assert.Equal("", Note(s));
    }

    /// <summary>
    /// The oversized answer claims rank 9 while the board shows 500. If any part of it were
    /// applied, the own rank or the row count would give it away.
    /// </summary>
    [Fact]
    public void An_answer_with_ten_thousand_rows_around_the_player_fails_as_a_request_and_the_board_stays_usable()
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new { myRank = "500", rankData = Rows(50), aroundData = Rows(5, 498) });
        s.OpenBoard();
        Assert.Equal(56, Shown(s).Length);

        // Past the transport's bound on answers: a failed ranking request, silent, the board as it was.
        s.Rank = _ => Answer(new { myRank = "9", rankData = Rows(50), aroundData = Rows(10_000, 1) });
        s.OpenBoard();
        Assert.Equal(56, Shown(s).Length);
        Assert.Equal("500", s.Menu.Board.MyRank!.Text);

        s.Rank = _ => Answer(new { myRank = "7", rankData = Rows(10) });
        s.OpenBoard();
        Assert.Equal(10, Shown(s).Length);
    }

    [Fact]
    public void The_period_switch_shows_the_period_board_and_its_own_rank_and_back_without_a_new_request()
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new
        {
            myRank = "500", rankData = Rows(50), aroundData = Rows(5, 498),
            periodName = "2027-W01", periodRank = "2",
            periodData = new[] { new { rank = "1", userNickname = "fresh", score = "350.00" }, new { rank = "2", userNickname = "me", score = "100.00" } },
        });
        s.OpenBoard();
        RankList board = s.Menu.Board;
        Assert.Equal("This week", board.PeriodTab!.Label!.Text);
        Assert.False(board.PeriodTab.Dimmed);
        // The selected board is told by the mark sharing its tab's x position. Dimming does not
        // tell it: each tab is checked to be undimmed while the other one is selected.
        Assert.Equal(board.AllTimeTab!.GetComponent<UIRect>()!.AnchoredPosition.X, board.TabMark!.AnchoredPosition.X);

        board.PeriodTab.Click();

        RankObject[] week = Shown(s);
        Assert.Equal(["fresh", "me"], week.Select(r => r.UserNick!.Text));
        // The own row follows periodRank, here 2 and so index 1, and not the all-time rank of 500.
        Assert.Equal(RankList.OwnRowColor, week[1].SceneObject.GetComponent<UIImage>()!.Color);
        Assert.Equal("2", board.MyRank!.Text);
        Assert.False(board.AllTimeTab!.Dimmed);
        Assert.Equal(board.PeriodTab.GetComponent<UIRect>()!.AnchoredPosition.X, board.TabMark.AnchoredPosition.X);

        // A refresh while the period's board is shown keeps showing it.
        s.OpenBoard();
        Assert.Equal(2, Shown(s).Length);

        board.AllTimeTab.Click();
        Assert.Equal(56, Shown(s).Length);
        Assert.Equal("500", board.MyRank.Text);
        // The board was opened twice, which accounts for both requests. The two tab clicks added
        // none, so each board must come from the answer already held.
        Assert.Equal(2, s.Sent(SendData.ModeRank).Length);
    }

    /// <summary>
    /// The period rank is "0" in each case and is shown as "-". The last case is the sound one: a
    /// month with three rows and no note. A false withRows sends periodData as null.
    /// </summary>
    [Theory]
    // period name, period rows (null: no member), the line on the period's board, the own rank shown
    [InlineData(null, false, BoardLines.NoPeriodBoard, "-")]
    [InlineData("2027-W1x", true, BoardLines.PeriodRefused, "-")]
    [InlineData("../../etc", true, BoardLines.PeriodRefused, "-")]
    [InlineData("2027-W01", false, BoardLines.PeriodRefused, "-")]
    [InlineData("2027-01", true, "", "-")]
    public void A_period_board_that_is_missing_or_not_one_gives_one_line_and_the_all_time_board_stays(
        string? name, bool withRows, string note, string ownRank)
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new
        {
            myRank = "7", rankData = Rows(10), periodName = name, periodRank = "0",
            periodData = withRows ? Rows(3) : null,
        });
        s.OpenBoard();

        s.Menu.Board.ShowPeriod();

        Assert.Equal(note, Note(s));
        Assert.Equal(ownRank, s.Menu.Board.MyRank!.Text);
        // Three rows are expected just where rows were sent and no note was given. A refused name
        // hides its rows even though they were sound themselves.
        Assert.Equal(withRows && note.Length == 0 ? 3 : 0, Shown(s).Length);
        s.Menu.Board.ShowAllTime();
        Assert.Equal(10, Shown(s).Length);
        Assert.Equal("", Note(s));
        Assert.Equal("7", s.Menu.Board.MyRank.Text);
    }

    [Fact]
    public void A_period_row_that_is_null_shows_as_an_empty_row()
    {
        using var s = new ServedMenu();
        // The JSON is written by hand to put a null first in the period rows. It must keep its
        // place as a blank row before rank 2, whereas a null among the rows around the player
        // refuses that whole block.
        s.Rank = _ => (200, "{\"myRank\":\"3\",\"rankData\":[{\"rank\":\"1\"}],\"periodName\":\"2027-W01\",\"periodRank\":\"0\",\"periodData\":[null,{\"rank\":\"2\",\"userNickname\":\"b\",\"score\":\"1.00\"}]}");
        s.OpenBoard();

        s.Menu.Board.ShowPeriod();

        Assert.Equal(["", "2"], Shown(s).Select(r => r.Rank!.Text));
    }

    /// <summary>
    /// The shape of the name decides: year and week, year and month, or a full date. The fourth
    /// name ends in an invisible right-to-left override, so a match on the beginning alone would
    /// wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("2027-W01", "This week")]
    [InlineData("2027-01", "This month")]
    [InlineData("2027-01-04", "Today")]
    [InlineData("2027-W01\u202e", null)]
    [InlineData("", null)]
    public void The_period_tab_is_named_after_the_kind_of_period(string name, string? title) =>
        Assert.Equal(title, BoardLines.PeriodTitle(name));

    /// <summary>One tap of a key, or of a pad button, as the player's hands make it.</summary>
    private static void Tap(ServedMenu s, bool pad, Keys key, PadButtons button)
    {
        // A tap takes three frames: held, released, nothing. A key's release is reported in a
        // snapshot of its own, while a pad button is released by no longer being held. The empty
        // third frame keeps two taps in a row apart.
        s.Test.Input = pad ? InputSnapshot.None with { PadHeld = button } : InputSnapshot.None with { KeysHeld = key };
        s.Test.Step();
        s.Test.Input = pad ? InputSnapshot.None : new InputSnapshot(false, default, key);
        s.Test.Step();
        s.Test.Input = InputSnapshot.None;
        s.Test.Step();
    }

    private static string? Focused(ServedMenu s) => s.Test.World.UI.Focus.Focused?.Name;

    /// <summary>
    /// Taps until the named control has the focus, and not at all if it has it already. The limit
    /// of 24 turns a focus that never arrives into a failed assertion instead of an endless loop.
    /// </summary>
    private static void FocusOn(ServedMenu s, bool pad, string name, Keys key, PadButtons button)
    {
        for (int i = 0; i < 24 && Focused(s) != name; i++) Tap(s, pad, key, button);
        Assert.Equal(name, Focused(s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keyboard_alone_or_the_pad_alone_switches_the_boards_and_reaches_the_rows_around_the_player(bool pad)
    {
        using var s = new ServedMenu();
        s.Rank = _ => Answer(new
        {
            myRank = "500", rankData = Rows(50), aroundData = Rows(5, 498),
            periodName = "2027-W01", periodRank = "1", periodData = Rows(1),
        });
        s.OpenBoard();
        RankList board = s.Menu.Board;

        // The board opens scrolled to the player's own row: a few steps down from the switch reach it.
        FocusOn(s, pad, ObjectNames.RankPeriodTab, Keys.Tab, PadButtons.Down);
        Tap(s, pad, Keys.Left, PadButtons.Left);
        Assert.Equal(ObjectNames.RankAllTimeTab, Focused(s));
        string? rank = null;
        // The limit matters: 53 rows lie above the player's, so 12 steps would not get there from
        // the top of the list. While the focus is on something that is no row, rank stays null and
        // the loop goes on.
        for (int i = 0; i < 12 && rank != "500"; i++)
        {
            Tap(s, pad, Keys.Down, PadButtons.Down);
            rank = s.Test.World.UI.Focus.Focused?.SceneObject.GetComponent<RankObject>()?.Rank?.Text;
        }
        Assert.Equal("500", rank);

        // And back up to the switch.
        for (int i = 0; i < 12 && Focused(s) is not (ObjectNames.RankAllTimeTab or ObjectNames.RankPeriodTab); i++)
            Tap(s, pad, Keys.Up, PadButtons.Up);
        // The way up may end on either tab. From the all-time tab this goes right to the period
        // tab; if the focus is there already, no tap is made.
        FocusOn(s, pad, ObjectNames.RankPeriodTab, Keys.Right, PadButtons.Right);
        Tap(s, pad, Keys.Enter, PadButtons.A);
        Assert.True(board.ShowsPeriod);
        Assert.Equal("1", board.MyRank!.Text);
        FocusOn(s, pad, ObjectNames.RankAllTimeTab, Keys.Left, PadButtons.Left);
        Tap(s, pad, Keys.Enter, PadButtons.A);
        Assert.False(board.ShowsPeriod);
        Assert.Equal("500", board.MyRank.Text);
    }
}
