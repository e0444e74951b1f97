using System.Diagnostics;
using Dodgewing.GameServer.Monitoring;

namespace Dodgewing.GameServer.Tests.Monitoring;

public sealed class ServerMetricsTests
{
    /// Counting runs on every request: inside a request's trace activity (as ASP.NET Core makes one), once each
    /// label set has been met, it allocates nothing, and no trace id finds its way into the metrics.
    [Fact]
    public async Task Counting_a_request_inside_its_trace_allocates_nothing_and_exports_no_trace_id()
    {
        var metrics = new ServerMetrics();
        using var activity = new Activity("request").SetIdFormat(ActivityIdFormat.W3C).Start();
        var outcomes = Enum.GetValues<RequestOutcome>();
        var operations = Enum.GetValues<StoreOperation>();
        void CountSome()
        {
            var started = Stopwatch.GetTimestamp();
            for (var mode = 0; mode < ServerMetrics.Modes.Length; mode++)
            {
                foreach (var outcome in outcomes)
                    metrics.Request(mode, outcome, started);
                metrics.Unread(RequestOutcome.OverAddressQuota);
            }
            foreach (var operation in operations)
                metrics.StoreOperationTook(operation, started);
        }
        CountSome();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            CountSome();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        using var text = new MemoryStream();
        await metrics.Registry.CollectAndExportAsTextAsync(text);
        var exported = System.Text.Encoding.UTF8.GetString(text.ToArray());
        Assert.Contains("dodgewing_requests_total{mode=\"RANK\",outcome=\"refused\",reason=\"check_failed\"} 101", exported);
        Assert.DoesNotContain(activity.TraceId.ToHexString(), exported);
    }
}
