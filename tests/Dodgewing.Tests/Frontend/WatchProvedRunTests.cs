/*
 * Checks what clicking a ranking row does, by comparing the requests sent, the runs the host's
 * shelf received and the text of the board's note. ServedMenu answers the rank and "REPLAY"
 * requests from lambdas that each test supplies; RunAnswer and Board build the JSON for them. Each
 * test sets its answers before the board opens, then steps the world until the outcome shows and
 * only then asserts.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.Platform.Replays;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Frontend;

/// A proved row's control fetches its run with "REPLAY", checks it against its digest and hands it to the host; every
/// way that fails is one line on the board, and the board's rows stay as they were.
public class WatchProvedRunTests
{
    /// The host's side: what it was asked to play, with the line it answers.
    private sealed class Shelf : IReplayShelf
    {
        public bool HasBestRun => false;
        public void PlayBestRun() { }
        public string? Refusal { get; set; }
        public List<(string Key, byte[] Replay, string Title)> Watched { get; } = new();
        /// <summary>
        /// Filled by a test to mark runs the host already holds; WatchKept then answers true for
        /// those keys and adds nothing to Watched.
        /// </summary>
        public HashSet<string> Kept { get; } = new();
        public string? WatchRun(string key, byte[] replay, string title)
        {
            // Recorded before the answer is given, so a refused run still appears in Watched and a
            // test can read its key from there.
            Watched.Add((key, replay, title));
            return Refusal;
        }
        public bool WatchKept(string key, string title) => Kept.Contains(key);
    }

    private static readonly byte[] Run = RandomNumberGenerator.GetBytes(5000);

    /// <summary>
    /// Without a digest argument the answer carries the run's true SHA-256 in lowercase hex.
    /// Passing one breaks the match: 64 zeros are well formed but wrong and lead to DigestText,
    /// while "short" leads to DamagedText.
    /// </summary>
    private static string RunAnswer(byte[] run, string? digest = null) => JsonSerializer.Serialize(new
    {
        replay = Convert.ToBase64String(run),
        replayDigest = digest ?? Convert.ToHexStringLower(SHA256.HashData(run)),
    });

    private static (int, string) Board() => (200, JsonSerializer.Serialize(new
    {
        myRank = "3",
        rankData = new object[]
        {
            new { rank = "1", userNickname = "Ace", score = "900.00", proved = "1", proofId = "41" },
            new { rank = "2", userNickname = "Bee", score = "800.00" },
            new { rank = "3", userNickname = "Cee", score = "700.00", proofId = "42" }, // an id without the mark
        },
    }));

    /// <summary>
    /// Reads the components from the scene on each call, so a second call after a click shows the
    /// rows as they are then. The board must have been opened and filled first.
    /// </summary>
    private static RankObject[] Rows(ServedMenu s) => Enumerable.Range(0, s.Menu.Board.RankContent!.ChildCount)
        .Select(i => s.Menu.Board.RankContent.GetChild(i).SceneObject.GetComponent<RankObject>()!).ToArray();

    /// <summary>
    /// A refusal can arrive with status 200 and an errorMsg in the body; "replayUnknown" has its
    /// own line, "corruptedUser" gets the general one. In the last case 300 * 1024 = 307,200 bytes
    /// become 409,600 base64 characters.
    /// </summary>
    public static TheoryData<int, string, string, bool> Answers => new()
    {
        // status, the answer to "REPLAY", the board's line after it, whether the host was handed a run
        { 200, RunAnswer(Run), "", true },
        { 200, "{\"errorMsg\":\"replayUnknown\"}", ProvedRunFetch.UnknownText, false },
        { 200, "{\"errorMsg\":\"corruptedUser\"}", ProvedRunFetch.FailedText, false },
        { 200, RunAnswer(Run, new string('0', 64)), ProvedRunFetch.DigestText, false },
        { 200, RunAnswer(Run, "short"), ProvedRunFetch.DamagedText, false },
        { 200, "{\"replay\":\"not base64!\",\"replayDigest\":\"" + new string('0', 64) + "\"}", ProvedRunFetch.DamagedText, false },
        { 200, "{\"replayDigest\":\"" + new string('0', 64) + "\"}", ProvedRunFetch.DamagedText, false },
        { 200, "not json", ProvedRunFetch.FailedText, false },
        { 503, "{}", ProvedRunFetch.FailedText, false },
        // Over the bound of the world's web client, which stands in for the host's larger one here.
        { 200, RunAnswer(new byte[300 * 1024]), ProvedRunFetch.TooLargeText, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_proved_rows_run_is_fetched_checked_and_handed_to_the_host_or_the_board_says_why_not(int status, string answer, string line, bool handed)
    {
        var shelf = new Shelf();
        using var s = new ServedMenu(replays: shelf) { Rank = _ => Board(), Replay = _ => (status, answer) };
        s.OpenBoard();
        s.Test.Step();
        RankObject[] rows = Rows(s);

        rows[0].Item!.Click();
        // Any text but the fetching one ends the wait, so a success, which leaves the note empty,
        // and a failure both end it.
        s.StepUntil(() => s.Menu.Board.BoardNote!.Text != RankList.FetchingText);

        // The request names the run by its proofId, "41", and not by the row's rank, "1".
        // Assert.Single also rules out a second request.
        using (JsonDocument sent = JsonDocument.Parse(Assert.Single(s.Sent(SendData.ModeReplay)).Body))
            Assert.Equal("41", sent.RootElement.GetProperty("check").GetString());
        Assert.Equal(line, s.Menu.Board.BoardNote!.Text);
        Assert.Equal(handed, shelf.Watched.Count == 1);
        if (handed)
        {
            Assert.Equal(Run, shelf.Watched[0].Replay);
            Assert.Equal("Ace  900.00", shelf.Watched[0].Title);
            Assert.Equal(ProvedRunFetch.KeyOf(s.Test.World.Services.Settings.ServerUrl!, "41"), shelf.Watched[0].Key);
        }
        // The board is untouched: the same rows, the same texts.
        Assert.Equal(["Ace", "Bee", "Cee"], Rows(s).Select(r => r.UserNick!.Text));
    }

    [Fact]
    public void Rows_without_a_proved_run_ask_for_nothing_a_kept_run_is_not_fetched_again_and_the_hosts_refusal_is_the_line()
    {
        var shelf = new Shelf { Refusal = "That run was played on another build of the game" };
        using var s = new ServedMenu(replays: shelf) { Rank = _ => Board(), Replay = _ => (200, RunAnswer(Run)) };
        s.OpenBoard();
        s.Test.Step();
        RankObject[] rows = Rows(s);

        rows[1].Item!.Click(); // not proved
        rows[2].Item!.Click(); // an id without the mark is no proof
        // Half a second of stepping gives a wrongly sent request time to show up before the list
        // is checked for being empty.
        s.Test.StepSeconds(0.5);
        Assert.Empty(s.Sent(SendData.ModeReplay));

        rows[0].Item!.Click();
        s.StepUntil(() => s.Menu.Board.BoardNote!.Text != RankList.FetchingText);
        // The fetch and the digest check succeeded here, so the text can only come from what
        // WatchRun returned.
        Assert.Equal(shelf.Refusal, s.Menu.Board.BoardNote!.Text);

        // Taking the key from the first hand-over spares the test from building it. The second
        // click then finds the run kept, so the request count stays at one and the earlier refusal
        // is cleared from the note.
        shelf.Kept.Add(shelf.Watched[0].Key);
        rows[0].Item!.Click();
        s.Test.StepSeconds(0.5);
        Assert.Single(s.Sent(SendData.ModeReplay));
        Assert.Equal("", s.Menu.Board.BoardNote!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_the_best_opens_the_board_and_plays_its_first_rows_run_or_says_it_has_none(bool bestProved)
    {
        var shelf = new Shelf();
        using var s = new ServedMenu(replays: shelf) { Replay = _ => (200, RunAnswer(Run)) };
        s.Rank = _ => bestProved ? Board() : (200, "{\"myRank\":\"1\",\"rankData\":[{\"rank\":\"1\",\"userNickname\":\"Bee\",\"score\":\"9.00\"}]}");
        s.Menu.Menu.WatchBest(s.Menu.Popup(Dodgewing.Shared.ObjectNames.RankPopup));
        // Two ways to finish: the host received a run, or the rank request went out and the note
        // holds a final text. An empty note proves nothing, since a successful hand-over also
        // leaves it empty, hence the length check and the separate test of Watched.
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length == 1 && s.Menu.Board.BoardNote!.Text is { Length: > 0 } note && note != RankList.FetchingText
            || shelf.Watched.Count == 1);

        Assert.True(s.Menu.Popup(Dodgewing.Shared.ObjectNames.RankPopup).ActiveSelf);
        Assert.Equal(bestProved ? 1 : 0, shelf.Watched.Count);
        Assert.Equal(bestProved ? "" : RankList.NoBestRunText, s.Menu.Board.BoardNote!.Text);
        // Only once: the next board shown (a refresh) plays nothing by itself.
        s.Menu.Board.GetUserRank();
        // The second rank request is the refresh; the replay count must then still be what the
        // opening left, 1 or 0.
        s.StepUntil(() => s.Sent(SendData.ModeRank).Length == 2);
        s.Test.StepSeconds(0.5);
        Assert.Equal(bestProved ? 1 : 0, s.Sent(SendData.ModeReplay).Length);
    }
}
