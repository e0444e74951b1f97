using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer.Hosting;

public static class StoreFaultAnswer
{
    /// A request the store failed (a full disk, a lost database file, a store that times out or errs) is answered
    /// 503 with the reason and a Retry-After, not 500 with a stack trace per request: nothing was acknowledged, the
    /// client may try again, and the log gets a folded line per cause.
    public static void UseStoreFaultAnswer(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(StoreFaultAnswer).FullName!);
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var folds = StoreHealth.WriteFailureReasons.ToDictionary(reason => reason, _ => new LogFold(clock, 1, TimeSpan.FromSeconds(10)));
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (StoreHealth.ReasonOf(e) is { } reason && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                if ((folds.GetValueOrDefault(reason) ?? folds["store_error"]).TryPass(out var held))
                    log.LogWarning("A request failed in the store: {Reason} ({Error}); {Held} more since the last line", reason, e.GetType().Name, held);
                context.Response.Clear();
                context.Response.Headers.RetryAfter = "5";
                await JsonReply.Error(StatusCodes.Status503ServiceUnavailable, "store unavailable: " + StoreHealth.Describe(reason)).ExecuteAsync(context);
            }
        });
    }
}
