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

    /// Every concern of the server, in the order it is wired. Tests build the same application, adding
    /// their own service replacements last.
    public static WebApplication Build(string[] args, Action<IServiceCollection>? replaceServices = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        var settings = builder.AddServerSettings();
        builder.AddGameStore(settings);
        builder.AddHttpsOnly(settings);
        builder.AddRequestLimits(settings);
        builder.AddRequestRateLimits(settings);
        builder.AddGameProtocol();
        replaceServices?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseRateLimiter();
        app.MapHealthCheck();
        app.MapGameProtocol();
        return app;
    }
}
