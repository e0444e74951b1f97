using System.Reflection;

namespace Dodgewing.GameServer.Hosting;

public static class StartupSetup
{
    /// The version the build stamped, as --version prints it and the log's first line names it.
    public static string Version { get; } =
        typeof(StartupSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(StartupSetup).Assembly.GetName().Version?.ToString() ?? "unknown";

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

    /// "help" or "version" when the command line asks for that, else null. A value that follows a setting's name
    /// (--DataDir --help) is that setting's value, not a request.
    public static string? InformationRequest(IReadOnlyList<string> args)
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

    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    /// A start that fails is told in one line by the caller of the start; the host's own account of it, with its
    /// trace, would bury that line. Once started, the host's errors are logged as usual.
    public static void AddStartupReporting(this WebApplicationBuilder builder)
    {
        var started = new StartedFlag();
        builder.Services.AddSingleton(started);
        builder.Logging.AddFilter(HostCategory, level => level >= LogLevel.Information && (level < LogLevel.Error || started.Value));
    }

    /// The log's first lines: the version, the store and the data folder, and what was found before there was a log.
    public static void LogStart(this WebApplication app, ServerSettings settings)
    {
        var started = app.Services.GetRequiredService<StartedFlag>();
        app.Lifetime.ApplicationStarted.Register(() => started.Value = true);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dodgewing.GameServer");
        log.LogInformation("Dodgewing game server {Version} starting (store {Provider}, data folder {DataDir})", Version, settings.StorageProvider, settings.DataDir);
        foreach (var (level, line) in app.Services.GetRequiredService<StartupNotes>().Lines)
            log.Log(level, "{Note}", line);
    }

    private sealed class StartedFlag
    {
        public volatile bool Value;
    }
}
