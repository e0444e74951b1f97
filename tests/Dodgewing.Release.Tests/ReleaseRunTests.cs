using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>The unpacked releases run on their own: no SDK on the path, no DOTNET_ROOT (and, where the test may,
/// the SDK's folder and the system's DejaVu fonts hidden from the process).</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseRunTests(ReleaseBuild release, ITestOutputHelper log)
{
    private const string SystemFonts = "/usr/share/fonts/truetype/dejavu";

    [Fact]
    public void Nothing_run_without_the_sdk_can_find_dotnet()
    {
        string sdk = Path.GetDirectoryName(new FileInfo(Run.Wait(Run.Command("sh", "-c", "command -v dotnet"), TimeSpan.FromSeconds(10)).Output.Trim())
            .ResolveLinkTarget(true)?.FullName ?? "/usr/share/dotnet/dotnet")!;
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
        // While it runs: the icon its window carries, as the window manager reads it.
        var icon = Task.Run(() => WindowIcon(xvfb.Display!, "Dodgewing", TimeSpan.FromSeconds(60)));
        var result = Run.Wait(start, TimeSpan.FromSeconds(120));
        log.WriteLine(result.Output);
        result.ShouldSucceed("the released game");
        Assert.Contains("first frame of scene \"scene01\" drawn", result.Output);
        Assert.StartsWith("_NET_WM_ICON(CARDINAL) = \tIcon (64 x 64):", icon.Result);
        // The release names no server: it plays offline, and says why once, rather than trying a loopback address.
        Assert.Contains("No game server address is configured", result.Output);
        Assert.DoesNotContain("127.0.0.1", result.Output);
        Assert.Matches(@"dodgewing: Dodgewing [0-9.]+ \(linux-x64, \.NET 10\.[0-9.]+\); this run's log: " + Regex.Escape(home) + "/.local/share/dodgewing/logs/dodgewing-", result.Output);

        // The last shot is of the menu (its first frame comes about 1.4 s after the start, the run lasts 6 s).
        string last = Directory.GetFiles(shots, "shot-*.png").Order(StringComparer.Ordinal).Last();
        var (distinct, dominant) = ImageStats.Of(PngReader.Read(last));
        Assert.True(distinct > 200 && dominant < 0.6, $"{last} looks blank: {distinct} colours, the commonest covers {dominant:P0}");
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    public void Version_and_help_answer_on_standard_output_and_open_nothing(string option)
    {
        string home = release.NewFolder("home");
        var start = WithoutSdk.Command(Path.Combine(release.Game, "dodgewing"), [option]);
        GameEnvironment(start, home, display: ""); // no display: a window would fail the run
        start.RedirectStandardError = true;
        var result = Run.Wait(start, TimeSpan.FromSeconds(60)).ShouldSucceed("dodgewing " + option);
        if (option == "--version") Assert.Equal($"dodgewing {release.Version}", result.Output.Trim());
        else Assert.StartsWith("usage: dodgewing [options]", result.Output);
        Assert.False(Directory.Exists(Path.Combine(home, ".local")), "the data folder was made: the game started");
    }

    /// <summary>A system library that is missing stops the start with one readable line, in the run's log too, and
    /// a small exit code, never the runtime's or the engine's stack trace. ICU is hidden from the process by
    /// covering its files.</summary>
    [SkippableFact]
    public void A_missing_system_library_stops_the_start_with_one_line_on_screen_and_in_the_log()
    {
        Skip.IfNot(WithoutSdk.HidesFolders, "no mount namespace here to hide a library in");
        string home = release.NewFolder("home");
        var icu = Directory.GetFiles("/usr/lib/x86_64-linux-gnu", "libicuuc.so.*").Select(f => new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f).Distinct();
        var start = WithoutSdk.Command(Path.Combine(release.Game, "dodgewing"), ["--quit-after", "3", "--mute"], icu);
        GameEnvironment(start, home, display: "");
        var result = Run.Wait(start, TimeSpan.FromSeconds(60));
        log.WriteLine(result.Output);

        Assert.Equal(4, result.ExitCode);
        const string line = "Dodgewing cannot start: the system lacks the ICU library (libicu)";
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("dodgewing: " + line, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", result.Output);
        Assert.DoesNotContain("Process terminated", result.Output);
        string logs = Path.Combine(home, ".local/share/dodgewing/logs");
        string runLog = Assert.Single(Directory.GetFiles(logs, "dodgewing-*.log"));
        Assert.Contains(line, File.ReadAllText(runLog));
    }

    /// <summary>Without OpenGL the window cannot be made; the player who started the game from a menu gets the
    /// reason in a message box, which waits for them (the game is ended here once the box is up).</summary>
    [SkippableFact]
    public void Without_opengl_a_message_box_says_why_and_waits_for_the_player()
    {
        Skip.IfNot(WithoutSdk.HidesFolders, "no mount namespace here to hide a library in");
        using var xvfb = new XvfbDisplay();
        Assert.True(xvfb.Display is not null, xvfb.FailureReason);
        string home = release.NewFolder("home");
        var gl = Directory.GetFiles("/usr/lib/x86_64-linux-gnu", "libGL.so.1*").Select(f => new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f).Distinct();
        var start = WithoutSdk.Command(Path.Combine(release.Game, "dodgewing"), ["--quit-after", "5", "--mute"], gl);
        GameEnvironment(start, home, xvfb.Display!);
        start.RedirectStandardOutput = start.RedirectStandardError = start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string box = WindowIcon(xvfb.Display!, StartFailureTitle, TimeSpan.FromSeconds(60), iconToo: false);
            lock (output) Assert.True(box.Length > 0, $"no message box appeared; the game said:\n{output}");
            Assert.False(game.HasExited, "the game did not wait for the player to read the box");
            lock (output) Assert.Contains("dodgewing: Dodgewing cannot start: ", output.ToString());
            string runLog = Assert.Single(Directory.GetFiles(Path.Combine(home, ".local/share/dodgewing/logs"), "dodgewing-*.log"));
            Assert.Contains("Dodgewing cannot start: ", File.ReadAllText(runLog));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
    }

    private const string StartFailureTitle = "Dodgewing cannot start";

    /// <summary>Waits for a top window of that title on the display and returns its _NET_WM_ICON as xprop shows it
    /// (or, without <paramref name="iconToo"/>, the window's line); empty when none came in time.</summary>
    private static string WindowIcon(string display, string title, TimeSpan limit, bool iconToo = true)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            var tree = Run.Wait(Run.Command("xwininfo", "-display", display, "-root", "-children"), TimeSpan.FromSeconds(10));
            string? window = tree.Output.Split('\n').FirstOrDefault(l => l.Contains($"\"{title}\"", StringComparison.Ordinal));
            if (window is not null && !iconToo) return window.Trim();
            if (window is not null)
            {
                string id = window.Trim().Split(' ')[0];
                string icon = Run.Wait(Run.Command("xprop", "-display", display, "-id", id, "_NET_WM_ICON"), TimeSpan.FromSeconds(10)).Output;
                if (icon.Contains("Icon (", StringComparison.Ordinal)) return icon;
            }
            Thread.Sleep(200);
        }
        return "";
    }

    [Fact]
    public async Task The_unpacked_server_answers_its_health_check_over_https()
    {
        string data = release.NewFolder("server-data");
        int port = FreeLoopbackPort();
        var start = WithoutSdk.Command(Path.Combine(release.Server, "Dodgewing.GameServer"),
            ["--urls", $"https://127.0.0.1:{port}", "--DataDir", data, "--Metrics:Url", "http://127.0.0.1:0"]);
        start.WorkingDirectory = release.Server;
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var server = new Process { StartInfo = start };
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            string ca = Path.Combine(data, "ca.pem");
            var deadline = DateTime.UtcNow.AddSeconds(90);
            HttpStatusCode? status = null;
            while (status is null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                if (File.Exists(ca)) status = await HealthAsync(port, ca);
                if (status is null) await Task.Delay(100);
            }
            lock (output) Assert.True(status == HttpStatusCode.OK, $"no 200 from /healthz over validated HTTPS (got {status?.ToString() ?? "nothing"}); the server said:\n{output}");
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
    }

    /// <summary>One GET /healthz, the server's certificate validated against its own authority and its address.</summary>
    internal static async Task<HttpStatusCode?> HealthAsync(int port, string caPem)
    {
        try
        {
            var handler = new SocketsHttpHandler();
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(caPem)) },
            };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync($"https://127.0.0.1:{port}/healthz");
            return answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Security.Cryptography.CryptographicException)
        {
            return null; // not listening yet, or the authority is still being written
        }
    }

    /// <summary>A player's session: a home of its own, the data folder in it, and the release's own settings, which
    /// name no game server (the game plays offline).</summary>
    internal static void GameEnvironment(ProcessStartInfo start, string home, string display)
    {
        start.Environment["HOME"] = home;
        foreach (string name in new[] { "XDG_DATA_HOME", "DODGEWING_DATA_DIR", "DODGEWING_SERVER_URL", "DODGEWING_SERVER_CA" })
            start.Environment.Remove(name);
        start.Environment["DISPLAY"] = display;
    }

    internal static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
