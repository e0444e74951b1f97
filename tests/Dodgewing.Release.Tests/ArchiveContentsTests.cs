/*
 * Inspects the unpacked game and server folders of a finished release without starting either
 * program. The tests take their paths and version from the shared ReleaseBuild and write nothing
 * there, so their order does not matter. One table of entries drives the checks of presence, size
 * and permissions; the other tests read the shipped texts, the default settings, the service unit
 * and the icons.
 */
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

[Collection(ReleaseCollection.Name)]
public sealed class ArchiveContentsTests(ReleaseBuild release)
{
    [Fact]
    public void Archives_are_named_by_the_games_version_and_hold_one_folder_each()
    {
        // The pattern is anchored at the start alone, so "1.2.3" and "1.2.3-rc1" both pass while
        // "1.2" fails.
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+", release.Version);
        Assert.Equal($"dodgewing-{release.Version}-linux-x64", Path.GetFileName(release.Game));
        Assert.Equal($"dodgewing-server-{release.Version}-linux-x64", Path.GetFileName(release.Server));
    }

    /// <summary>
    /// Rows for the test below. A file without a row goes unchecked there, so a newly shipped file
    /// needs its own row.
    /// </summary>
    public static TheoryData<string, string, bool> Entries() => new()
    {
        // archive, path inside its top folder, executable
        { "game", "dodgewing", true },
        { "game", "install.sh", true },
        { "game", "dodgewing.settings.json", false },
        { "game", "dodgewing.desktop", false },
        { "game", "README.txt", false },
        { "game", "fonts/DejaVuSans.ttf", false },
        { "game", "fonts/DejaVuSans-Bold.ttf", false },
        { "game", "fonts/LICENSE", false },
        { "game", "LICENSE", false },
        { "game", "THIRD-PARTY-NOTICES", false },
        { "game", "libSDL2-2.0.so.0", true },
        { "game", "libopenal.so", true },
        { "server", "Dodgewing.GameServer", true },
        { "server", "appsettings.json", false },
        { "server", "dodgewing-server.service", false },
        { "server", "README.md", false },
        { "server", "LICENSE", false },
        { "server", "THIRD-PARTY-NOTICES", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_archive_holds_what_its_program_needs(string archive, string path, bool executable)
    {
        string file = Path.Combine(archive == "game" ? release.Game : release.Server, path);
        Assert.True(File.Exists(file), $"{path} is missing from the {archive} archive");
        Assert.True(new FileInfo(file).Length > 0, $"{path} is empty");
        var mode = File.GetUnixFileMode(file);
        Assert.True(mode.HasFlag(UnixFileMode.OtherRead), $"{path} is not readable by all ({mode})");
        // Compared both ways: a program with mode 0755 matches true and a text with 0644 matches
        // false, so a data file that gains the execute bit fails just as a program that loses it.
        Assert.Equal(executable, mode.HasFlag(UnixFileMode.OtherExecute));
    }

    [Fact]
    public void Texts_name_this_version_and_nothing_is_left_unfilled_or_for_debugging()
    {
        string player = File.ReadAllText(Path.Combine(release.Game, "README.txt"));
        string operators = File.ReadAllText(Path.Combine(release.Server, "README.md"));
        foreach (string text in new[] { player, operators })
        {
            Assert.Contains(release.Version, text);
            Assert.DoesNotContain("@VERSION@", text);
        }
        // What a player must be able to find: how to uninstall, and where the saved data lives.
        Assert.Contains("install.sh --uninstall", player);
        Assert.Contains("~/.local/share/dodgewing", player);
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(release.Game, "fonts", "LICENSE")));

        // Without --server the release names no game server: a player has none on loopback.
        using (var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(release.Game, "dodgewing.settings.json"))))
            Assert.Equal("", settings.RootElement.GetProperty("ServerUrl").GetString());

        string unit = File.ReadAllText(Path.Combine(release.Server, "dodgewing-server.service"));
        foreach (string line in new[] { "User=dodgewing-server", "StateDirectory=dodgewing-server", "Restart=on-failure", "--DataDir /var/lib/dodgewing-server" })
            Assert.Contains(line, unit);

        // The search starts at the root, which may hold more than the two folders. The "/" added
        // to each name keeps out siblings that merely begin alike, such as an archive file named
        // after its folder.
        var leftovers = Directory.EnumerateFiles(release.Root, "*", SearchOption.AllDirectories)
            .Where(f => f.StartsWith(release.Game + "/", StringComparison.Ordinal) || f.StartsWith(release.Server + "/", StringComparison.Ordinal))
            .Where(f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".Development.json", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal))
            .ToArray();
        Assert.Empty(leftovers);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_icons_are_the_games_art_at_their_sizes(int size)
    {
        var icon = PngReader.Read(Path.Combine(release.Game, "icons", $"dodgewing-{size}.png"));
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0u, icon.Rgba[0] & 0xFF); // a clear corner around the rounded tile
        // The centre pixel must be opaque. Pixels lie row by row, so at size 16 the index is 8 *
        // 16 + 8 = 136.
        Assert.Equal(255u, icon.Rgba[size / 2 * size + size / 2] & 0xFF);
        // The bar rises with the size: 16 px needs at least 17 distinct values, 256 px at least
        // 257.
        Assert.True(ImageStats.Of(icon).Distinct > size, $"the {size} px icon is nearly flat");
    }
}
