/*
 * Runs sha256sum, tar and scripts/release as separate processes and judges them by exit code,
 * output and the bytes on disk. The digest test reads the release held by the shared ReleaseBuild,
 * then a damaged copy of it; the other two call scripts/release again with a --server address, one
 * expecting a full build and one a refusal. Copies and new builds go to folders from NewFolder, so
 * the release that the collection's other tests read is left as it was.
 */
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>What lets someone check that a release is what was built: the digests beside it, and the same sources
/// giving the same bytes.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class IntegrityTests(ReleaseBuild release)
{
    [Fact]
    public void SHA256SUMS_names_every_archive_and_package_and_each_digest_holds()
    {
        string sums = Path.Combine(release.Dist, "SHA256SUMS");
        // A line is the digest, two spaces and the name; the limit of 2 keeps a name that itself
        // holds two spaces whole. Both sides are sorted, so the order in the file is free, but a
        // missing, extra or repeated name fails.
        var names = File.ReadAllLines(sums).Select(l => l.Split("  ", 2)[1]).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { Path.GetFileName(release.GameArchive), Path.GetFileName(release.ServerArchive), Path.GetFileName(release.GameDeb), Path.GetFileName(release.ServerDeb) }
            .Order(StringComparer.Ordinal), names);
        // --strict makes a malformed line fail as well as a wrong digest. The names are relative,
        // hence the working folder.
        var check = Run.Command("sha256sum", "--check", "--strict", "SHA256SUMS");
        check.WorkingDirectory = release.Dist;
        Run.Wait(check, TimeSpan.FromMinutes(2)).ShouldSucceed("sha256sum --check");

        // A changed byte is caught: the digests are of these files, not of whatever lies there.
        string copy = release.NewFolder("sums");
        foreach (string file in Directory.GetFiles(release.Dist)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        using (var archive = File.Open(Path.Combine(copy, Path.GetFileName(release.ServerDeb)), FileMode.Open, FileAccess.ReadWrite))
        {
            // Reading moves the position past the byte, so a second seek is needed or the write
            // would append. XOR with 0xFF flips all eight bits (0x00 becomes 0xFF), so the byte is
            // sure to change.
            archive.Seek(-1, SeekOrigin.End);
            int last = archive.ReadByte();
            archive.Seek(-1, SeekOrigin.End);
            archive.WriteByte((byte)(last ^ 0xFF));
        }
        var tampered = Run.Command("sha256sum", "--check", "--quiet", "SHA256SUMS");
        tampered.WorkingDirectory = copy;
        Assert.NotEqual(0, Run.Wait(tampered, TimeSpan.FromMinutes(2)).ExitCode);
    }

    /// <summary>A second release of the same sources, this one for a game server of its own: the server's archive and
    /// package are the same bytes, and the game names that server.</summary>
    [Fact]
    public void A_second_build_gives_the_same_server_bytes_and_a_given_server_address_reaches_the_game()
    {
        const string url = "https://play.example.org:5443/api/vornelRequest";
        string again = release.NewFolder("dist-again");
        Run.Wait(Run.Command(Path.Combine(release.RepoRoot, "scripts", "release"), "--server", url, "--out", again), TimeSpan.FromMinutes(25))
            .ShouldSucceed("scripts/release --server");
        // Only the server's files are compared: --server changes the settings inside the game's
        // archive.
        foreach (string name in new[] { Path.GetFileName(release.ServerArchive), Path.GetFileName(release.ServerDeb) })
        {
            byte[] first = File.ReadAllBytes(Path.Combine(release.Dist, name));
            byte[] second = File.ReadAllBytes(Path.Combine(again, name));
            Assert.True(first.AsSpan().SequenceEqual(second), $"{name} differs between two builds of the same sources ({first.Length} and {second.Length} bytes)");
        }
        string top = Path.GetFileName(release.Game);
        string settings = Run.Wait(Run.Command("tar", "-xzOf", Path.Combine(again, Path.GetFileName(release.GameArchive)), $"{top}/dodgewing.settings.json"),
            TimeSpan.FromMinutes(2)).ShouldSucceed("tar").Output;
        using var json = System.Text.Json.JsonDocument.Parse(settings);
        Assert.Equal(url, json.RootElement.GetProperty("ServerUrl").GetString());
    }

    [Theory]
    [InlineData("ftp://play.example.org/")]
    [InlineData("https://play.example.org/\"; touch /tmp/x; \"")]
    [InlineData("https://play.example.org/a|b")]
    public void A_server_address_that_is_no_plain_url_is_refused_before_anything_is_built(string url)
    {
        string out_ = release.NewFolder("dist-refused");
        var result = Run.Wait(Run.Command(Path.Combine(release.RepoRoot, "scripts", "release"), "--server", url, "--out", out_), TimeSpan.FromMinutes(1));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--server needs an http(s) URL", result.Output);
        // NewFolder made this folder empty, so any entry would be the script's work.
        Assert.Empty(Directory.GetFileSystemEntries(out_));
    }
}
