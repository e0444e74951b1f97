/*
 * Supplies a PostgreSQL connection string, either from the environment or from a cluster that a
 * shell script starts. Find is the way in, as the constructor is private, and the caller disposes
 * the result once nothing uses the database any more. Both shell calls run from the repository
 * root because they source the script by a relative path.
 */
using System.Diagnostics;

namespace Dodgewing.Bench.Server;

/// <summary>
/// The PostgreSQL the server benchmark runs on: the one named by DODGEWING_TEST_POSTGRES, else a throw-away cluster
/// started (and later stopped) through scripts/lib/test-services.sh, the same one the tests use.
/// </summary>
internal sealed class BenchPostgres : IDisposable
{
    /// <summary>
    /// Null when the connection string came from the environment; Dispose then leaves that server
    /// running.
    /// </summary>
    private readonly string? _clusterDir;
    private readonly string? _clusterBin;

    private BenchPostgres(string connectionString, string? clusterDir, string? clusterBin)
    {
        ConnectionString = connectionString;
        _clusterDir = clusterDir;
        _clusterBin = clusterBin;
    }

    public string ConnectionString { get; }

    public static BenchPostgres? Find()
    {
        var configured = Environment.GetEnvironmentVariable("DODGEWING_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(configured))
            return new BenchPostgres(configured, null, null);
        // The start's own output goes to stderr, so the three printed values can be read by
        // position; an unset variable still prints its empty line.
        var lines = Bash("source scripts/lib/test-services.sh && start_test_services >&2 && " +
            "printf '%s\\n%s\\n%s\\n' \"${DODGEWING_TEST_POSTGRES:-}\" \"${TEST_PG_DIR:-}\" \"${TEST_PG_BIN:-}\"");
        // A failed start skips the printf, which leaves fewer than three lines and gives null.
        return lines.Length >= 3 && lines[0].Length > 0 ? new BenchPostgres(lines[0], lines[1], lines[2]) : null;
    }

    public void Dispose()
    {
        if (_clusterDir is not null)
            Bash($"source scripts/lib/test-services.sh && TEST_PG_DIR='{_clusterDir}' TEST_PG_BIN='{_clusterBin}' && stop_test_services");
    }

    private static string[] Bash(string script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var bash = Process.Start(start)!;
        // Read to the end before waiting: bash would block on a full pipe and never exit.
        var output = bash.StandardOutput.ReadToEnd();
        bash.WaitForExit();
        return output.Split('\n', StringSplitOptions.TrimEntries);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dodgewing.sln")))
                return dir.FullName;
        throw new InvalidOperationException("The repository (Dodgewing.sln) was not found above the benchmark.");
    }
}
