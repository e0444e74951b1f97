using System.Diagnostics;

namespace Dodgewing.Release.Tests.Support;

/// <summary>Both release archives, built once per test run by scripts/release into a temporary folder and unpacked
/// there; removed when the run ends.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Rid = "linux-x64";

    public ReleaseBuild()
    {
        RepoRoot = FindRepoRoot();
        Version = GameVersion(RepoRoot);
        Root = Directory.CreateTempSubdirectory("dodgewing-release-tests-").FullName;
        // DODGEWING_RELEASE_DIST names archives scripts/release already wrote, for going over these checks again
        // without publishing again; otherwise they are built here, once for the run.
        string? given = Environment.GetEnvironmentVariable("DODGEWING_RELEASE_DIST");
        string dist = string.IsNullOrEmpty(given) ? Path.Combine(Root, "dist") : Path.GetFullPath(given);
        Dist = dist;
        InstallCheckTools(RepoRoot);
        // Publishing both programs takes minutes on a busy machine; the bound only stops a hung build.
        Output = string.IsNullOrEmpty(given)
            ? Run.Wait(Run.Command(Path.Combine(RepoRoot, "scripts", "release"), "--out", dist), TimeSpan.FromMinutes(25))
                .ShouldSucceed("scripts/release").Output
            : $"archives given in {dist}";
        GameArchive = Path.Combine(dist, $"dodgewing-{Version}-{Rid}.tar.gz");
        ServerArchive = Path.Combine(dist, $"dodgewing-server-{Version}-{Rid}.tar.gz");
        Game = Unpack(GameArchive, "game");
        Server = Unpack(ServerArchive, "server");
    }

    /// <summary>What the checks use beyond what the game and its tests need: Debian's package checker, the unit
    /// analysis, the X tools that find a window and read its icon, and the core fonts X's own message box draws with.</summary>
    private static readonly string[] CheckTools =
    [
        "lintian lintian",
        "systemd-analyze systemd",
        "xwininfo x11-utils",
        "/usr/share/fonts/X11/misc/10x20-ISO8859-1.pcf.gz xfonts-base",
    ];

    private static void InstallCheckTools(string repoRoot)
    {
        string needs = string.Join(' ', CheckTools.Select(t => $"\"{t}\""));
        var start = Run.Command("bash", "-c", $"source scripts/lib/common.sh && DEBIAN_NEEDS=({needs}) && install_debian_needs");
        start.WorkingDirectory = repoRoot;
        Run.Wait(start, TimeSpan.FromMinutes(10)).ShouldSucceed("installing the release checks' tools");
    }

    public string RepoRoot { get; }
    /// <summary>The folder scripts/release wrote: both archives, both packages and SHA256SUMS.</summary>
    public string Dist { get; }
    public string GameDeb => Path.Combine(Dist, $"dodgewing_{Version}_amd64.deb");
    public string ServerDeb => Path.Combine(Dist, $"dodgewing-server_{Version}_amd64.deb");
    /// <summary>The game's version as its package information reports it: the informational version of the
    /// desktop host without a "+source" suffix.</summary>
    public string Version { get; }
    public string Root { get; }
    public string Output { get; }
    public string GameArchive { get; }
    public string ServerArchive { get; }
    /// <summary>The top folder of each unpacked archive.</summary>
    public string Game { get; }
    public string Server { get; }

    /// <summary>A fresh, empty folder inside the run's temporary folder.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    private string Unpack(string archive, string name)
    {
        Assert.True(File.Exists(archive), $"scripts/release wrote no {archive}:\n{Output}");
        string into = Directory.CreateDirectory(Path.Combine(Root, "unpacked-" + name)).FullName;
        Run.Wait(Run.Command("tar", "-xzf", archive, "-C", into), TimeSpan.FromMinutes(2)).ShouldSucceed("tar -x " + archive);
        var tops = Directory.GetFileSystemEntries(into);
        Assert.True(tops.Length == 1, $"{archive} should hold one top folder, not {string.Join(", ", tops.Select(Path.GetFileName))}");
        return tops[0];
    }

    private static string GameVersion(string repoRoot)
    {
        string dll = Path.Combine(repoRoot, "src", "Dodgewing.Desktop", "bin", "Release", "net10.0", "Dodgewing.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop host is not built ({dll}): scripts/test builds it before these tests");
        string version = FileVersionInfo.GetVersionInfo(dll).ProductVersion ?? "";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dodgewing.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Dodgewing.sln above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "release";
}
