using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Tests.Storage;

/// The rows around a player and the board of a period, against each kind of store.
public sealed class BoardViewsStoreTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static async Task JoinAsync(IGameStore store, string uid)
    {
        await store.SetPendingSeedAsync(uid, "seed-" + uid, None);
        Assert.True(await store.ConfirmSeedAsync(uid, "seed-" + uid, None));
        Assert.Equal(NicknameOutcome.Stored, await store.SetNicknameAsync(uid, "N" + uid, None));
    }

    /// Ties on a score (broken by who reached it first), a removed player among them, and the ends of the board:
    /// every player's rows must be the brute-force slice of the board around it, with the ranks the board gives.
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_rows_around_each_player_are_its_neighbours_on_the_board_with_their_ranks(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        double[] scores = [50, 80, 80, 80, 12.5, 99.99, 80, 3, 50, 120, 7.25, 80];
        var uids = scores.Select((_, i) => $"p{i:D2}").ToArray();
        foreach (var uid in uids)
            await JoinAsync(store, uid);
        // Reported in this order, so the tie-break of equal scores is the order of the array.
        for (var i = 0; i < scores.Length; i++)
            await store.ReportScoreAsync(uids[i], scores[i], 0, 0, None);
        const string removedUid = "p06";
        Assert.Equal(RemovalOutcome.Changed, await ((IGameStoreAdmin)store).SetRemovedAsync(removedUid, true, DateTimeOffset.UtcNow, None));

        var board = Enumerable.Range(0, scores.Length).Where(i => uids[i] != removedUid)
            .OrderByDescending(i => scores[i]).ThenBy(i => i).Select(i => uids[i]).ToList();
        foreach (var uid in board)
        {
            var place = board.IndexOf(uid);
            var expected = new List<(long, string, double)>();
            for (var at = Math.Max(0, place - 2); at <= Math.Min(board.Count - 1, place + 2); at++)
                expected.Add((at + 1, "N" + board[at], scores[Array.IndexOf(uids, board[at])]));
            var around = await store.GetAroundAsync(uid, await store.GetRankAsync(uid, None), 2, provedBoard: false, None);
            Assert.Equal(expected, around.Select(r => (r.Rank, r.Nickname, r.Score)).ToList());
        }

        // The removed player sees itself where its score would stand, as if on the board (consecutive ranks).
        var myRank = await store.GetRankAsync(removedUid, None);
        var removedView = await store.GetAroundAsync(removedUid, myRank, 2, provedBoard: false, None);
        Assert.Equal([myRank - 2, myRank - 1, myRank, myRank + 1, myRank + 2], removedView.Select(r => r.Rank).ToArray());
        Assert.Equal("N" + removedUid, removedView[2].Nickname);

        await JoinAsync(store, "never");
        Assert.Empty(await store.GetAroundAsync("never", await store.GetRankAsync("never", None), 2, provedBoard: false, None));
        Assert.Empty(await store.GetAroundAsync("unknown", 5, 2, provedBoard: false, None));
    }

    /// Around a player the rows carry the marks of the board they come from: on the reported board a row is marked
    /// when a proof proves its score; on the proved board the rows are the proved scores, ranked among themselves.
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_rows_around_a_player_follow_the_board_its_rank_is_on(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        var proofs = (IProofStore)store;
        var uids = new Dictionary<string, string>();
        foreach (var (name, score) in new[] { ("a", 100.0), ("b", 200.0), ("c", 300.0), ("d", 400.0), ("e", 500.0) })
        {
            uids[name] = await Proofs.ProvedBoardTests.PlayerAsync(store, name);
            await store.ReportScoreAsync(uids[name], score, 0, score, None);
        }
        foreach (var name in new[] { "a", "c", "e" })
            await Proofs.ProvedBoardTests.CheckedAsync(proofs, uids[name], (name[0] - 'a' + 1) * 100, ProofVerdicts.Proved);
        await Proofs.ProvedBoardTests.CheckedAsync(proofs, uids["d"], 400, ProofVerdicts.Failed);

        var reported = await store.GetAroundAsync(uids["c"], await store.GetRankAsync(uids["c"], None), 2, provedBoard: false, None);
        Assert.Equal([(1L, "e", true), (2L, "d", false), (3L, "c", true), (4L, "b", false), (5L, "a", true)],
            reported.Select(r => (r.Rank, r.Nickname, r.Proved)));

        var proved = await store.GetAroundAsync(uids["c"], await proofs.GetProvedRankAsync(uids["c"], None), 2, provedBoard: true, None);
        Assert.Equal([(1L, "e", 500.0), (2L, "c", 300.0), (3L, "a", 100.0)], proved.Select(r => (r.Rank, r.Nickname, r.Score)));
        Assert.All(proved, r => Assert.True(r.Proved));
        Assert.Empty(await store.GetAroundAsync(uids["b"], await proofs.GetProvedRankAsync(uids["b"], None), 2, provedBoard: true, None));

        // The week's board by the same rule: all five with their marks, or the three proved ranked among themselves.
        var marked = await store.GetCurrentPeriodBoardAsync(uids["c"], 50, provedOnly: false, None);
        Assert.Equal([("e", true), ("d", false), ("c", true), ("b", false), ("a", true)], marked.Rows.Select(r => (r.Nickname, r.Proved)));
        Assert.Equal(3, marked.Rank);
        var required = await store.GetCurrentPeriodBoardAsync(uids["c"], 50, provedOnly: true, None);
        Assert.Equal([(1L, "e"), (2L, "c"), (3L, "a")], required.Rows.Select(r => (r.Rank, r.Nickname)));
        Assert.Equal(2, required.Rank);
        Assert.Equal(0, (await store.GetCurrentPeriodBoardAsync(uids["d"], 50, provedOnly: true, None)).Rank);
    }

    /// Last week's bests stay under last week; this week's board holds only the bests reached this week (a report of
    /// an old best raises nothing and so enters nothing), ranked by score and then by who reached it first.
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_period_board_holds_the_bests_reached_in_that_period_and_old_periods_stay(string kind)
    {
        // Sunday 2027-01-03 is in ISO week 2026-W53; Monday 2027-01-04 00:00 UTC opens 2027-W01.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 3, 23, 59, 0, TimeSpan.Zero));
        await using var db = await StoreUnderTest.CreateAsync(kind, new GameStoreOptions { Clock = clock });
        var store = db.Store;
        var admin = (IGameStoreAdmin)store;
        foreach (var uid in new[] { "a", "b", "c", "d" })
            await JoinAsync(store, uid);

        await store.ReportScoreAsync("a", 500, 0, 0, None);
        await store.ReportScoreAsync("b", 300, 0, 0, None);
        clock.Now = new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
        await store.ReportScoreAsync("a", 500, 10, 10, None);
        await store.ReportScoreAsync("c", 100, 0, 0, None);
        await store.ReportScoreAsync("b", 350, 0, 0, None);
        await store.ReportScoreAsync("d", 100, 0, 0, None);
        await store.ReportScoreAsync("b", 340, 0, 0, None);

        var week = await store.GetCurrentPeriodBoardAsync("c", 50, provedOnly: false, None);
        Assert.Equal("2027-W01", week.Name);
        Assert.Equal([(1L, "Nb", 350.0), (2L, "Nc", 100.0), (3L, "Nd", 100.0)], week.Rows.Select(r => (r.Rank, r.Nickname, r.Score)).ToArray());
        Assert.Equal(2, week.Rank);
        Assert.Equal(0, (await store.GetCurrentPeriodBoardAsync("a", 50, provedOnly: false, None)).Rank);
        Assert.Equal(["a", "b", "c", "d"], (await admin.GetBoardAsync(10, None)).Select(r => r.Uid).ToArray());

        var last = await admin.GetPeriodBoardAsync("2026-W53", 10, None);
        Assert.Equal([("a", 500.0), ("b", 300.0)], last.Select(r => (r.Uid, r.Score)).ToArray());

        // A player taken off the board leaves the period's board too, and the places close up.
        await admin.SetRemovedAsync("b", true, DateTimeOffset.UtcNow, None);
        var after = await store.GetCurrentPeriodBoardAsync("d", 50, provedOnly: false, None);
        Assert.Equal(["Nc", "Nd"], after.Rows.Select(r => r.Nickname).ToArray());
        Assert.Equal(2, after.Rank);

        Assert.Empty(await admin.GetPeriodBoardAsync("2027-W02", 10, None));
        await Assert.ThrowsAsync<ArgumentException>(() => admin.GetPeriodBoardAsync("2027-W54", 10, None));
    }

    [Theory]
    [InlineData("week", "2027-01-04T00:00:00Z", "2027-W01")]
    [InlineData("week", "2027-01-03T23:59:59Z", "2026-W53")]
    // An hour past Monday's midnight at +02:00 is still Sunday in UTC.
    [InlineData("week", "2027-01-04T01:00:00+02:00", "2026-W53")]
    [InlineData("week", "2024-12-30T12:00:00Z", "2025-W01")]
    [InlineData("month", "2027-01-31T23:59:59Z", "2027-01")]
    [InlineData("day", "2027-01-04T23:59:59Z", "2027-01-04")]
    public void A_period_is_named_by_its_utc_start(string kind, string at, string name)
    {
        var period = BoardPeriod.FromKind(kind)!;
        Assert.Equal(name, period.NameOf(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(BoardPeriod.IsPeriodName(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("2027-W00")]
    [InlineData("2027-W53")] // 2027 has 52 ISO weeks
    [InlineData("2027-w01")]
    [InlineData("2027-W1")]
    [InlineData("2027-13")]
    [InlineData("2027-02-30")]
    [InlineData("２０２７-W01")]
    [InlineData("2027-W01; DROP")]
    [InlineData("week")]
    public void A_text_that_is_no_period_name_is_refused(string text) => Assert.False(BoardPeriod.IsPeriodName(text));
}
