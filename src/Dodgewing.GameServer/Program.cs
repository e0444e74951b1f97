using Dodgewing.GameServer.Admin;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The operators' verbs run against the store and exit; they never start the server.
        if (args.Length > 0 && args[0] == "admin")
            return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (StartupRefusedException e)
        {
            // A configuration fault: the message says what to change; a stack trace would only hide it.
            await Console.Error.WriteLineAsync("Dodgewing game server not started: " + e.Message);
            return 2;
        }
        await using (app)
        {
            try
            {
                await app.RunAsync();
            }
            catch (StartupRefusedException e)
            {
                await Console.Error.WriteLineAsync("Dodgewing game server not started: " + e.Message);
                return 2;
            }
        }
        return 0;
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
        builder.AddGameStore(settings);
        builder.AddHttpsOnly(settings);
        builder.AddRequestLimits(settings);
        builder.AddRequestRateLimits(settings);
        builder.AddProofs();
        builder.AddGameProtocol();
        OperatorEndpoint.AddOperatorEndpoint(builder);

        var app = builder.Build();
        var dataDirLock = app.Services.GetRequiredService<DataDirLock>();
        app.Lifetime.ApplicationStopped.Register(dataDirLock.Dispose);
        app.UseRateLimiter();
        app.MapHealthCheck();
        app.MapGameProtocol();
        return app;
    }
}
