/*
 * Starts a real server on each store kind in turn and loads 1,000 players through a second store
 * object opened on the same data. The test works out the expected order itself, then compares it
 * with the rows the server returns over the protocol client. For the week's board, a store with
 * its clock set back plants an older score and a request through the server makes the current one.
 * Loading must come before the first rank request, since the expected ranks are taken from the
 * loaded set alone.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// The board answer's rows around the player and its board of the week, from a real server over 1,000 stored players.
public sealed class BoardViewsServerTests
{
    /// <summary>
    /// Only the wall clock moves; timestamps and timers still come from the base class at their
    /// real pace.
    /// </summary>
    private sealed class ShiftedClock(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow() + by;
    }

    private static string Text(double score) => score.ToString("N2", CultureInfo.InvariantCulture);

    private static List<(string Rank, string Nick, string Score)> Rows(JsonElement answer, string member) =>
        answer.GetProperty(member).EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetString()!, r.GetProperty("userNickname").GetString()!, r.GetProperty("score").GetString()!)).ToList();

    /// <summary>
    /// Opens the store that the running server uses, picked by its kind, so rows written here are
    /// seen by the server. The caller owns the result and disposes it.
    /// </summary>
    private static async Task<RelationalGameStore> SecondStoreAsync(TestServer server, GameStoreOptions options)
    {
        RelationalGameStore store = server.StoreKind == StoreKinds.Sqlite
            ? new SqliteGameStore(server.DataDir, options)
            : new PostgresGameStore(server.Settings["Storage:Postgres:ConnectionString"]!, options);
        await store.InitializeAsync(default);
        return store;
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_player_ranked_500th_of_1000_is_answered_its_neighbours_and_the_week_holds_only_this_weeks_bests(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        // Ties on every score (players i, i + 400 and i + 800 share one), broken by load order.
        var players = Enumerable.Range(0, 1000)
            .Select(i => (Uid: $"{i:x32}", Nickname: "Pl" + i.ToString("D4", CultureInfo.InvariantCulture), Score: 10 + (i % 400) * 0.5)).ToArray();
        var store = await SecondStoreAsync(server, new GameStoreOptions());
        await using (store)
        {
            if (store is SqliteGameStore sqlite) await sqlite.BulkLoadAsync(players, default);
            else await ((PostgresGameStore)store).BulkLoadAsync(players, default);
        }
        var order = Enumerable.Range(0, players.Length).OrderByDescending(i => players[i].Score).ThenBy(i => i).ToList();
        using var client = server.CreateProtocolClient();

        // Remainders 399 down to 200 (of i % 400) fill ranks 1 to 400 in pairs, and lower ones
        // come in threes. Index 499 is therefore the first of the three with remainder 166: player
        // 166, score 93.00, rank 500.
        var middle = players[order[499]];
        var answer = await client.RankAsync(new Player(middle.Uid, middle.Uid), Text(middle.Score), "0", Text(middle.Score));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("500", answer.Member("myRank"));
        // Ranks 498 to 502, two on each side of the middle: players 567, 967, 166, 566 and 966.
        var expected = Enumerable.Range(497, 5).Select(at => ((at + 1).ToString(CultureInfo.InvariantCulture), players[order[at]].Nickname, Text(players[order[at]].Score)));
        Assert.Equal(expected, Rows(answer.Json, "aroundData"));
        Assert.Equal(50, Rows(answer.Json, "rankData").Count);

        // A player on the top rows is answered as before: no rows around it.
        var top = players[order[2]];
        var topAnswer = await client.RankAsync(new Player(top.Uid, top.Uid), Text(top.Score), "0", Text(top.Score));
        Assert.Equal("3", topAnswer.Member("myRank"));
        Assert.False(topAnswer.Json.TryGetProperty("aroundData", out _));

        // Last week one player set the best of all; this week another raises its own best.
        var lastWeek = new ShiftedClock(TimeSpan.FromDays(-7));
        await using (var planting = await SecondStoreAsync(server, new GameStoreOptions { Clock = lastWeek }))
            await planting.ReportScoreAsync(players[7].Uid, 900, 0, 900, default);
        // 193.00 beats this player's stored 93.00, which puts it on the week's board; the two
        // earlier requests only repeated stored bests and must add no row.
        var now = await client.RankAsync(new Player(middle.Uid, middle.Uid), Text(middle.Score + 100), "0", Text(middle.Score + 100));

        var week = BoardPeriod.Default.NameOf(DateTimeOffset.UtcNow);
        Assert.Equal(week, now.Member("periodName"));
        Assert.Equal("1", now.Member("periodRank"));
        Assert.Equal([("1", middle.Nickname, Text(middle.Score + 100))], Rows(now.Json, "periodData"));
        Assert.Equal(("1", players[7].Nickname, "900.00"), Rows(now.Json, "rankData")[0]);
        var admin = (IGameStoreAdmin)server.Store;
        // The planted score stays on last week's board, and the bulk-loaded players must not
        // appear there.
        Assert.Equal([players[7].Uid], (await admin.GetPeriodBoardAsync(BoardPeriod.Default.NameOf(lastWeek.GetUtcNow()), 10, default)).Select(r => r.Uid));
    }
}
