/*
 * Runs the server executable with one broken setting or surrounding at a time and checks how it
 * refuses to start. Each case in the switch edits a working command line and states the exit code
 * and the text the refusal must name; the checks after the switch are shared. The expected exit
 * code is 2 for settings and ports, and 3 where the database or its disk fails. The other tests
 * cover the options that only print information, once through the executable and once by calling
 * the parser directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Dodgewing.GameServer.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace Dodgewing.GameServer.Tests.Hosting;

/// Every fault an operator meets at start, against the real executable: each ends in one line that names the
/// setting or the file, a small exit code and no stack trace, in the configured log format, within a few seconds;
/// and --help and --version answer without starting a server.
public sealed class StartupFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// These names are matched word for word by the switch in the test, where an unmatched one
    /// falls into the default case. The wrong-password case needs a real PostgreSQL to refuse it,
    /// so it is added only when one is configured.
    /// </summary>
    public static TheoryData<string> Faults()
    {
        var data = new TheoryData<string>
        {
            "unknown SqliteSynchronous", "unknown SqliteSynchronous, JSON log", "missing certificate file", "Metrics:Url without a port",
            "protocol port in use", "metrics port in use", "PostgreSQL unreachable", "store path is a folder", "full disk at start",
            "no DataDir and an unwritable home", "admin with no DataDir and an unwritable home",
        };
        if (StoreKinds.PostgresConnectionString is not null)
            data.Add("PostgreSQL wrong password");
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_start_up_fault_is_one_line_naming_what_to_change_and_a_small_exit_code(string fault)
    {
        var dataDir = Directory.CreateTempSubdirectory("dodgewing-start-fault-").FullName;
        // Keeps listening until the test ends, so heldPort is in use for the two port cases.
        using var held = new TcpListener(IPAddress.Loopback, 0);
        held.Start();
        var heldPort = ((IPEndPoint)held.LocalEndpoint).Port;
        SmallDisk? disk = null;
        try
        {
            // The cases edit this list by position: index 1 is the data folder, index 3 the
            // protocol address and the last entry the metrics address. Moving an entry means
            // changing them too.
            var args = new List<string> { "--DataDir", dataDir, "--urls", $"https://127.0.0.1:{ServerRun.FreePort()}", "--Metrics:Url", "http://127.0.0.1:0" };
            var environment = new Dictionary<string, string?>();
            var json = false;
            int exitCode;
            string named;
            // When set, the password that must not show up anywhere in the output.
            string? secret = null;
            var prefix = "Dodgewing game server not started: ";
            switch (fault)
            {
                case "unknown SqliteSynchronous":
                case "unknown SqliteSynchronous, JSON log":
                    args.AddRange(["--Storage:SqliteSynchronous", "sometimes"]);
                    json = fault.EndsWith("JSON log", StringComparison.Ordinal);
                    if (json) args.AddRange(["--Logging:Console:FormatterName", "json"]);
                    (exitCode, named) = (2, "Storage:SqliteSynchronous");
                    break;
                case "missing certificate file":
                    var missing = Path.Combine(dataDir, "no-such-cert.pem");
                    args.AddRange(["--Kestrel:Certificates:Default:Path", missing, "--Kestrel:Certificates:Default:KeyPath", missing]);
                    (exitCode, named) = (2, missing);
                    break;
                case "Metrics:Url without a port":
                    args[^1] = "http://127.0.0.1";
                    (exitCode, named) = (2, "Metrics:Url");
                    break;
                case "protocol port in use":
                    args[3] = $"https://127.0.0.1:{heldPort}";
                    (exitCode, named) = (2, "(urls)");
                    break;
                case "metrics port in use":
                    args[^1] = $"http://127.0.0.1:{heldPort}";
                    (exitCode, named) = (2, "Metrics:Url");
                    break;
                case "PostgreSQL unreachable":
                    // Nothing is set to listen on the port just released, so the connection is
                    // refused. The password is a recognisable word that can be searched for in the
                    // output.
                    args.AddRange(["--Storage:Provider", "postgres", "--Storage:Postgres:ConnectionString",
                        $"Host=127.0.0.1;Port={ServerRun.FreePort()};Username=dodgewing;Password=unreachable-secret;Database=dodgewing"]);
                    (exitCode, named, secret) = (3, "Storage:Postgres:ConnectionString", "unreachable-secret");
                    break;
                case "PostgreSQL wrong password":
                    // Copies the working connection string and changes just the password, so login
                    // is the one thing that fails; 28P01 is PostgreSQL's code for a wrong
                    // password.
                    var wrong = new NpgsqlConnectionStringBuilder(StoreKinds.PostgresConnectionString) { Password = "not-the-password" }.ConnectionString;
                    args.AddRange(["--Storage:Provider", "postgres", "--Storage:Postgres:ConnectionString", wrong]);
                    (exitCode, named, secret) = (3, "28P01", "not-the-password");
                    break;
                case "store path is a folder":
                    var store = Path.Combine(dataDir, "dodgewing.db");
                    // A folder where the database file belongs keeps SQLite from opening it.
                    Directory.CreateDirectory(store);
                    (exitCode, named) = (3, store);
                    break;
                case "full disk at start":
                    disk = SmallDisk.TryMount(1);
                    if (disk is null)
                    {
                        output.WriteLine("no tmpfs can be mounted here (not root): the full disk is not tried");
                        return;
                    }
                    // Filled before the start, and the data folder inside it doesn't exist yet, so
                    // the server meets the full disk while setting itself up.
                    disk.Fill();
                    args[1] = Path.Combine(disk.Path, "data");
                    (exitCode, named) = (3, "(DataDir)");
                    break;
                case "admin with no DataDir and an unwritable home":
                    args = ["admin", "top", "5"];
                    // Nobody, root included, can create a folder under this /proc path, so the
                    // case also holds when tests run as root. The null drops an inherited
                    // XDG_DATA_HOME that could otherwise supply a folder.
                    environment["HOME"] = "/proc/self/fdinfo";
                    environment["XDG_DATA_HOME"] = null;
                    (exitCode, named, prefix) = (2, "--DataDir", "admin: ");
                    break;
                default: // "no DataDir and an unwritable home"
                    // Drops --DataDir together with its value.
                    args.RemoveRange(0, 2);
                    environment["HOME"] = "/proc/self/fdinfo";
                    environment["XDG_DATA_HOME"] = null;
                    (exitCode, named) = (2, "DataDir");
                    break;
            }

            // The limit is wider than the 20 seconds asserted below, so a slow refusal is still
            // reported with its output and only a server that keeps running is killed.
            var run = await ServerRun.RunAsync(args, environment, TimeSpan.FromSeconds(60));
            output.WriteLine($"{fault}: exit {run.ExitCode} after {run.Took.TotalSeconds:0.0} s\n{run.All}");
            Assert.Equal(exitCode, run.ExitCode);
            Assert.InRange(run.Took, TimeSpan.Zero, TimeSpan.FromSeconds(20));
            Assert.DoesNotContain("   at ", run.All);
            Assert.DoesNotContain("Unhandled exception", run.All);
            if (secret is not null)
                Assert.DoesNotContain(secret, run.All);
            string line;
            if (json)
            {
                // Every line is one JSON object, the refusal among them.
                var entries = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
                // In JSON mode the refusal is the only Critical entry on standard output and
                // standard error stays empty; in plain mode it is the only line on standard error.
                line = Assert.Single(entries, e => e.GetProperty("LogLevel").GetString() == "Critical").GetProperty("Message").GetString()!;
                Assert.Equal("", run.Errors);
            }
            else
            {
                line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            Assert.StartsWith(prefix, line);
            Assert.Contains(named, line);
        }
        finally
        {
            disk?.Dispose();
            TestServer.TryDelete(dataDir);
        }
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--version --urls https://127.0.0.1:{port}")]
    [InlineData("--urls https://127.0.0.1:{port} --version")]
    [InlineData("--help")]
    [InlineData("-h --Metrics:Url http://127.0.0.1:{port}")]
    public async Task Help_and_version_answer_and_exit_without_listening(string commandLine)
    {
        var port = ServerRun.FreePort();
        // The port goes in before the split, which cuts at each space, so an argument can't
        // contain one.
        var args = commandLine.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split(' ');
        var run = await ServerRun.RunAsync(args, limit: TimeSpan.FromSeconds(30));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        if (commandLine.Contains("version"))
            Assert.Equal("Dodgewing game server " + GameServer.Hosting.StartupSetup.Version, run.Output.Trim());
        else
            Assert.Contains("--version", run.Output);
        Assert.DoesNotContain("listening", run.Output);
    }

    /// <summary>
    /// An option directly after a setting counts as that setting's value: in --DataDir --version
    /// the folder is named --version. With --DataDir=/x the value is already given, so the -V
    /// behind it is a request.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version" }, "version")]
    [InlineData(new[] { "--DataDir", "--version" }, null)]
    [InlineData(new[] { "--DataDir=/x", "-V" }, "version")]
    [InlineData(new[] { "admin", "--help" }, null)]
    [InlineData(new[] { "--urls", "https://127.0.0.1:1", "--help" }, "help")]
    public void A_value_after_a_setting_is_not_a_request(string[] args, string? expected) =>
        Assert.Equal(expected, GameServer.Hosting.StartupSetup.InformationRequest(args));
}
