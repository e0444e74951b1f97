using System.Diagnostics;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>install.sh into a temporary home, by the freedesktop conventions, and --uninstall back out of it.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class InstallTests(ReleaseBuild release)
{
    private const string Data = ".local/share/dodgewing";

    [Fact]
    public void Install_puts_program_menu_entry_and_icons_in_place_and_uninstall_leaves_the_home_as_it_was()
    {
        string home = release.NewFolder("home");
        // A home in use: saved data from an earlier install, another program's menu entry and command.
        Write(home, Data + "/preferences.json", "{\"saved\":1}");
        Write(home, ".local/share/applications/other.desktop", "[Desktop Entry]\n");
        Write(home, ".local/bin/other", "#!/bin/sh\n");
        var before = Snapshot(home);

        InstallScript(home).ShouldSucceed("install.sh");
        // A second install is an upgrade: it replaces the first, and one uninstall still removes everything.
        var installed = InstallScript(home).ShouldSucceed("install.sh, again");
        Assert.Contains("installed", installed.Output);

        string program = Path.Combine(home, ".local/lib/dodgewing/dodgewing");
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the installed program is not executable");
        Assert.Equal(program, new FileInfo(Path.Combine(home, ".local/bin/dodgewing")).ResolveLinkTarget(true)?.FullName);
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var icon = PngReader.Read(Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/dodgewing.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        string entry = Path.Combine(home, ".local/share/applications/dodgewing.desktop");
        Run.Wait(Run.Command("desktop-file-validate", entry), TimeSpan.FromSeconds(30)).ShouldSucceed("desktop-file-validate");
        string[] lines = File.ReadAllLines(entry);
        Assert.Contains($"Exec=\"{program}\"", lines);
        Assert.Contains("Icon=dodgewing", lines);

        // The installed program runs from where it was put (writing an icon needs no window).
        string probe = Path.Combine(home, "probe.png");
        Run.Wait(WithoutSdk.Command(program, ["--write-icon", probe, "--icon-size", "16"]), TimeSpan.FromSeconds(60)).ShouldSucceed("the installed program");
        File.Delete(probe);
        // Play leaves saved data behind; uninstalling must keep it.
        Write(home, Data + "/device-id", "abc");

        var removed = InstallScript(home, "--uninstall").ShouldSucceed("install.sh --uninstall");
        Assert.Contains("saved data was kept", removed.Output);
        var after = Snapshot(home);
        Assert.Equal(before.Append($"{Data}/device-id file 3").Order(StringComparer.Ordinal), after);
    }

    [Fact]
    public void Uninstall_removes_nothing_that_the_manifest_names_outside_the_install()
    {
        string home = release.NewFolder("home");
        InstallScript(home).ShouldSucceed("install.sh");
        Write(home, "notes.txt", "mine");
        Write(home, Data + "/preferences.json", "{}");
        string manifest = Path.Combine(home, ".local/lib/dodgewing/install-manifest.txt");
        // A manifest edited or damaged to name other files, or to climb out of the install's folders.
        File.AppendAllLines(manifest, [
            $"file {home}/notes.txt",
            $"file {home}/{Data}/preferences.json",
            $"file {home}/.local/lib/dodgewing/../../../notes.txt",
            $"dir {home}/{Data}",
        ]);

        InstallScript(home, "--uninstall").ShouldSucceed("install.sh --uninstall");
        Assert.Equal("mine", File.ReadAllText(Path.Combine(home, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(home, Data, "preferences.json")), "the saved data was removed");
        Assert.False(Directory.Exists(Path.Combine(home, ".local/lib/dodgewing")), "the program is still installed");
    }

    [Fact]
    public void Install_names_the_debian_packages_of_missing_system_libraries()
    {
        string home = release.NewFolder("home");
        // A system whose library cache knows only the C library: everything the window needs is missing.
        string bin = release.NewFolder("fake-bin");
        Write(bin, "ldconfig", "#!/bin/sh\necho '1 libs found in cache'\necho '\tlibc.so.6 (libc6,x86-64) => /lib/x86_64-linux-gnu/libc.so.6'\n");
        File.SetUnixFileMode(Path.Combine(bin, "ldconfig"), (UnixFileMode)0b111_101_101);

        var result = InstallScript(home, pathFirst: bin).ShouldSucceed("install.sh");
        Assert.Matches(@"sudo apt-get install libgl1 libglx-mesa0 libx11-6 libxext6 libicu7[0-9] libssl3(t64)?\n", result.Output);

        // On this machine the libraries are there: no such advice.
        string other = release.NewFolder("home");
        Assert.DoesNotContain("apt-get", InstallScript(other).ShouldSucceed("install.sh").Output);
    }

    private RunResult InstallScript(string home, string? argument = null, string? pathFirst = null)
    {
        var start = WithoutSdk.Command(Path.Combine(release.Game, "install.sh"), argument is null ? [] : [argument]);
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("DODGEWING_DATA_DIR");
        if (pathFirst is not null) start.Environment["PATH"] = pathFirst + ":" + start.Environment["PATH"];
        return Run.Wait(start, TimeSpan.FromSeconds(120));
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every entry under the home: its path, kind and size (files) or target (links), in order.</summary>
    private static List<string> Snapshot(string home)
    {
        var entries = new List<string>();
        foreach (var info in new DirectoryInfo(home).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            string rel = Path.GetRelativePath(home, info.FullName);
            entries.Add(info switch
            {
                _ when info.LinkTarget is { } target => $"{rel} link {target}",
                DirectoryInfo => $"{rel} dir",
                FileInfo file => $"{rel} file {file.Length}",
                _ => rel,
            });
        }
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }
}
