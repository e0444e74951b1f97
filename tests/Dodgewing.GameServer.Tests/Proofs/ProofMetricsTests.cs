/*
 * Produces one failed check and one refused proof, then scrapes the metrics address and compares
 * the exact sample lines. The counts are absolute, so the server has a pool key of its own;
 * another test's proofs on it would change them.
 */
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests.Proofs;

[Collection(ServerCollection.Name)]
public sealed class ProofMetricsTests(ServerPool pool)
{
    /// The queue's length, the check time and the verdicts by reason are scraped from the operators' address; no uid,
    /// ticket or reason text from a proof becomes a label.
    [Fact]
    public async Task Queue_checks_and_verdicts_are_counted_without_a_players_values()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "proofs-metrics", ProofScene.Settings);
        var scene = await ProofScene.StartAsync(server, seconds: 2);
        Assert.Equal("queued", (await scene.SendAsync(scene.File[..^100])).Member("proof"));
        // Reading the verdict before the scrape ensures that the check is over, so the queue and
        // busy gauges are back at 0.
        Assert.Equal("check failed", Assert.Single(await server.VerdictsAsync(scene.Player.Uid)).Verdict);
        // The first ticket is spent, so a second is fetched; with the scene's own that makes the
        // two accepted "TICKET" requests counted below.
        Assert.Equal("not a replay", (await scene.SendAsync([1, 2, 3], ticketId: (await scene.Client.TicketAsync(scene.Player)).Id)).Member("reason"));

        using var http = new HttpClient();
        var text = await http.GetStringAsync(new Uri(server.MetricsAddress, "/metrics"));

        Assert.Contains("dodgewing_proof_verdicts_total{verdict=\"check_failed\",reason=\"replay\"} 1", text);
        // A verdict that has not occurred is still exported, with the value 0.
        Assert.Contains("dodgewing_proof_verdicts_total{verdict=\"proved\",reason=\"none\"} 0", text);
        Assert.Contains("dodgewing_proof_queue_length 0", text);
        Assert.Contains("dodgewing_proof_workers 2", text);
        Assert.Contains("dodgewing_proof_workers_busy 0", text);
        Assert.Contains("dodgewing_proof_check_seconds_count 1", text);
        Assert.Contains("dodgewing_requests_total{mode=\"PROOF\",outcome=\"refused\",reason=\"proof_refused\"} 1", text);
        Assert.Contains("dodgewing_requests_total{mode=\"TICKET\",outcome=\"accepted\",reason=\"none\"} 2", text);
        Assert.DoesNotContain(scene.Player.Uid, text);
        Assert.DoesNotContain(scene.Ticket.Id, text);
        // The stored reason says "truncated", but the label carries only the general class
        // "replay".
        Assert.DoesNotContain("truncated", text);
    }
}
