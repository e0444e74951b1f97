/*
 * Runs one admin request against the game's store and returns the process exit code. RunAsync has
 * AdminArguments check the line, builds the configuration, settles provider and data folder, and
 * hands the request to one method per verb or, for the proof verbs, to AdminProofs. Two paths
 * branch off before a store is opened: PostgreSQL backup and restore only print a command, and the
 * SQLite restore replaces the database file itself. Results go to output as text or one JSON
 * document, failures to errors as one line. Exceptions of the expected kinds are turned into exit
 * codes in RunAsync, so the verb methods let them pass.
 */
using System.Data.Common;
using System.Text.Json;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Protocol;
using Dodgewing.GameServer.Storage;
using Npgsql;

namespace Dodgewing.GameServer.Admin;

/// The operators' command line: `Dodgewing.GameServer admin VERB ...` on the machine that holds the store, against
/// the store the server's settings name. It is a separate run of the executable and never an HTTP endpoint, so
/// nothing here can be reached from the network.
public static class AdminCommand
{
    /// <summary>
    /// These numbers are also promised to scripts in AdminArguments.Usage, so the two must change
    /// together.
    /// </summary>
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    /// <summary>
    /// One budget for the whole request, not for each call. The file copy and moves of a restore
    /// take no token and are not cut short by it.
    /// </summary>
    private static readonly TimeSpan StoreTimeout = TimeSpan.FromSeconds(60);

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // The constants form one "or" pattern, so the count condition holds for all three: "help
        // top" goes on to TryParse and is refused as an unknown verb.
        if (args.Count == 1 && args[0] is "help" or "--help" or "-h")
        {
            await output.WriteLineAsync(AdminArguments.Usage);
            return Done;
        }
        if (!AdminArguments.TryParse(args, out var parsed, out var problem))
            return await FailAsync(errors, BadArguments, problem);
        // TryParse fills parsed whenever it returns true, which is what the null-forgiving mark
        // relies on.
        var request = parsed!;

        var configuration = Configuration(request.Settings);
        string provider, dataDir;
        try
        {
            provider = ProviderOf(configuration);
            dataDir = GameStoreServiceExtensions.DataDirectory(configuration);
        }
        catch (InvalidOperationException e)
        {
            // A bad or incomplete storage setting counts as a bad argument even when it came from
            // appsettings or the environment.
            return await FailAsync(errors, BadArguments, e.Message);
        }

        using var timeout = new CancellationTokenSource(StoreTimeout);
        try
        {
            // Answered before the store is created, so the command can be printed while the
            // database is down.
            if (provider == "postgres" && request.Verb is "backup" or "restore-backup")
                return await PrintPostgresCommandAsync(request, configuration, output);
            // Must come before the store is opened: the restore moves the database file away and
            // needs the data folder to itself. It also has to work where no database exists yet,
            // which the next check would refuse.
            if (provider == "sqlite" && request.Verb == "restore-backup")
                return await RestoreSqliteAsync(request, dataDir, output, errors, timeout.Token);

            var databasePath = Path.Combine(dataDir, SqliteGameStore.FileName);
            // A mistyped --DataDir ends here, before a store is created and initialised at that
            // path.
            if (provider == "sqlite" && !File.Exists(databasePath))
                return await FailAsync(errors, Failed, $"no store at {databasePath} (set --DataDir, or --Storage:Provider for PostgreSQL)");
            // The cast gives the verb methods the admin calls of either provider. Disposal waits
            // until the awaited switch below has finished, so the store stays open for the whole
            // verb.
            await using var store = (RelationalGameStore)GameStoreServiceExtensions.CreateGameStore(configuration);
            await store.InitializeAsync(timeout.Token);
            return request.Verb switch
            {
                "top" => await TopAsync(store, request, output, timeout.Token),
                "player" => await PlayerAsync(store, request, output, errors, timeout.Token),
                "remove" or "restore" => await SetRemovedAsync(store, request, output, errors, timeout.Token),
                "reports" => await ReportsAsync(store, request, output, timeout.Token),
                "proofs" or "recheck" or "export-run" => await AdminProofs.RunAsync(store, request, output, errors, timeout.Token),
                _ => await BackupSqliteAsync((SqliteGameStore)store, request, output, timeout.Token),
            };
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // Reached only when the timeout itself fired; a cancellation from elsewhere is not
            // caught by this filter.
            return await FailAsync(errors, Failed, $"the store did not answer within {StoreTimeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is DbException or IOException or InvalidDataException or UnauthorizedAccessException or TimeoutException
            or System.Net.Sockets.SocketException or ArgumentException)
        {
            // These types stand for trouble with the store, files, network or given values, such
            // as a malformed connection string, so the message alone is enough. Other types pass
            // on to the caller.
            return await FailAsync(errors, Failed, e.Message);
        }
    }

