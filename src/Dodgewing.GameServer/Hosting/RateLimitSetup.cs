/*
 * Registers two fixed-window request quotas and builds the answer for a request over the address
 * quota. The address quota is a named policy that the rate-limiting middleware enforces; the uid
 * quota is one shared UidRateLimiter that its caller must consult. On a refusal the count comes
 * first, then the Retry-After header, then the JSON body, because headers can no longer change
 * once the body has begun.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer.Hosting;

public static class RateLimitSetup
{
    public const string PerAddressPolicy = "per-address";
    public const string TooManyRequests = "too many requests";

    /// Two quotas: per client address, applied by the rate-limiting middleware to the protocol's route
    /// group; and per uid, applied by the endpoint once the body has named the uid.
    public static void AddRequestRateLimits(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Requests without a remote address share the single partition "unknown". With a queue
            // of 0, a request over the quota is refused at once and does not wait for the next
            // window.
            options.AddPolicy(PerAddressPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.PerAddressPermits,
                    Window = settings.PerAddressWindow,
                    QueueLimit = 0,
                }));
            options.OnRejected = async (context, _) =>
            {
                // ServerMetrics is registered only when metrics are enabled, so it may be absent
                // here and the refusal then goes uncounted.
                context.HttpContext.RequestServices.GetService<ServerMetrics>()?.Unread(RequestOutcome.OverAddressQuota);
                SetRetryAfter(context.HttpContext.Response, context.Lease);
                await JsonReply.Error(StatusCodes.Status429TooManyRequests, TooManyRequests).ExecuteAsync(context.HttpContext);
            };
        });
        builder.Services.AddSingleton(_ => new UidRateLimiter(settings.PerUidPermits, settings.PerUidWindow));
    }

    public static void SetRetryAfter(HttpResponse response, RateLimitLease lease)
    {
        // Rounds up so that a client does not come back too early: 12.2 seconds becomes 13, and 0
        // becomes 1. A lease without the metadata also gives 1.
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
            ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
            : 1;
        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
