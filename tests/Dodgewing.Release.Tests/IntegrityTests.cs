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
        var names = File.ReadAllLines(sums).Select(l => l.Split("  ", 2)[1]).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { Path.GetFileName(release.GameArchive), Path.GetFileName(release.ServerArchive), Path.GetFileName(release.GameDeb), Path.GetFileName(release.ServerDeb) }
            .Order(StringComparer.Ordinal), names);
        var check = Run.Command("sha256sum", "--check", "--strict", "SHA256SUMS");
        check.WorkingDirectory = release.Dist;
        Run.Wait(check, TimeSpan.FromMinutes(2)).ShouldSucceed("sha256sum --check");

        // A changed byte is caught: the digests are of these files, not of whatever lies there.
        string copy = release.NewFolder("sums");
        foreach (string file in Directory.GetFiles(release.Dist)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        using (var archive = File.Open(Path.Combine(copy, Path.GetFileName(release.ServerDeb)), FileMode.Open, FileAccess.ReadWrite))
        {
            archive.Seek(-1, SeekOrigin.End);
            int last = archive.ReadByte();
            archive.Seek(-1, SeekOrigin.End);
            archive.WriteByte((byte)(last ^ 0xFF));
        }
        var tampered = Run.Command("sha256sum", "--check", "--quiet", "SHA256SUMS");
        tampered.WorkingDirectory = copy;
        Assert.NotEqual(0, Run.Wait(tampered, TimeSpan.FromMinutes(2)).ExitCode);
    }

    [Fact]
    public void The_server_is_built_to_the_same_bytes_a_second_time()
    {
        string again = release.NewFolder("dist-again");
        Run.Wait(Run.Command(Path.Combine(release.RepoRoot, "scripts", "release"), "--only", "server", "--out", again), TimeSpan.FromMinutes(20))
            .ShouldSucceed("scripts/release --only server");
        foreach (string name in new[] { Path.GetFileName(release.ServerArchive), Path.GetFileName(release.ServerDeb) })
        {
            byte[] first = File.ReadAllBytes(Path.Combine(release.Dist, name));
            byte[] second = File.ReadAllBytes(Path.Combine(again, name));
            Assert.True(first.AsSpan().SequenceEqual(second), $"{name} differs between two builds of the same sources ({first.Length} and {second.Length} bytes)");
        }
    }
}