    private static IConfiguration Configuration(IReadOnlyDictionary<string, string?> settings)
    {
        // Follows the order of an ASP.NET Core host, so this run picks the same appsettings file
        // as a server started with the same variables.
        var environment = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        // Later sources override earlier ones: the command line beats environment variables, which
        // beat the environment's JSON file, which beats appsettings.json. The base path is the
        // executable's folder, so the operator's working directory does not matter.
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables()
            .AddInMemoryCollection(settings)
            .Build();
    }

    /// <summary>
    /// Returns exactly "sqlite" or "postgres", which the plain comparisons in RunAsync depend on: "
    /// Postgres " becomes "postgres", and a missing or blank setting means "sqlite".
    /// </summary>
    private static string ProviderOf(IConfiguration configuration)
    {
        var provider = configuration["Storage:Provider"];
        provider = string.IsNullOrWhiteSpace(provider) ? "sqlite" : provider.Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres"))
            throw new InvalidOperationException($"Storage:Provider must be \"sqlite\" or \"postgres\", not \"{AdminOutput.Plain(provider, 40)}\"");
        if (provider == "postgres" && string.IsNullOrWhiteSpace(configuration["Storage:Postgres:ConnectionString"]))
            throw new InvalidOperationException("Storage:Provider is \"postgres\" but Storage:Postgres:ConnectionString is not set");
        return provider;
    }

    private static async Task<int> TopAsync(IGameStoreAdmin store, AdminArguments request, TextWriter output, CancellationToken ct)
    {
        var board = await store.GetBoardAsync(request.Count, ct);
        if (request.Json)
            return await JsonAsync(output, new { board });
        var rows = board.Select(r => new[]
        {
            AdminOutput.Number(r.Rank), r.Uid, AdminOutput.Plain(r.Nickname, 20), ScorePlausibility.Format(r.Score),
            AdminOutput.Number(r.Coin), ScorePlausibility.Format(r.TotalScore),
        }).ToList();
        // The cells in each row follow the order of these headings, and 0, 3, 4 and 5 are the
        // indexes of the numeric columns rank, score, coins and total.
        AdminOutput.WriteTable(output, ["rank", "uid", "nickname", "score", "coins", "total"], rows, 0, 3, 4, 5);
        if (board.Count == 0)
            await output.WriteLineAsync("(nobody is on the board)");
        return Done;
    }

    private static async Task<int> PlayerAsync(IGameStoreAdmin store, AdminArguments request, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        if (await store.GetStandingAsync(request.Uid!, ct) is not { } standing)
            return await FailAsync(errors, Failed, $"no player with uid {request.Uid}");
        var p = standing.Player;
        // Removal is tested first because a removed player can still carry a rank above 0.
        var board = standing.RemovedAt is not null ? "removed" : standing.Rank > 0 ? "on the board" : "no score reported";
        if (request.Json)
        {
            // The seeds are the player's secrets: whether there is one, never what it is.
            return await JsonAsync(output, new
            {
                uid = p.Uid, nickname = p.Nickname ?? "", bestScore = p.BestScore, coin = p.Coin, totalScore = p.TotalScore,
                rank = standing.RemovedAt is null ? standing.Rank : 0, removed = standing.RemovedAt is not null, removedAt = standing.RemovedAt,
                seedConfirmed = p.Seed is not null, createdAt = p.CreatedAt, reports = standing.Reports,
            });
        }
        // The store still reports a place for a removed player. With Rank 12 and a removal date,
        // the table says "none" and mentions place 12 as what the player's own game shows, while
        // the JSON above gives rank 0 and removed true.
        var rank = standing.RemovedAt is not null
            ? $"none (removed {AdminOutput.Time(standing.RemovedAt.Value)}; its own game is shown place {standing.Rank})"
            : standing.Rank > 0 ? AdminOutput.Number(standing.Rank) : "none (no score reported)";
        AdminOutput.WriteTable(output, ["field", "value"],
        [
            ["uid", p.Uid],
            ["nickname", AdminOutput.Plain(p.Nickname ?? "", 40)],
            ["board", board],
            ["rank", rank],
            ["best score", ScorePlausibility.Format(p.BestScore)],
            ["coins", AdminOutput.Number(p.Coin)],
            ["total", ScorePlausibility.Format(p.TotalScore)],
            ["seed", p.Seed is null ? "not confirmed" : "confirmed"],
            ["first seen", AdminOutput.Time(p.CreatedAt)],
            ["reports", AdminOutput.Number(standing.Reports)],
        ]);
        return Done;
    }

