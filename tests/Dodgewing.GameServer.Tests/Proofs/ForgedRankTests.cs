using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests.Proofs;

[Collection(ServerCollection.Name)]
public sealed class ForgedRankTests(ServerPool pool)
{
    public static TheoryData<string, string> Rules
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var store in StoreKinds.All)
            {
                data.Add(store, "marked");
                data.Add(store, "required");
            }
            return data;
        }
    }

    /// A script that read the key out of the game posts 9,999,999.99: under "marked" it ranks without the mark, under
    /// "required" it does not rank at all, while its coins and play still count.
    [Theory, MemberData(nameof(Rules))]
    public async Task A_forged_score_is_unmarked_under_marked_and_absent_under_required(string store, string rule)
    {
        var server = await pool.GetAsync(store, "rule-" + rule, new Dictionary<string, string>
        {
            ["Ranking:Proof"] = rule,
            ["Proofs:Workers"] = "0",
        });
        using var client = server.CreateProtocolClient();
        var forger = await client.RegisterAsync();
        var reply = await client.RankAsync(forger, "9,999,999.99", "123", "9,999,999.99", "Forger" + forger.Uid[..6]);

        var rows = reply.Json.GetProperty("rankData").EnumerateArray().ToList();
        var forged = rows.Where(r => r.GetProperty("score").GetString() == "9,999,999.99").ToList();
        Assert.Null(reply.Member("myProof"));
        Assert.All(rows, r => Assert.Equal(rule == "required", r.TryGetProperty("proved", out var mark) && mark.GetString() == "1"));
        if (rule == "marked")
        {
            Assert.Equal("1", reply.Member("myRank"));
            Assert.NotEmpty(forged);
        }
        else
        {
            Assert.Equal("0", reply.Member("myRank"));
            Assert.Empty(forged);
        }
        // The report itself was kept: coins and play count under either rule.
        var player = await server.Store.GetPlayerAsync(forger.Uid, default);
        Assert.Equal((9_999_999.99, 123L), (player!.BestScore, player.Coin));
    }
}
