/*
 * Drives a running server over HTTP and checks what its metrics page says about the requests it
 * turned away. Each test starts its own server, because the totals are exact and a request from
 * any other test would upset them. The counting tests first compare the HTTP statuses in sending
 * order, then scrape the metrics address through CountsAsync and compare single label sets and the
 * grand total.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests.Monitoring;

/// The refusals that happen before or beside the protocol's own checks (the quotas, an oversized report) are
/// counted under their own outcome; with metrics off the server counts nothing and still answers readiness.
public sealed class MetricsTextTests
{
    [Fact]
    public async Task Quotas_and_oversized_reports_are_counted_under_their_own_outcome()
    {
        // The three limits are tuned to one sequence of eight requests, so changing a number or
        // the order of the calls moves the refusals.
        await using var server = await TestServer.StartAsync(StoreKinds.Sqlite, new Dictionary<string, string>
        {
            ["RateLimits:PerUidPermits"] = "2",
            ["RateLimits:PerAddressPermits"] = "7",
            ["Limits:MaxDebugDocumentChars"] = "100",
        });
        using var client = server.CreateProtocolClient();
        var crowded = ProtocolClient.NewUid();
        var statuses = new List<HttpStatusCode>();
        // With two permits per uid the third call is refused, yet it still uses up one of the
        // address's seven.
        for (var i = 0; i < 3; i++)
            statuses.Add((await client.SeedAsync(crowded)).Status);
        var reporter = ProtocolClient.NewUid();
        statuses.Add((await client.SeedAsync(reporter)).Status);
        statuses.Add((await client.DebugAsync(new Player(reporter, ""), new string('x', 200))).Status);
        // Five requests have gone before (3 + 1 + 1), so the first two here take permits six and
        // seven and the third is refused, although its uid is new.
        for (var i = 0; i < 3; i++)
            statuses.Add((await client.SeedAsync(ProtocolClient.NewUid())).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK,
            HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        var counts = await CountsAsync(server.MetricsAddress);
        // Two for the crowded uid, one for the reporter and two for the fresh uids.
        Assert.Equal(5, counts.GetValueOrDefault(("SEED", "accepted", "none")));
        Assert.Equal(1, counts.GetValueOrDefault(("SEED", "over_quota", "per_player")));
        Assert.Equal(1, counts.GetValueOrDefault(("none", "over_quota", "per_address")));
        Assert.Equal(1, counts.GetValueOrDefault(("DEBUG", "malformed", "too_large")));
        // The total equals the number of requests sent, so none was counted twice or under a
        // further label set.
        Assert.Equal(8, counts.Values.Sum());
    }

    [Fact]
    public async Task Requests_of_a_wrong_content_type_are_counted_apart_from_the_malformed()
    {
        await using var server = await TestServer.StartAsync(StoreKinds.Sqlite);
        using var client = server.CreateProtocolClient();
        // The first three differ only in content type: a wrong one, none, and JSON in a charset
        // other than UTF-8. The last keeps the client's default type and fails on its body
        // instead.
        var statuses = new List<HttpStatusCode>
        {
            (await client.PostAsync("{}", null, "text/plain")).Status,
            (await client.PostAsync("{}", null, null)).Status,
            (await client.PostAsync("{}", null, "application/json; charset=iso-8859-1")).Status,
            (await client.PostAsync("[]", null)).Status,
        };
        Assert.Equal([HttpStatusCode.UnsupportedMediaType, HttpStatusCode.UnsupportedMediaType, HttpStatusCode.UnsupportedMediaType, HttpStatusCode.BadRequest], statuses);

        var counts = await CountsAsync(server.MetricsAddress);
        Assert.Equal(3, counts.GetValueOrDefault(("none", "malformed", "content_type")));
        // The fourth is the "[]" body, which must be counted, but not as content_type.
        Assert.Equal(4, counts.Values.Sum());
    }

    [Fact]
    public async Task With_metrics_off_nothing_is_counted_and_readiness_still_answers()
    {
        await using var server = await TestServer.StartAsync(StoreKinds.Sqlite, new Dictionary<string, string> { ["Metrics:Enabled"] = "false" });
        using var client = server.CreateProtocolClient();
        // Gives the server real traffic to handle while metrics are off.
        await client.RegisterAsync();
        using var operators = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await operators.GetAsync(new Uri(server.MetricsAddress, "/metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await operators.GetAsync(new Uri(server.MetricsAddress, "/readyz"))).StatusCode);
    }

    /// dodgewing_requests_total by (mode, outcome, reason), read from the text a scrape gets.
    private static async Task<Dictionary<(string, string, string), double>> CountsAsync(Uri metrics)
    {
        using var http = new HttpClient();
        var text = await http.GetStringAsync(new Uri(metrics, "/metrics"));
        var counts = new Dictionary<(string, string, string), double>();
        // The pattern fixes the label order mode, outcome, reason, and the anchors with Multiline
        // make it match whole lines only. A label set that is absent gets no entry, so callers
        // read it as 0 with GetValueOrDefault.
        foreach (Match line in Regex.Matches(text, "^dodgewing_requests_total\\{mode=\"([^\"]*)\",outcome=\"([^\"]*)\",reason=\"([^\"]*)\"\\} (\\S+)$", RegexOptions.Multiline))
            counts[(line.Groups[1].Value, line.Groups[2].Value, line.Groups[3].Value)] = double.Parse(line.Groups[4].Value, CultureInfo.InvariantCulture);
        return counts;
    }
}
