using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Monitoring;

/// The operators' address (Metrics:Url): /metrics for Prometheus and /readyz for a load balancer, on a web host of
/// its own with its own listener. Nothing of the protocol is served here and nothing of this is served on the
/// protocol's addresses, whatever Host header a request carries.
public sealed class OperatorEndpoint(ServerSettings settings, StoreHealth health, ILoggerFactory loggers, IServiceProvider services) : IHostedService
{
    private readonly ILogger _log = loggers.CreateLogger<OperatorEndpoint>();
    private WebApplication? _app;

    /// Where it listens, once started (the port the system chose when Metrics:Url names port 0).
    public Uri? Address { get; private set; }

    public static void AddOperatorEndpoint(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<OperatorEndpoint>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<OperatorEndpoint>());
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var metrics = services.GetService<ServerMetrics>();
        // A scrape reads what the health probe last found and waits on nothing; only the file's identity is looked
        // at now, so that a lost file shows in the very next scrape.
        metrics?.Registry.AddBeforeCollectCallback(() =>
        {
            health.Scraped();
            _ = health.Fault;
        });

        // An empty builder: none of the server's configuration (its urls, its Kestrel endpoints) applies here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().UseUrls(settings.MetricsUrl).ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = 64;
            kestrel.Limits.MaxRequestBodySize = 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(loggers);
        // The server's own host answers the process's signals; this one is stopped by it.
        builder.Services.AddSingleton<IHostLifetime, FollowerLifetime>();
        var app = builder.Build();

        app.MapGet("/metrics", async context =>
        {
            if (metrics is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                await context.Response.WriteAsync("metrics are off (Metrics:Enabled)\n", context.RequestAborted);
                return;
            }
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
        app.MapGet("/readyz", async context =>
        {
            // Bounded by the probe's own limit whatever the store does; the log says when readiness changes, not
            // at every probe.
            var fault = await health.ProbeAsync(context.RequestAborted);
            context.Response.StatusCode = fault is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync(fault is null ? "ready\n" : $"not ready: {StoreHealth.Describe(fault)} ({fault})\n", context.RequestAborted);
        });

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new StartupRefusedException($"The operators' address {settings.MetricsUrl} (Metrics:Url) cannot be opened: {e.Message}");
        }
        _app = app;
        Address = new Uri(app.Urls.First());
        _log.LogInformation("Metrics and readiness on {Address} (/metrics, /readyz)", Address);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is null)
            return;
        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
        _app = null;
    }

    private sealed class FollowerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
