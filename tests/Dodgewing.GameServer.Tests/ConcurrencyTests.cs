/*
 * Sends 200 score reports at the same time and checks that none is lost or misplaced. The expected
 * order is worked out in the test from the scores alone, then compared with the ranks in the
 * store, the ranks in the replies and the rows of the served board. One index ties the arrays
 * together: registered[i], scores[i] and replies[i] belong to the same player.
 */
using System.Globalization;
using System.Net;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// <summary>
/// xunit runs the test classes of one collection one after another, so this load does not overlap
/// with the others in it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ConcurrencyTests(ServerPool pool)
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Two_hundred_concurrent_reports_all_reach_the_board(string store)
    {
        const int players = 200;
        // A server and database of its own, so that the board holds exactly these players.
        var server = await pool.GetAsync(store, "board");
        using var client = server.CreateProtocolClient();
        var registered = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => client.RegisterAsync()));
        // Distinct scores, shuffled against the order of sending.
        var scores = Enumerable.Range(0, players).Select(i => 1000 + i * 7.25).OrderBy(_ => Random.Shared.Next()).ToArray();

        var replies = await Task.WhenAll(registered.Select((p, i) =>
        {
            // The score travels as text with separators and two decimals: 1007.25 is sent as
            // "1,007.25".
            var text = scores[i].ToString("N2", CultureInfo.InvariantCulture);
            return client.RankAsync(p, text, i.ToString(CultureInfo.InvariantCulture), "1.00", "Crowd" + p.Uid[..8]);
        }));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(replies, r => Assert.Null(r.Member("errorMsg")));
        // The scores are 7.25 apart, so there are no ties and only one order is right.
        var expectedOrder = Enumerable.Range(0, players).OrderByDescending(i => scores[i]).ToArray();
        for (var place = 0; place < players; place++)
        {
            var i = expectedOrder[place];
            // All replies are in by now, so the rank in the store must be final and exact; place
            // counts from 0 and ranks from 1.
            Assert.Equal(place + 1, await server.Store.GetRankAsync(registered[i].Uid, default));
            // When it answered, a player can only have been as high as its final place or higher.
            Assert.InRange(long.Parse(replies[i].Member("myRank")!, CultureInfo.InvariantCulture), 1, place + 1);
        }

        // The leader repeats its own score to fetch the board, which leaves the order as it was.
        var board = (await client.RankAsync(registered[expectedOrder[0]], scores[expectedOrder[0]].ToString("N2", CultureInfo.InvariantCulture), "1", "1.00"))
            .Json.GetProperty("rankData").EnumerateArray().ToList();
        // The served board stops at 50 rows although 200 players have a rank.
        Assert.Equal(50, board.Count);
        for (var place = 0; place < 50; place++)
        {
            var i = expectedOrder[place];
            Assert.Equal((place + 1).ToString(CultureInfo.InvariantCulture), board[place].GetProperty("rank").GetString());
            Assert.Equal("Crowd" + registered[i].Uid[..8], board[place].GetProperty("userNickname").GetString());
            Assert.Equal(scores[i].ToString("N2", CultureInfo.InvariantCulture), board[place].GetProperty("score").GetString());
        }
    }
}
