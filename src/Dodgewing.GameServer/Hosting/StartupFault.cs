using System.Data.Common;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dodgewing.GameServer.Hosting;

/// The data folder could not be made, locked or written: the store cannot be used, whatever the settings say.
public sealed class DataDirFault(string message, Exception inner) : IOException(message, inner)
{
    public static T Guard<T>(string dataDir, Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataDirFault)
        {
            throw new DataDirFault($"The data folder {dataDir} (DataDir) cannot be used: {e.Message}", e);
        }
    }
}

/// A fault that stops the start: one line for the operator (naming the setting or the file) and a small exit code,
/// instead of an unhandled exception and its trace.
public sealed record StartupFault(int ExitCode, string Line)
{
    /// A setting, address or file the operator must change.
    public const int BadSetting = 2;
    /// The data folder or the store cannot be used (permissions, a full disk, a database that refuses or is down).
    public const int StoreUnusable = 3;
    /// Anything else: a fault of the server itself.
    public const int Unexpected = 1;

    public static StartupFault From(Exception e, ServerSettings? settings) => e switch
    {
        StartupRefusedException refused => new(BadSetting, refused.Message),
        DataDirFault folder => new(StoreUnusable, folder.Message),
        IOException bind when bind.InnerException is SocketException || bind.Message.StartsWith("Failed to bind", StringComparison.Ordinal) =>
            new(BadSetting, $"The protocol's address (urls) cannot be opened: {bind.Message}"),
        SqliteException sqlite => new(StoreUnusable,
            $"The SQLite store {SqlitePath(settings)} cannot be used: {sqlite.Message}"),
        PostgresException postgres => new(StoreUnusable,
            $"PostgreSQL at {PostgresTarget(settings)} (Storage:Postgres:ConnectionString) refused the server: {postgres.SqlState} {postgres.MessageText}"),
        NpgsqlException or SocketException or TimeoutException => new(StoreUnusable,
            $"PostgreSQL at {PostgresTarget(settings)} (Storage:Postgres:ConnectionString) cannot be reached: {Innermost(e).Message}"),
        DbException db => new(StoreUnusable, $"The store cannot be used: {db.Message}"),
        UnauthorizedAccessException or IOException when settings is not null => new(StoreUnusable,
            $"The data folder {settings.DataDir} (DataDir) cannot be used: {e.Message}"),
        _ => new(Unexpected, $"{e.GetType().Name}: {e.Message}"),
    };

    /// Writes the line as the log would: one JSON object when the console log is JSON, else one plain line.
    public void Write(bool json, TextWriter output, TextWriter errors)
    {
        var text = "Dodgewing game server not started: " + Line;
        if (!json)
        {
            errors.WriteLine(text);
            return;
        }
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("EventId", 0);
            writer.WriteString("LogLevel", "Critical");
            writer.WriteString("Category", "Dodgewing.GameServer.Program");
            writer.WriteString("Message", text);
            writer.WriteStartObject("State");
            writer.WriteString("Message", text);
            writer.WriteNumber("ExitCode", ExitCode);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public static bool IsJson(IConfiguration config) =>
        string.Equals(config["Logging:Console:FormatterName"]?.Trim(), "json", StringComparison.OrdinalIgnoreCase);

    private static string SqlitePath(ServerSettings? settings) =>
        settings is null ? Storage.SqliteGameStore.FileName : Path.Combine(settings.DataDir, Storage.SqliteGameStore.FileName);

    // Host, port, database and user: never the password.
    private static string PostgresTarget(ServerSettings? settings)
    {
        try
        {
            var parts = new NpgsqlConnectionStringBuilder(settings?.PostgresConnectionString ?? "");
            return $"{parts.Host}:{parts.Port} (database {parts.Database}, user {parts.Username})";
        }
        catch (ArgumentException)
        {
            return "the configured address";
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
            e = e.InnerException;
        return e;
    }
}
