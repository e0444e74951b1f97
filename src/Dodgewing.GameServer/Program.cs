using System.Reflection;
using Dodgewing.GameServer.Admin;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer;

public static class Program
{
    /// The version the build stamped, as --version prints it and the log's first line names it.
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";

    public const string Usage = """
        Usage: Dodgewing.GameServer [--SETTING VALUE | --SETTING=VALUE]...
               Dodgewing.GameServer admin VERB ...     (admin --help lists the verbs)
               Dodgewing.GameServer --help | --version

        Serves the game's protocol over HTTPS (urls, by default https://127.0.0.1:5443) and the operators'
        /metrics and /readyz on Metrics:Url (by default http://127.0.0.1:9464). Settings come from appsettings.json
        beside the server, environment variables (Storage__Provider=postgres) and the command line
        (--Storage:Provider postgres); the README beside the server lists them.

        Exit codes: 0 stopped cleanly, 2 a setting, address or file refused, 3 the data folder or the store cannot
        be used, 1 any other fault. Each refusal is one line naming what to change.
        """;

    public static async Task<int> Main(string[] args)
    {
        OwnerOnly.RestrictNewFiles();
        switch (InformationRequest(args))
        {
            case "help":
                await Console.Out.WriteLineAsync(Usage);
                return 0;
            case "version":
                await Console.Out.WriteLineAsync("Dodgewing game server " + Version);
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

    /// "help" or "version" when the command line asks only for that, else null. A value that follows a setting's
    /// name (--DataDir --help) is that setting's value, not a request.
    internal static string? InformationRequest(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "admin")
            return null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h" or "-?" or "/?":
                    return "help";
                case "--version" or "-V":
                    return "version";
            }
            if (args[i].StartsWith('-') && !args[i].Contains('='))
                i++;
        }
        return null;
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
        // A start that fails is told in one line by Main; the host's own account of it, with its trace, would
        // bury that line. Once started, the host's errors are logged as usual.
        var started = new StartedFlag();
        builder.Logging.AddFilter(HostCategory, level => level >= LogLevel.Information && (level < LogLevel.Error || started.Value));

        var settings = builder.AddServerSettings();
        builder.AddGameStore(settings);
        builder.AddHttpsOnly(settings);
        builder.AddRequestLimits(settings);
        builder.AddRequestRateLimits(settings);
        builder.AddGameProtocol();
        OperatorEndpoint.AddOperatorEndpoint(builder);

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(() => started.Value = true);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dodgewing.GameServer");
        log.LogInformation("Dodgewing game server {Version} starting (store {Provider}, data folder {DataDir})", Version, settings.StorageProvider, settings.DataDir);
        foreach (var (level, line) in app.Services.GetRequiredService<StartupNotes>().Lines)
            log.Log(level, "{Note}", line);
        var dataDirLock = app.Services.GetRequiredService<DataDirLock>();
        app.Lifetime.ApplicationStopped.Register(dataDirLock.Dispose);
        app.UseRateLimiter();
        app.UseStoreFaultAnswer();
        app.MapHealthCheck();
        app.MapGameProtocol();
        return app;
    }

    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    private sealed class StartedFlag
    {
        public volatile bool Value;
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
