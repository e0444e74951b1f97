using Microsoft.Extensions.Configuration;

namespace Dodgewing.GameServer.Storage;

/// <summary>Settings that change how a store writes, read from the "Storage" section.</summary>
public sealed record GameStoreOptions
{
    /// <summary>
    /// Test-only fault: a score report answers before its transaction is committed (the commit follows a little later
    /// in the background), so a crash loses acknowledged reports. It exists so that the crash test can show that it
    /// catches this fault, and it is refused unless the environment variable <see cref="TestHooksVariable"/> is "1".
    /// </summary>
    public bool TestOnlyAcknowledgeBeforeCommit { get; init; }

    /// <summary>The environment variable that enables test-only settings.</summary>
    public const string TestHooksVariable = "DODGEWING_TEST_HOOKS";

    /// <summary>
    /// SQLite's synchronous mode: "normal" (default) or "full". With the write-ahead log, "normal" writes every commit
    /// to the log before the commit returns, so it survives the server process being killed; only a power loss or an
    /// operating system crash can take the last commits. "full" also syncs the log to disk on every commit.
    /// </summary>
    public string SqliteSynchronous { get; init; } = "normal";

    /// <summary>How long a connection waits for another writer's lock before it fails.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The period of the short board that every new best is also kept under ("Ranking:Period").</summary>
    public BoardPeriod Period { get; init; } = BoardPeriod.Default;

    /// <summary>The clock that names the period a new best falls in.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Reads "Storage:TestOnlyAcknowledgeBeforeCommit", "Storage:SqliteSynchronous" and "Ranking:Period".</summary>
    public static GameStoreOptions From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Storage");
        var acknowledgeEarly = section["TestOnlyAcknowledgeBeforeCommit"];
        return new GameStoreOptions
        {
            TestOnlyAcknowledgeBeforeCommit = !string.IsNullOrWhiteSpace(acknowledgeEarly) && (bool.TryParse(acknowledgeEarly, out var early)
                ? early
                : throw new InvalidOperationException($"Storage:TestOnlyAcknowledgeBeforeCommit must be true or false, not \"{acknowledgeEarly}\".")),
            SqliteSynchronous = section["SqliteSynchronous"] ?? "normal",
            Period = BoardPeriod.FromKind(configuration["Ranking:Period"] ?? BoardPeriod.Week)
                ?? throw new InvalidOperationException($"Ranking:Period must be one of {string.Join(", ", BoardPeriod.Kinds)}."),
        };
    }
}
