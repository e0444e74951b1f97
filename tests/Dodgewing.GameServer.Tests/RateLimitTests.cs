/*
 * Exhausts the per-uid and the per-address request quota in turn, each on a server whose settings
 * make that one quota small. Requests are sent concurrently and the replies counted, so the tests
 * rely on exact permit numbers and on a 600-second window that outlasts the run.
 */
using System.Globalization;
using System.Net;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class RateLimitTests(ServerPool pool)
{
    /// <summary>
    /// Registering costs two permits, so a new player has three left; each of the other players
    /// spends three of its five in all.
    /// </summary>
    private const int UidQuota = 5;

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task One_uid_over_its_quota_gets_429_while_other_players_go_on(string store)
    {
        var server = await pool.GetAsync(store, "tight-uid", new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = UidQuota.ToString(CultureInfo.InvariantCulture),
            ["RateLimits:PerUidWindowSeconds"] = "600",
        });
        using var client = server.CreateProtocolClient();
        var greedy = await client.RegisterAsync(); // two of its permits
        var others = new List<Player>();
        for (var i = 0; i < 5; i++) others.Add(await client.RegisterAsync());

        // Ten times the quota from one uid, while each of the others reports once in between.
        var flood = Enumerable.Range(0, 10 * UidQuota).Select(i => client.RankAsync(greedy, "12.00", "1", "3.00")).ToList();
        // ToList starts these requests at once, while the flood is still under way; a lazy query
        // would send them only after the flood had been answered.
        var honest = others.Select(p => client.RankAsync(p, "20.00", "2", "4.00")).ToList();
        var floodReplies = await Task.WhenAll(flood);
        var honestReplies = await Task.WhenAll(honest);

        var limited = floodReplies.Where(r => r.Status == HttpStatusCode.TooManyRequests).ToList();
        // Of the 50 reports, 5 - 2 = 3 find a permit and 47 are refused.
        Assert.Equal(10 * UidQuota - (UidQuota - 2), limited.Count);
        foreach (var reply in limited)
        {
            var retryAfter = int.Parse(reply.Message.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);
            // The wait is in whole seconds, at least 1 and no longer than the window.
            Assert.InRange(retryAfter, 1, 600);
            Assert.Equal("too many requests", reply.Member("errorMsg"));
        }
        Assert.All(floodReplies.Except(limited), r => Assert.NotNull(r.Member("myRank")));
        Assert.All(honestReplies, r =>
        {
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.NotNull(r.Member("myRank"));
        });
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task One_address_over_its_quota_gets_429_with_retry_after(string store)
    {
        const int addressQuota = 8;
        var server = await pool.GetAsync(store, "tight-address", new Dictionary<string, string>
        {
            ["RateLimits:PerAddressPermits"] = addressQuota.ToString(CultureInfo.InvariantCulture),
            ["RateLimits:PerAddressWindowSeconds"] = "600",
        });
        using var client = server.CreateProtocolClient();

        // Each of the 24 requests has a new uid, so no uid quota is reached and only the shared
        // address counts: 8 pass and 16 get 429.
        var replies = await Task.WhenAll(Enumerable.Range(0, 3 * addressQuota).Select(_ => client.SeedAsync(ProtocolClient.NewUid())));

        Assert.Equal(addressQuota, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
            Assert.InRange(int.Parse(r.Message.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture), 1, 600);
            Assert.Equal("too many requests", r.Member("errorMsg"));
        });
        // The health check is outside the protocol's quota.
        using var http = server.CreateClient();
        // Asked after the address has used up its permits, so an OK here shows that the quota does
        // not cover this path.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
    }
}
