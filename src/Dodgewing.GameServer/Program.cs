using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer;

public static class Program
{
    public static async Task Main(string[] args)
    {
        await using var app = Build(args);
        await app.RunAsync();
    }

    /// Every concern of the server, in the order it is wired; tests build and start the same application.
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        var settings = builder.AddServerSettings();
        builder.AddGameStore();
        builder.AddHttpsOnly(settings);
        builder.AddRequestLimits(settings);
        builder.AddRequestRateLimits(settings);
        builder.AddGameProtocol();

        var app = builder.Build();
        app.UseRateLimiter();
        app.MapHealthCheck();
        app.MapGameProtocol();
        return app;
    }
}
