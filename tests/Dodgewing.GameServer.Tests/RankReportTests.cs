using System.Globalization;
using System.Net;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Score reports at the edges of what they may hold: the scores of a player who has not played yet, and a nickname
/// the rule refuses.
[Collection(ServerCollection.Name)]
public sealed class RankReportTests(ServerPool pool)
{
    public static TheoryData<string, string, string> EdgeScores()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var store in StoreKinds.All)
        {
            // best score, play time: a new player opening the board reports nothing played; a run without bonuses
            // has its play time equal to its best
            data.Add(store, "0.00", "0.00");
            data.Add(store, "12.50", "12.50");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeScores))]
    public async Task A_report_whose_play_time_equals_its_best_is_ranked(string store, string best, string total)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();

        var reply = await client.RankAsync(player, best, "0", total);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The Parts' members first; after them only the board's optional members (around a player below the top rows,
        // and the week's board).
        Assert.Equal(["myRank", "rankData"], reply.MemberNames.Take(2));
        Assert.Subset(new HashSet<string> { "myProof", "aroundData", "periodName", "periodRank", "periodData" }, reply.MemberNames.Skip(2).ToHashSet());
        Assert.Equal(await server.Store.GetRankAsync(player.Uid, default), long.Parse(reply.Member("myRank")!, CultureInfo.InvariantCulture));
        var stored = (await server.Store.GetPlayerAsync(player.Uid, default))!;
        Assert.Equal(double.Parse(best, CultureInfo.InvariantCulture), stored.BestScore);
        Assert.Equal(double.Parse(total, CultureInfo.InvariantCulture), stored.TotalScore);
        Assert.NotNull(stored.Seed); // not reset
    }

    public static TheoryData<string, string, bool> RefusedNicknames()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var store in StoreKinds.All)
        {
            // nickname carried by the report, whether the player already had one
            data.Add(store, "abcd", true);
            data.Add(store, "abcdefghijklmnop", true);
            data.Add(store, "!!!!!!", true);
            data.Add(store, "abc\u0001de", true);
            data.Add(store, "abcd", false);
            data.Add(store, "abc\nde", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedNicknames))]
    public async Task A_report_with_a_nickname_against_the_rules_counts_and_leaves_the_nickname(string store, string nickname, bool hadOne)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        string? old = hadOne ? "Old" + player.Uid[..10] : null;
        if (old is not null) Assert.Equal(old, (await client.NickAsync(player, old)).Member("userNickname"));

        var reply = await client.RankAsync(player, "42.00", "3", "40.00", nickname);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Null(reply.Member("errorMsg"));
        Assert.Equal(await server.Store.GetRankAsync(player.Uid, default), long.Parse(reply.Member("myRank")!, CultureInfo.InvariantCulture));
        var stored = (await server.Store.GetPlayerAsync(player.Uid, default))!;
        Assert.Equal(42.00, stored.BestScore);
        Assert.Equal(3, stored.Coin);
        Assert.Equal(old, stored.Nickname);
    }
}
