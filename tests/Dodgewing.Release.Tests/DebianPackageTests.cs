/*
 * Checks the two Debian packages in two stages. The first tests examine them without installing:
 * lintian reads the .deb files, and systemd-analyze rates the service unit taken from the archive
 * or extracted from the package. The last test needs root and a machine without the packages; it
 * installs both, starts the game on a virtual display and the server under its own user, then
 * purges them and looks for leftovers. External commands go through Run, and their output is
 * mostly logged before it is judged, so that a failure can be read from the test log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit.Abstractions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>The two .deb packages: what Debian's checker says of them, the unit's exposure, and a real install
/// with apt-get, each program started from where the package put it, and a removal that leaves nothing behind.</summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class DebianPackageTests(ReleaseBuild release, ITestOutputHelper log)
{
    /// <summary>
    /// Names the system user and its group, and also the state folder under /var/lib; the unit, the
    /// package and these tests must agree on it.
    /// </summary>
    private const string ServerUser = "dodgewing-server";

    [Fact]
    public void Lintian_finds_no_error_in_either_package()
    {
        // A display limit of 0 lifts lintian's cap on repeats of one tag, so the failure message
        // can list every error line.
        var result = Run.Wait(Run.Command("lintian", "--tag-display-limit", "0", release.GameDeb, release.ServerDeb), TimeSpan.FromMinutes(10));
        log.WriteLine(result.Output);
        // Its exit code also counts warnings; errors are what a distribution refuses.
        var errors = result.Output.Split('\n').Where(l => l.StartsWith("E: ", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, "lintian:\n" + string.Join('\n', errors));
        // A checker that broke down may print no "E: " line at all, which would otherwise look
        // like a pass.
        Assert.DoesNotContain("internal error", result.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("archive")]
    [InlineData("package")]
    public void The_service_unit_leaves_the_server_little_exposure(string where)
    {
        string folder = release.NewFolder("unit");
        string unit = Path.Combine(folder, "dodgewing-server.service");
        if (where == "archive") File.Copy(Path.Combine(release.Server, "dodgewing-server.service"), unit);
        else File.Copy(Path.Combine(Extract(release.ServerDeb), "lib/systemd/system/dodgewing-server.service"), unit);

        // Offline mode rates the unit file itself instead of asking a running service manager, so
        // nothing has to be installed.
        var result = Run.Wait(Run.Command("systemd-analyze", "security", "--offline=true", "--no-pager", unit), TimeSpan.FromMinutes(2));
        log.WriteLine(result.Output);
        var score = Exposure().Match(result.Output);
        Assert.True(score.Success, "no exposure level in:\n" + result.Output);
        // Lower means less exposed, and both ends are allowed: 2.9 passes, 3.0 fails. The
        // invariant culture reads the decimal point alike under any locale.
        Assert.InRange(double.Parse(score.Groups[1].Value, CultureInfo.InvariantCulture), 0.0, 2.9);
    }

    [SkippableFact]
    public async Task Both_packages_install_run_from_their_places_and_purge_cleanly()
    {
        Skip.IfNot(Environment.UserName == "root", "apt-get installs as root only");
        // The purge at the end would take away an installation that the machine's owner uses, so
        // such a machine is skipped.
        Skip.If(Installed("dodgewing") || Installed("dodgewing-server"), "this machine has the packages installed already; they are left alone");
        // Noted before the install, because afterwards nothing tells a folder made by this run
        // from one that was there already.
        bool madeState = !Directory.Exists("/var/lib/" + ServerUser);
        Apt("install", release.GameDeb, release.ServerDeb);
        try
        {
            // The game: its folder, the command on the path, the menu entry, the icons and its description.
            Assert.Equal("/usr/lib/dodgewing/dodgewing", new FileInfo("/usr/games/dodgewing").ResolveLinkTarget(true)?.FullName);
            Run.Wait(Run.Command("desktop-file-validate", "/usr/share/applications/dodgewing.desktop"), TimeSpan.FromSeconds(30)).ShouldSucceed("desktop-file-validate");
            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
            {
                var icon = PngReader.Read($"/usr/share/icons/hicolor/{size}x{size}/apps/dodgewing.png");
                Assert.Equal((size, size), (icon.Width, icon.Height));
            }
            var meta = XDocument.Load("/usr/share/metainfo/dodgewing.metainfo.xml").Root!;
            Assert.Equal("dodgewing.desktop", meta.Element("launchable")?.Value);
            Assert.Equal(release.Version, meta.Element("releases")?.Element("release")?.Attribute("version")?.Value);
            Assert.True(File.Exists("/usr/share/doc/dodgewing/copyright") && File.Exists("/usr/share/doc/dodgewing/THIRD-PARTY-NOTICES.gz"));

            var version = Run.Wait(WithoutSdk.Command("/usr/games/dodgewing", ["--version"]), TimeSpan.FromSeconds(60)).ShouldSucceed("dodgewing --version");
            Assert.Equal($"dodgewing {release.Version}", version.Output.Trim());
            StartInstalledGame();

            // The server: its user, and the unit's command line run as that user, as systemd would run it.
            string passwd = Run.Wait(Run.Command("getent", "passwd", ServerUser), TimeSpan.FromSeconds(10)).ShouldSucceed("getent passwd").Output;
            Assert.Matches($@"^{ServerUser}:x:\d+:\d+:.*:/var/lib/{ServerUser}:/usr/sbin/nologin", passwd);
            await StartServerAsItsUnitWould();
        }
        finally
        {
            // Runs after a failed assertion too. Purge, unlike remove, also drops configuration
            // files and the package's record in dpkg.
            Apt("purge", "dodgewing", "dodgewing-server");
            if (madeState && Directory.Exists("/var/lib/" + ServerUser)) Directory.Delete("/var/lib/" + ServerUser, recursive: true);
        }
        foreach (string path in new[] { "/usr/lib/dodgewing", "/usr/lib/dodgewing-server", "/usr/games/dodgewing", "/usr/bin/dodgewing-server",
                     "/usr/share/applications/dodgewing.desktop", "/lib/systemd/system/dodgewing-server.service", "/usr/share/icons/hicolor/16x16/apps/dodgewing.png" })
            Assert.False(File.Exists(path) || Directory.Exists(path), $"{path} is still there after apt-get remove");
        // Both gone from dpkg's records too (the system user stays, as Debian keeps the users packages made).
        Assert.False(Known("dodgewing") || Known("dodgewing-server"));
    }

    /// <summary>The installed game from its command on the path: the menu is drawn, and no sound card is one line.</summary>
    private void StartInstalledGame()
    {
        // The display must outlive the game process, so it is disposed at the end of the method.
        using var xvfb = new XvfbDisplay();
        Assert.True(xvfb.Display is not null, xvfb.FailureReason);
        string home = release.NewFolder("home");
        // The quit option lets the game end by itself with an exit code to check; the 120 seconds
        // below are the outer limit.
        var start = WithoutSdk.Command("/usr/games/dodgewing", ["--quit-after", "5"]);
        ReleaseRunTests.GameEnvironment(start, home, xvfb.Display!);
        var result = Run.Wait(start, TimeSpan.FromSeconds(120));
        log.WriteLine(result.Output);
        result.ShouldSucceed("the installed game");
        Assert.Contains("first frame of scene \"scene01\" drawn", result.Output);
        // ALSA's own lines ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'", ...) are folded into one of the game's.
        Assert.DoesNotContain(result.Output.Split('\n'), l => l.StartsWith("ALSA lib ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rebuilds by hand what systemd would provide (state folder, user, umask, working directory),
    /// so the unit's own command line is tested without a running service manager.
    /// </summary>
    private async Task StartServerAsItsUnitWould()
    {
        string[] unit = File.ReadAllLines("/lib/systemd/system/dodgewing-server.service");
        // Returns the text after "name=": for "User=dodgewing-server" it skips 5 characters.
        // Single throws when a setting is missing or given twice.
        string Setting(string name) => unit.Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        Assert.Equal(ServerUser, Setting("User"));
        // Splits at spaces and knows nothing of quotes, so it suits a command line whose arguments
        // contain no spaces.
        string[] command = Setting("ExecStart").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("/usr/lib/dodgewing-server/Dodgewing.GameServer", command[0]);
        // What StateDirectory= makes before the start: the data folder, the service's own and closed to others.
        string state = "/var/lib/" + ServerUser;
        Directory.CreateDirectory(state);
        Run.Wait(Run.Command("chown", $"{ServerUser}:{ServerUser}", state), TimeSpan.FromSeconds(10)).ShouldSucceed("chown");
        File.SetUnixFileMode(state, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The unit's command line with a free loopback port for its address, and the metrics kept off the default port.
        int port = ReleaseRunTests.FreeLoopbackPort();
        // The health check below asks this port, so the unit must keep an argument that begins
        // with this address for the replacement to take effect.
        var args = command.Skip(1).Select(a => a.StartsWith("https://0.0.0.0:", StringComparison.Ordinal) ? $"https://127.0.0.1:{port}" : a)
            .Append("--Metrics:Url").Append("http://127.0.0.1:0").ToArray();
        Assert.Contains("--DataDir", args);

        // setpriv changes the user and group, then the shell applies the umask and folder. The
        // second "sh" fills $0, so "$@" is the server's path and arguments, passed on without
        // requoting. With exec the server replaces the shell and keeps the process id watched
        // here.
        var start = WithoutSdk.Command("setpriv", [$"--reuid={ServerUser}", $"--regid={ServerUser}", "--clear-groups", "--no-new-privs",
            "sh", "-c", $"umask {Setting("UMask")} && cd {Setting("WorkingDirectory")} && exec \"$@\"", "sh", command[0], .. args]);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var server = new Process { StartInfo = start };
        // Both handlers run on other threads, and StringBuilder is not thread-safe, hence the lock
        // on each use.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.Start();
        // Reading can begin only after the start. Both pipes are drained so that the server cannot
        // block on a full one.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            string ca = Path.Combine(state, "ca.pem");
            var deadline = DateTime.UtcNow.AddSeconds(90);
            System.Net.HttpStatusCode? status = null;
            // Stops at the first answer of any status, after 90 seconds, or as soon as the server
            // exits, so a crash at startup is reported without the full wait.
            while (status is null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                // The server writes its certificate authority file while starting; until it exists
                // there is nothing to verify the connection with.
                if (File.Exists(ca)) status = await ReleaseRunTests.HealthAsync(port, ca);
                if (status is null) await Task.Delay(100);
            }
            lock (output) Assert.True(status == System.Net.HttpStatusCode.OK, $"no 200 from /healthz of the installed server (got {status?.ToString() ?? "nothing"}):\n{output}");
            // What it made is its user's: it ran as that user, not as root.
            Assert.Equal(ServerUser, Run.Wait(Run.Command("stat", "-c", "%U", ca), TimeSpan.FromSeconds(10)).Output.Trim());
        }
        finally
        {
            // Stopped before the caller purges the package, since a running server would still be
            // using its files and its user.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Unpacks the package's files into a new folder without running its install scripts, so root
    /// is not needed.
    /// </summary>
    private string Extract(string deb)
    {
        string into = release.NewFolder("deb");
        Run.Wait(Run.Command("dpkg-deb", "-x", deb, into), TimeSpan.FromMinutes(2)).ShouldSucceed("dpkg-deb -x");
        return into;
    }

    private void Apt(string verb, params string[] what)
    {
        // Waits up to 300 seconds for another process to release the dpkg lock, well inside the 10
        // minutes allowed for the whole command.
        var start = Run.Command("apt-get", ["-y", "-q", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=300", verb, .. what]);
        // Keeps package scripts from asking questions that nobody is there to answer.
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        var result = Run.Wait(start, TimeSpan.FromMinutes(10));
        log.WriteLine(result.Output);
        result.ShouldSucceed($"apt-get {verb}");
    }

    /// <summary>
    /// True while dpkg has any record, even "deinstall ok config-files" after a plain remove; that
    /// is why the test of the purge uses this and not Installed.
    /// </summary>
    private static bool Known(string package) =>
        Run.Wait(Run.Command("dpkg-query", "-W", "-f=${Status}", package), TimeSpan.FromSeconds(30)).ExitCode == 0;

    private static bool Installed(string package) =>
        Run.Wait(Run.Command("dpkg-query", "-W", "-f=${Status}", package), TimeSpan.FromSeconds(30)).Output.Contains("install ok installed", StringComparison.Ordinal);

    /// <summary>
    /// Captures the number alone: "Overall exposure level for dodgewing-server.service: 1.8 OK"
    /// gives "1.8".
    /// </summary>
    [GeneratedRegex(@"Overall exposure level for \S+: ([0-9]+\.[0-9]+)")]
    private static partial Regex Exposure();
}
