/*
 * Starts the unpacked game and server as child processes in the environment that WithoutSdk
 * prepares, and judges them by what they print, draw or answer. The first test checks that
 * environment itself, because the other two show little if a dotnet can still be found. The game
 * runs on a virtual X display with a fresh home, and its last screenshot is examined. The server
 * runs on a free loopback port and is polled over HTTPS until it answers, exits or 90 s have
 * passed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Xunit.Abstractions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>The unpacked releases run on their own: no SDK on the path, no DOTNET_ROOT (and, where the test may,
/// the SDK's folder and the system's DejaVu fonts hidden from the process).</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseRunTests(ReleaseBuild release, ITestOutputHelper log)
{
    /// <summary>
    /// Handed to WithoutSdk.Command as a folder to hide, so that where hiding works the game has to
    /// draw with the fonts it ships.
    /// </summary>
    private const string SystemFonts = "/usr/share/fonts/truetype/dejavu";

    [Fact]
    public void Nothing_run_without_the_sdk_can_find_dotnet()
    {
        // The dotnet on the path is often a link, and the folder of its final target is the one to
        // look for. ResolveLinkTarget gives null for a path that is no link, and then
        // /usr/share/dotnet is taken.
        string sdk = Path.GetDirectoryName(new FileInfo(Run.Wait(Run.Command("sh", "-c", "command -v dotnet"), TimeSpan.FromSeconds(10)).Output.Trim())
            .ResolveLinkTarget(true)?.FullName ?? "/usr/share/dotnet/dotnet")!;
        // Exit code 1 means dotnet is on the path, 2 that DOTNET_ROOT is set. The "sh" after the
        // script fills $0, so the SDK's folder arrives as $1. A hidden folder still has to exist
        // but lists nothing, hence the empty output expected below.
        var probe = WithoutSdk.Command("sh", ["-c", "if command -v dotnet; then exit 1; fi; [ -n \"${DOTNET_ROOT:-}\" ] && exit 2; ls -A \"$1\"", "sh", sdk]);
        var result = Run.Wait(probe, TimeSpan.FromSeconds(20)).ShouldSucceed("the probe without the SDK");
        log.WriteLine(WithoutSdk.HidesFolders ? $"the SDK's folder {sdk} is hidden" : "no mount namespace here: the SDK is only off the path");
        if (WithoutSdk.HidesFolders) Assert.Equal("", result.Output.Trim());
    }

    [Fact]
    public void The_unpacked_game_starts_on_the_main_menu_and_draws_it()
    {
        using var xvfb = new XvfbDisplay();
        Assert.True(xvfb.Display is not null, xvfb.FailureReason);
        string home = release.NewFolder("home");
        string shots = release.NewFolder("shots");
        var start = WithoutSdk.Command(Path.Combine(release.Game, "dodgewing"), ["--capture", shots, "--quit-after", "6", "--mute"], [SystemFonts]);
        GameEnvironment(start, home, xvfb.Display!);
        var result = Run.Wait(start, TimeSpan.FromSeconds(120));
        log.WriteLine(result.Output);
        result.ShouldSucceed("the released game");
        Assert.Contains("first frame of scene \"scene01\" drawn", result.Output);

        // The last shot is of the menu (its first frame comes about 1.4 s after the start, the run lasts 6 s).
        string last = Directory.GetFiles(shots, "shot-*.png").Order(StringComparer.Ordinal).Last();
        var (distinct, dominant) = ImageStats.Of(PngReader.Read(last));
        // A blank window would have one colour covering 100 %. The menu must show more than 200
        // colours, with the commonest on less than 60 % of the picture.
        Assert.True(distinct > 200 && dominant < 0.6, $"{last} looks blank: {distinct} colours, the commonest covers {dominant:P0}");
    }

    [Fact]
    public async Task The_unpacked_server_answers_its_health_check_over_https()
    {
        string data = release.NewFolder("server-data");
        // The port has to be known before the start, since the test builds both the server's
        // address and its own request from it. The metrics address can use port 0 because nothing
        // here connects to it.
        int port = FreeLoopbackPort();
        var start = WithoutSdk.Command(Path.Combine(release.Server, "Dodgewing.GameServer"),
            ["--urls", $"https://127.0.0.1:{port}", "--DataDir", data, "--Metrics:Url", "http://127.0.0.1:0"]);
        start.WorkingDirectory = release.Server;
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var server = new Process { StartInfo = start };
        // The two streams report on other threads and share one StringBuilder, hence the lock here
        // and around the final assertion. At the end of a stream Data is null, which only adds an
        // empty line.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.Start();
        // Both streams must be read all the time, or a full pipe would block the server. Reading
        // can begin only after Start.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            string ca = Path.Combine(data, "ca.pem");
            var deadline = DateTime.UtcNow.AddSeconds(90);
            HttpStatusCode? status = null;
            // Any HTTP status ends the loop, so a 503 is not tried again but fails the assertion.
            // A server that has exited ends it too, without waiting out the 90 s.
            while (status is null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                // The authority file appears in the data folder only after the server has started,
                // and without it there is nothing to validate against.
                if (File.Exists(ca)) status = await HealthAsync(port, ca);
                if (status is null) await Task.Delay(100);
            }
            lock (output) Assert.True(status == HttpStatusCode.OK, $"no 200 from /healthz over validated HTTPS (got {status?.ToString() ?? "nothing"}); the server said:\n{output}");
        }
        finally
        {
            // Runs after a failed assertion as well, so no server outlives the test. The wait is
            // limited to 10 s so that a stuck process cannot hang the run.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
    }

    /// <summary>One GET /healthz, the server's certificate validated against its own authority and its address.</summary>
    private static async Task<HttpStatusCode?> HealthAsync(int port, string caPem)
    {
        try
        {
            var handler = new SocketsHttpHandler();
            // CustomRootTrust puts this one authority in place of the system's roots. The check of
            // the address against the certificate stays on, as no validation callback replaces it.
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(caPem)) },
            };
            // A time-out after 5 s surfaces as TaskCanceledException, which counts as no answer
            // yet and leads to another try.
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync($"https://127.0.0.1:{port}/healthz");
            return answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Security.Cryptography.CryptographicException)
        {
            return null; // not listening yet, or the authority is still being written
        }
    }

    /// <summary>A player's session: a home of its own, the data folder in it, and a server address where nothing
    /// listens, so a first start waits for no seed longer than a second.</summary>
    internal static void GameEnvironment(ProcessStartInfo start, string home, string display)
    {
        // A new HOME is not enough: an inherited XDG_DATA_HOME or DODGEWING_DATA_DIR could still
        // lead the game to the data of whoever runs the tests.
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("DODGEWING_DATA_DIR");
        start.Environment["DISPLAY"] = display;
        start.Environment["DODGEWING_SERVER_URL"] = "https://127.0.0.1:9/api/vornelRequest";
        start.Environment["DODGEWING_SERVER_TIMEOUT_SECONDS"] = "1";
    }

    /// <summary>
    /// Port 0 lets the system choose, and disposing the listener on return frees the port for the
    /// server to bind.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
