/*
 * Each theory opens a database of its own through StoreUnderTest.CreateAsync, drives the
 * IGameStore it exposes and reads the effect back, through the same interface or through raw SQL.
 * A player must exist before it can report a score or hold a nickname, so tests that need one run
 * the two-step seed exchange first, usually through PlayerAsync. The ranking tests compare the
 * store with literal answers and with an in-memory model that is counted and sorted naively. Two
 * data generators multiply their cases by the store kinds; one of them supplies SQL that damages
 * the tables directly, to show that the integrity check can fail.
 */
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Tests.Storage;

/// Every behaviour of the store, run against each kind of store: both must give the same answers.
public sealed class GameStoreBehaviourTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// Leaves the player with a confirmed seed, no score and no nickname, and returns the same
    /// store so that set-up fits on one line. The assertion stops a test here when set-up fails,
    /// not at a later and misleading line.
    /// </summary>
    private static async Task<IGameStore> PlayerAsync(IGameStore store, string uid)
    {
        await store.SetPendingSeedAsync(uid, "seed-" + uid, None);
        Assert.True(await store.ConfirmSeedAsync(uid, "seed-" + uid, None));
        return store;
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_seed_is_pending_until_confirmed_and_a_confirmed_seed_stays_until_the_next_is_confirmed(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        const string uid = "0123456789abcdef0123456789abcdef";

        // For an unknown uid, reading gives null and confirming gives false; neither throws.
        Assert.Null(await store.GetPlayerAsync(uid, None));
        Assert.False(await store.ConfirmSeedAsync(uid, "s1", None));

        await store.SetPendingSeedAsync(uid, "s1", None);
        var created = await store.GetPlayerAsync(uid, None);
        // The cast gives the bare null a type, so that both tuples can be compared as one type.
        Assert.Equal(("s1", (string?)null), (created!.PendingSeed, created.Seed));
        // Five minutes either way catches a wrong unit or offset without depending on exact
        // timing.
        Assert.InRange(created.CreatedAt, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(5));

        // Seeds are compared by case, and a failed attempt keeps the pending seed, or the next
        // line could not succeed. The repeat then fails because confirming used the pending seed
        // up.
        Assert.False(await store.ConfirmSeedAsync(uid, "S1", None));
        Assert.True(await store.ConfirmSeedAsync(uid, "s1", None));
        Assert.False(await store.ConfirmSeedAsync(uid, "s1", None));
        var confirmed = await store.GetPlayerAsync(uid, None);
        Assert.Equal(((string?)null, "s1"), (confirmed!.PendingSeed, confirmed.Seed));

        // A new exchange: the old seed keeps working until the new one is confirmed.
        await store.SetPendingSeedAsync(uid, "s2", None);
        // A second pending seed replaces the first, so s2 can no longer be confirmed, while s1
        // stays in force through both.
        await store.SetPendingSeedAsync(uid, "s3", None);
        Assert.False(await store.ConfirmSeedAsync(uid, "s2", None));
        var pending = await store.GetPlayerAsync(uid, None);
        Assert.Equal(("s3", "s1"), (pending!.PendingSeed, pending.Seed));
        Assert.Equal(created.CreatedAt, pending.CreatedAt);
        Assert.True(await store.ConfirmSeedAsync(uid, "s3", None));
        Assert.Equal("s3", (await store.GetPlayerAsync(uid, None))!.Seed);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_best_score_is_never_lowered_while_coins_and_total_follow_every_report(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = await PlayerAsync(db.Store, "p");

        // The result is the player's rank after the report: 1, as there is nobody else.
        Assert.Equal(1, await store.ReportScoreAsync("p", 120.5, 300, 800.25, None));
        var first = (await store.GetPlayerAsync("p", None))!;
        Assert.Equal((120.5, 300L, 800.25), (first.BestScore, first.Coin, first.TotalScore));
        // The sequence marks when the best was reached and orders equal scores.
        Assert.True(first.BestScoreSequence > 0);

        // Neither a lower nor an equal score may touch the best or its sequence. Coins and total
        // are replaced, not added up: coins go 300, 10, 20 and the total 800.25, 900, 950.
        await store.ReportScoreAsync("p", 99.99, 10, 900, None);
        await store.ReportScoreAsync("p", 120.5, 20, 950, None);
        var lower = (await store.GetPlayerAsync("p", None))!;
        Assert.Equal((120.5, 20L, 950.0, first.BestScoreSequence), (lower.BestScore, lower.Coin, lower.TotalScore, lower.BestScoreSequence));

        // Only a strictly higher score earns a new, later sequence. Coins may fall to 0 in the
        // same report.
        await store.ReportScoreAsync("p", 1234.5, 0, 2000, None);
        var higher = (await store.GetPlayerAsync("p", None))!;
        Assert.Equal(1234.5, higher.BestScore);
        Assert.True(higher.BestScoreSequence > first.BestScoreSequence);
        Assert.True(await store.CheckIntegrityAsync(None));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Equal_scores_rank_by_who_reached_them_first(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        // "quiet" gets a name but never a score, so it must have rank 0 and stay off the board.
        foreach (var uid in new[] { "a", "b", "c", "quiet" })
        {
            await PlayerAsync(store, uid);
            await store.SetNicknameAsync(uid, "Pilot-" + uid, None);
        }

        await store.ReportScoreAsync("a", 50, 0, 50, None);
        await store.ReportScoreAsync("b", 50, 0, 50, None);
        await store.ReportScoreAsync("a", 50, 0, 60, None); // the same best again keeps a's place
        await store.ReportScoreAsync("c", 40, 0, 40, None);
        Assert.Equal(new long[] { 1, 2, 3, 0 }, new[] { await Rank("a"), await Rank("b"), await Rank("c"), await Rank("quiet") });

        // All three climb to 60 in the order b, c, a. Having been first at 50 no longer helps a:
        // only the moment the present best was reached counts.
        await store.ReportScoreAsync("b", 60, 0, 60, None);
        await store.ReportScoreAsync("c", 60, 0, 60, None);
        await store.ReportScoreAsync("a", 60, 0, 60, None);
        Assert.Equal(new long[] { 3, 1, 2 }, new[] { await Rank("a"), await Rank("b"), await Rank("c") });

        Assert.Equal(
            [new RankRow(1, "Pilot-b", 60), new RankRow(2, "Pilot-c", 60), new RankRow(3, "Pilot-a", 60)],
            await store.GetTopAsync(50, None));
        Task<long> Rank(string uid) => store.GetRankAsync(uid, None);
    }

    /// Ranks and the board checked against a plain sort of every player, on scores that fall on the edges of the
    /// rank structure's buckets, tie often and span the whole storable range.
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Ranks_and_the_board_equal_a_sort_of_all_players(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        // The fixed seed repeats the same reports on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        const int players = 300;
        // In cents these sit on and beside multiples of powers of 64: 0.64 is 64, 40.96 is 64²,
        // 26214.4 is 10 × 64³, 1677721.6 is 10 × 64⁴, and the last is 64⁷ − 1.
        double[] edges = [0, 0.01, 0.63, 0.64, 0.65, 40.95, 40.96, 40.97, 26214.4, 26214.39, 1677721.6, 43980465111.03];

        // Cents of -1 means no score yet. Order plays the part of the store's sequence. A player
        // with neither name nor score has no entry.
        var model = new Dictionary<string, (long Cents, long Order, string? Nick)>();
        long order = 0;
        for (var i = 0; i < players; i++)
        {
            var uid = $"{i:x32}";
            await PlayerAsync(store, uid);
            if (i % 3 == 0)
            {
                await store.SetNicknameAsync(uid, $"Pilot{i}", None);
                model[uid] = (-1, 0, $"Pilot{i}");
            }
        }
        for (var report = 0; report < 1200; report++)
        {
            var uid = $"{random.Next(players - 20):x32}"; // the last 20 players never report
            // A quarter of the reports each: bucket edges, multiples of 10 up to 290 that tie
            // often, ordinary scores below 5000, and large ones up to two billion.
            var score = random.Next(4) switch
            {
                0 => edges[random.Next(edges.Length)],
                1 => random.Next(30) * 10.0,
                2 => Math.Round(random.NextDouble() * 5000, 2),
                _ => Math.Round(random.NextDouble() * 2e9, 2),
            };
            var rank = await store.ReportScoreAsync(uid, score, report, report, None);
            // Whole cents make ties exact. Rounding comes before the cast because 0.29 * 100 is
            // 28.999999999999996 as a double, which a bare cast would cut to 28.
            var cents = (long)Math.Round(score * 100);
            // The default of -1 lets a first score of 0 count as an improvement. The order moves
            // on only for a strictly higher score, so repeating a best keeps its place.
            var before = model.GetValueOrDefault(uid, (-1, 0, null));
            if (cents > before.Cents)
                model[uid] = (cents, ++order, before.Nick);
            // Checking after each report catches a wrong rank at the step that caused it, not only
            // in the final state.
            Assert.Equal(ExpectedRank(uid), rank);
        }

        var sorted = model.Where(p => p.Value.Cents >= 0).OrderByDescending(p => p.Value.Cents).ThenBy(p => p.Value.Order).ToList();
        // Covers the 20 players who never report as well; their expected rank is 0.
        for (var i = 0; i < players; i++)
        {
            var uid = $"{i:x32}";
            Assert.Equal(ExpectedRank(uid), await store.GetRankAsync(uid, None));
        }
        var top = await store.GetTopAsync(50, None);
        // A ranked player without a nickname appears with an empty one, not null.
        Assert.Equal(
            sorted.Take(50).Select((p, i) => new RankRow(i + 1, p.Value.Nick ?? "", p.Value.Cents / 100.0)),
            top);
        // Asking for 600 rows returns just the players with a score, without padding, and asking
        // for 0 gives an empty list instead of an exception.
        Assert.Equal(sorted.Count, (await store.GetTopAsync(players * 2, None)).Count);
        Assert.Empty(await store.GetTopAsync(0, None));
        Assert.True(await store.CheckIntegrityAsync(None));

        // One plus the number of players ahead. With 5000 cents at order 7, against 6000, 5000 at
        // order 3 and 5000 at order 9, two are ahead and the rank is 3. Unscored players hold -1
        // and never count.
        long ExpectedRank(string uid)
        {
            if (!model.TryGetValue(uid, out var me) || me.Cents < 0)
                return 0;
            return 1 + model.Values.Count(o => o.Cents > me.Cents || (o.Cents == me.Cents && o.Order < me.Order));
        }
    }

    /// <summary>
    /// The outcomes rest on the state the test sets up first: "owner" holds Alpha7, "other" holds
    /// ñandú99, and "nobody" does not exist.
    /// </summary>
    public static TheoryData<string, string, string, NicknameOutcome> NicknameCases()
    {
        var data = new TheoryData<string, string, string, NicknameOutcome>();
        foreach (var kind in StoreUnderTest.Kinds().Select(k => (string)k[0]))
        {
            data.Add(kind, "other", "Alpha1", NicknameOutcome.Stored);         // free name
            data.Add(kind, "other", "alpha7", NicknameOutcome.Taken);          // held by "owner", other case
            data.Add(kind, "other", "ALPHA7", NicknameOutcome.Taken);
            data.Add(kind, "owner", "Ñandú99", NicknameOutcome.Taken);         // case folding beyond ASCII
            data.Add(kind, "owner", "ALPHA7", NicknameOutcome.Stored);         // own name in another case
            data.Add(kind, "nobody", "Gamma3", NicknameOutcome.UnknownPlayer);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public async Task Nicknames_are_unique_ignoring_case(string kind, string uid, string nickname, NicknameOutcome expected)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        await PlayerAsync(store, "owner");
        await PlayerAsync(store, "other");
        Assert.Equal(NicknameOutcome.Stored, await store.SetNicknameAsync("owner", "Alpha7", None));
        await store.SetNicknameAsync("other", "ñandú99", None);
        // This refusal must leave the owner with Alpha7, because the cases that ask for that name
        // depend on it.
        Assert.Equal(NicknameOutcome.Taken, await store.SetNicknameAsync("owner", "ÑANDÚ99", None));

        Assert.Equal(expected, await store.SetNicknameAsync(uid, nickname, None));
        var player = await store.GetPlayerAsync(uid, None);
        // A stored name keeps the spelling asked for, so ALPHA7 replaces Alpha7. After a refusal
        // the player must not carry the requested name; for "nobody" there is no player to look
        // at.
        if (expected == NicknameOutcome.Stored)
            Assert.Equal(nickname, player!.Nickname);
        else if (player is not null)
            Assert.NotEqual(nickname, player.Nickname);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_released_nickname_can_be_taken_and_odd_texts_come_back_unchanged(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        await PlayerAsync(store, "a");
        await PlayerAsync(store, "b");
        // Taking the second name releases the first, which b can then claim in another case.
        await store.SetNicknameAsync("a", "Falcon1", None);
        await store.SetNicknameAsync("a", "Osprey2", None);
        Assert.Equal(NicknameOutcome.Stored, await store.SetNicknameAsync("b", "FALCON1", None));

        // Quotes, markup, a text-direction mark, wildcard characters and surrogate pairs must all
        // be treated as plain data.
        string[] odd = ["x'); DROP TABLE players;--", "<b>&amp;\"1\"</b>", "名前テスト1 \u202e", "a\\%_*?$1", "😀pilot😀"];
        // The score makes b the only ranked player, so the first row of the board below is b's.
        await store.ReportScoreAsync("b", 10, 0, 10, None);
        foreach (var text in odd)
        {
            Assert.Equal(NicknameOutcome.Stored, await store.SetNicknameAsync("b", text, None));
            Assert.Equal(text, (await store.GetPlayerAsync("b", None))!.Nickname);
            Assert.Equal(text, (await store.GetTopAsync(1, None))[0].Nickname);
        }
        Assert.NotNull(await store.GetPlayerAsync("a", None));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Bad_values_are_refused_and_change_nothing(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = await PlayerAsync(db.Store, "p");
        await store.ReportScoreAsync("p", 10, 5, 10, None);
        var before = await store.GetPlayerAsync("p", None);

        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportScoreAsync("p", -0.5, 1, 1, None));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportScoreAsync("p", double.NaN, 1, 1, None));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportScoreAsync("p", double.PositiveInfinity, 1, 1, None));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportScoreAsync("p", 1e12, 1, 1, None));
        // The score of 20 is valid and would beat the best of 10, so a refused total has to hold
        // back the whole report.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportScoreAsync("p", 20, 1, double.NaN, None));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ReportScoreAsync("stranger", 20, 1, 1, None));
        await Assert.ThrowsAsync<ArgumentException>(() => store.SetNicknameAsync("p", "nul\0name", None));
        await Assert.ThrowsAsync<ArgumentException>(() => store.StoreReportAsync("p", "{\"a\":\"\0\"}", DateTimeOffset.UtcNow, None));

        // Compares everything read before and after; a partly applied report would show, for
        // example, as coins of 1 instead of 5.
        Assert.Equal(before, await store.GetPlayerAsync("p", None));
        Assert.Null(await store.GetPlayerAsync("stranger", None));
        Assert.True(await store.CheckIntegrityAsync(None));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Game_data_reports_are_kept_as_sent(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var document = "{\n  \"Xmoney\": \"abc=\",\n  \"quote\": \"'; --\"\n}";
        // No player "p" is created here, so a report does not need one. Two equal documents a
        // second apart must stay two rows.
        await db.Store.StoreReportAsync("p", document, DateTimeOffset.FromUnixTimeSeconds(1_800_000_000), None);
        await db.Store.StoreReportAsync("p", document, DateTimeOffset.FromUnixTimeSeconds(1_800_000_001), None);
        // Quotes are doubled to fit the SQL literal, and 1,800,000,000 seconds is
        // 1,800,000,000,000 in at_ms. The conversion makes the check independent of the integer
        // type a provider returns for COUNT.
        Assert.Equal(2L, Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM reports WHERE uid = 'p' AND at_ms >= 1800000000000 AND document = '" + document.Replace("'", "''") + "'")));
    }

    /// <summary>
    /// Each statement breaks one agreement between the bucket counts, the players' best scores and
    /// their sequences. They need the rows of a, b and c that the test creates; a statement that
    /// changed nothing would leave the check true and fail the test.
    /// </summary>
    public static TheoryData<string, string> Tampering()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in StoreUnderTest.Kinds().Select(k => (string)k[0]))
        {
            data.Add(kind, "UPDATE rank_buckets SET n = n + 1 WHERE level = 3");
            data.Add(kind, "DELETE FROM rank_buckets WHERE level = 0 AND n > 0 AND bucket = (SELECT MIN(bucket) FROM rank_buckets WHERE level = 0 AND n > 0)");
            // Moves b from 2550 to 2551 cents while the bucket counts still describe the old
            // score.
            data.Add(kind, "UPDATE players SET best_cents = best_cents + 1 WHERE uid = 'b'");
            data.Add(kind, "UPDATE players SET seq = 0 WHERE uid = 'c'");
            data.Add(kind, "INSERT INTO rank_buckets (level, bucket, n) VALUES (6, 63, 1)");
            data.Add(kind, "UPDATE players SET seq = seq + 1000 WHERE uid = 'a'"); // beyond the sequence counter
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task The_integrity_check_finds_rank_data_that_disagrees_with_the_players(string kind, string tamper)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        foreach (var (uid, score) in new[] { ("a", 10.0), ("b", 25.5), ("c", 700.0) })
        {
            await PlayerAsync(store, uid);
            await store.ReportScoreAsync(uid, score, 0, score, None);
        }
        // The check has to pass first, so that the later false can come only from the tampering.
        Assert.True(await store.CheckIntegrityAsync(None));
        await db.ExecuteAsync(tamper);
        Assert.False(await store.CheckIntegrityAsync(None));
    }
}