    private static async Task<int> SetRemovedAsync(IGameStoreAdmin store, AdminArguments request, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        var remove = request.Verb == "remove";
        // One store call serves both verbs; the flag gives the direction.
        var outcome = await store.SetRemovedAsync(request.Uid!, remove, DateTimeOffset.UtcNow, ct);
        if (outcome == RemovalOutcome.UnknownPlayer)
            return await FailAsync(errors, Failed, $"no player with uid {request.Uid}");
        // An unchanged player is still a success with exit code 0, so a script may repeat remove
        // or restore without handling an error.
        var changed = outcome == RemovalOutcome.Changed;
        if (request.Json)
            return await JsonAsync(output, new { uid = request.Uid, removed = remove, changed });
        await output.WriteLineAsync((remove, changed) switch
        {
            (true, true) => $"{request.Uid} is off the board (its reports are still answered and kept; admin restore {request.Uid} puts it back)",
            (true, false) => $"{request.Uid} was already off the board",
            (false, true) => $"{request.Uid} is back on the board",
            _ => $"{request.Uid} was not removed",
        });
        return Done;
    }

    private static async Task<int> ReportsAsync(IGameStoreAdmin store, AdminArguments request, TextWriter output, CancellationToken ct)
    {
        var reports = await store.GetReportsAsync(request.Since, request.Uid, request.Count, ct);
        if (request.Json)
            return await JsonAsync(output, new { reports });
        // The table gives only each document's length; the full documents follow below, one block
        // per report.
        AdminOutput.WriteTable(output, ["id", "at", "uid", "chars"],
            reports.Select(r => new[] { AdminOutput.Number(r.Id), AdminOutput.Time(r.At), r.Uid, AdminOutput.Number(r.Document.Length) }).ToList(), 0, 3);
        foreach (var report in reports)
        {
            await output.WriteLineAsync();
            await output.WriteLineAsync($"report {AdminOutput.Number(report.Id)} from {report.Uid} at {AdminOutput.Time(report.At)}:");
            AdminOutput.WriteDocument(output, report.Document, "    ");
        }
        // A list as long as the limit may have been cut off, so the hint appears; a shorter one is
        // known to be complete.
        if (reports.Count == request.Count)
            await output.WriteLineAsync($"(the newest {request.Count}; --limit shows more)");
        return Done;
    }

    private static async Task<int> BackupSqliteAsync(SqliteGameStore store, AdminArguments request, TextWriter output, CancellationToken ct)
    {
        // A relative name is resolved against the operator's working directory, and the full path
        // is what gets reported back.
        var file = Path.GetFullPath(request.File!);
        var counts = await store.BackupToAsync(file, ct);
        if (request.Json)
            return await JsonAsync(output, new { store = "sqlite", file, players = counts.Players, onBoard = counts.Ranked, reports = counts.Reports });
        await output.WriteLineAsync($"backup written to {file}: {counts.Players} players ({counts.Ranked} on the board), {counts.Reports} reports");
        return Done;
    }

    private static async Task<int> RestoreSqliteAsync(AdminArguments request, string dataDir, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        var file = Path.GetFullPath(request.File!);
        // The backup is checked before the data folder or the current store is touched, so an
        // exception here leaves both as they were. The counts serve the closing message.
        var counts = await SqliteGameStore.CheckBackupAsync(file, makeSelfContained: false, ct);
        // The lock is taken on this folder, so it has to exist first, also on a fresh machine.
        Directory.CreateDirectory(dataDir);
        // Held until the method returns, which covers every move below. Null means that someone
        // else holds it.
        using var alone = DataDirLock.TryExclusive(dataDir);
        if (alone is null)
            return await FailAsync(errors, Failed, $"a game server is running on {dataDir} ({DataDirLock.FileName} is held); stop it first");

        var database = Path.Combine(dataDir, SqliteGameStore.FileName);
        // The copy lands beside the database under another name, so a full disk or unreadable
        // source fails while the current store is still in place, and the last step is only a
        // rename within one folder. A leftover from an interrupted run is overwritten.
        var incoming = database + ".restoring";
        File.Copy(file, incoming, overwrite: true);
        string? aside = null;
        if (File.Exists(database))
        {
            // The store replaced is kept, with its log, under a name of its own: a restore never deletes data.
            aside = Path.Combine(dataDir, $"dodgewing.before-restore-{DateTimeOffset.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture)}.db");
            // File.Move without overwrite throws when the name is taken, so an earlier kept store
            // is not replaced. The name carries the UTC time to the second, as in
            // dodgewing.before-restore-20250131T120000Z.db.
            File.Move(database, aside);
            // SQLite finds these files by the database's name. Left behind, the old log would sit
            // next to the restored database, and the kept store would lack changes that were only
            // in its log.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(database + suffix))
                    File.Move(database + suffix, aside + suffix);
        }
        File.Move(incoming, database);
        if (request.Json)
            return await JsonAsync(output, new { store = "sqlite", file, restoredTo = database, previousKeptAs = aside, players = counts.Players, onBoard = counts.Ranked, reports = counts.Reports });
        await output.WriteLineAsync($"restored {file} into {database}: {counts.Players} players ({counts.Ranked} on the board), {counts.Reports} reports");
        if (aside is not null)
            await output.WriteLineAsync($"the store it replaced is kept as {aside}");
        return Done;
    }

