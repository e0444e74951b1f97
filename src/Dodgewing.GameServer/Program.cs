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
        OwnerOnly.RestrictNewFiles();
        switch (StartupSetup.InformationRequest(args))
        {
            case "help":
                await Console.Out.WriteLineAsync(StartupSetup.Usage);
                return 0;
            case "version":
                await Console.Out.WriteLineAsync("Dodgewing game server " + StartupSetup.Version);
                return 0;
        }
        // The operators' verbs run against the store and exit; they never start the server.
        if (args.Length > 0 && args[0] == "admin")
        {
            try
            {
                return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await Console.Error.WriteLineAsync($"admin: the data folder cannot be used ({e.Message}); name one with --DataDir");
                return AdminCommand.BadArguments;
            }
        }
        return await RunServerAsync(args);
    }

    /// Starts the server and serves until it is stopped. A fault at start is one line naming what to change and a
    /// small exit code (StartupFault), in the log's format.
    private static async Task<int> RunServerAsync(string[] args)
    {
        WebApplicationBuilder builder;
        try
        {
            builder = CreateBuilder(args);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // appsettings.json itself is unreadable: there is no log format to follow yet.
            new StartupFault(StartupFault.BadSetting, $"the settings cannot be read: {e.Message}").Write(false, Console.Out, Console.Error);
            return StartupFault.BadSetting;
        }
        var json = StartupFault.IsJson(builder.Configuration);
        ServerSettings? settings = null;
        WebApplication? app = null;
        try
        {
            settings = ServerSettings.From(builder.Configuration);
            app = Build(builder);
            await app.StartAsync();
        }
        catch (Exception e)
        {
            var fault = StartupFault.From(e, settings);
            fault.Write(json, Console.Out, Console.Error);
            if (fault.ExitCode == StartupFault.Unexpected)
                await Console.Error.WriteLineAsync(e.ToString());
            if (app is not null)
                await DisposeQuietlyAsync(app);
            return fault.ExitCode;
        }
        await using (app)
            await app.WaitForShutdownAsync();
        return 0;
    }

    /// Every concern of the server, in the order it is wired; tests build and start the same application.
    public static WebApplication Build(string[] args) => Build(CreateBuilder(args));

    private static WebApplicationBuilder CreateBuilder(string[] args) => WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = args,
        ContentRootPath = AppContext.BaseDirectory,
    });

    private static WebApplication Build(WebApplicationBuilder builder)
    {
        builder.AddStartupReporting();
        var settings = builder.AddServerSettings();
        builder.AddGameStore(settings);
        builder.AddHttpsOnly(settings);
        builder.AddRequestLimits(settings);
        builder.AddRequestRateLimits(settings);
        builder.AddProofs();
        builder.AddGameProtocol();
        OperatorEndpoint.AddOperatorEndpoint(builder);

        var app = builder.Build();
        app.LogStart(settings);
        var dataDirLock = app.Services.GetRequiredService<DataDirLock>();
        app.Lifetime.ApplicationStopped.Register(dataDirLock.Dispose);
        app.UseRateLimiter();
        app.UseStoreFaultAnswer();
        app.MapHealthCheck();
        app.MapGameProtocol();
        return app;
    }

    private static async Task DisposeQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.DisposeAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or AggregateException or OperationCanceledException)
        {
            // The start already failed and was reported; what is left of it goes with the process.
        }
    }
}