    /// A PostgreSQL database is backed up by PostgreSQL's own tools, which take a consistent snapshot of a live
    /// database; the command is printed for the operator, without the password (PGPASSWORD or ~/.pgpass gives it).
    private static async Task<int> PrintPostgresCommandAsync(AdminArguments request, IConfiguration configuration, TextWriter output)
    {
        // Parsing the connection string lets single fields be picked out, so the password is left
        // behind when the target is built.
        var connection = new NpgsqlConnectionStringBuilder(configuration["Storage:Postgres:ConnectionString"]);
        var target = string.Join(' ', new[]
        {
            Pair("host", connection.Host), Pair("port", connection.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Pair("dbname", connection.Database), Pair("user", connection.Username),
        }.Where(p => p is not null));
        var file = Path.GetFullPath(request.File!);
        // The target is a libpq connection string, which pg_dump takes as its last argument and
        // pg_restore through --dbname. With --single-transaction a failed restore rolls back,
        // including the drops made by --clean.
        string[] command = request.Verb == "backup"
            ? ["pg_dump", "--format=custom", "--no-owner", "--file", file, target]
            : ["pg_restore", "--clean", "--if-exists", "--no-owner", "--single-transaction", "--dbname", target, file];
        // Words are quoted one by one, so the target stays a single shell word despite its spaces:
        // host='db' becomes 'host='\''db'\'''. The JSON form also carries the unquoted array, for
        // scripts that start the program without a shell.
        var line = string.Join(' ', command.Select(Quote));
        if (request.Json)
            return await JsonAsync(output, new { store = "postgres", command, commandLine = line });
        await output.WriteLineAsync(request.Verb == "backup"
            ? "PostgreSQL backs up a live database itself; run (the password from PGPASSWORD or ~/.pgpass):"
            : "Stop every server on this database, then run (the password from PGPASSWORD or ~/.pgpass):");
        await output.WriteLineAsync("  " + line);
        return Done;

        // Backslashes are doubled before quotes are escaped; the other way round, the backslash
        // added for a quote would be doubled too. The value o'b gives 'o\'b'. An empty field
        // yields null and is filtered out above, leaving it to the PostgreSQL tool's own defaults.
        static string? Pair(string key, string? value) =>
            string.IsNullOrEmpty(value) ? null : $"{key}='{value.Replace("\\", "\\\\").Replace("'", "\\'")}'";
    }

    /// Quoted for a POSIX shell.
    private static string Quote(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.' or '=' or ':')
            ? word
            : "'" + word.Replace("'", "'\\''") + "'";

    /// <summary>
    /// The parameter is typed object, and the serializer then goes by the runtime type, so the
    /// anonymous objects passed in are written with their own properties. It returns Done, so it
    /// suits only requests that succeeded.
    /// </summary>
    private static async Task<int> JsonAsync(TextWriter output, object value)
    {
        await output.WriteLineAsync(JsonSerializer.Serialize(value, AdminOutput.Json));
        return Done;
    }

    /// <summary>
    /// Hands the code back so that a caller can report and leave in one return. The message is
    /// plain text even with --json, and it goes to errors, which keeps output free for the JSON
    /// document.
    /// </summary>
    private static async Task<int> FailAsync(TextWriter errors, int code, string message)
    {
        await errors.WriteLineAsync("admin: " + message);
        return code;
    }
}
