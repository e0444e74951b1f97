/*
 * Pins down how a replay file identifies the build that wrote it and when reading refuses it. A
 * scripted run recorded once in Ticketed serves the tests that need an ordinary file, and
 * Rewritten puts another build's identity on such a file. ReplayFile.Read compares identities when
 * given a build and skips the comparison when given null, so the tests pass null to look inside a
 * file that would otherwise be refused. The remaining tests compare digests and identities
 * directly.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Dodgewing.Platform.Settings;
using Dodgewing.Replay;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>The build a replay names: its code and its content, told apart in every refusal; the ticket beside the
/// seed; and files of the first format, which name neither.</summary>
public class ReplayBuildTests
{
    /// <summary>
    /// Lazy runs the three scripted seconds once and hands the same array to each reader, so a test
    /// must not write into it; Rewritten builds a new file instead.
    /// </summary>
    private static readonly Lazy<byte[]> Ticketed = new(() =>
    {
        using var play = new RecordedPlay(seed: 31, ticket: new string('7', 31) + "a");
        new ScriptedPlayer(play).Play(3);
        return play.Leave().File;
    });

    [Fact]
    public void The_header_records_the_ticket_and_the_code_of_the_build()
    {
        ReplayFile f = ReplayFile.Read(Ticketed.Value, RecordedPlay.Build);

        Assert.Equal((31, new string('7', 31) + "a"), (f.Start.Seed, f.Start.Ticket));
        Assert.Equal(ReplayBuilds.CodeDigestOf(ReplayBuilds.SimulationAssemblies), f.Build.CodeDigest);
        Assert.Equal(32, f.Build.CodeDigest.Length);
    }

    [Fact]
    public void A_ticket_not_of_a_tickets_form_is_recorded_as_none_and_the_replay_stays_readable()
    {
        // The space and line break keep this text from being a ticket. The seed 32 must still come
        // back, so only the ticket is dropped.
        using var play = new RecordedPlay(seed: 32, ticket: "ticket\nwith a line break");
        new ScriptedPlayer(play).Play(2);

        ReplayFile f = ReplayFile.Read(play.Leave().File, RecordedPlay.Build);

        Assert.Equal((32, ""), (f.Start.Seed, f.Start.Ticket));
    }

    [Fact]
    public void The_code_digest_covers_each_simulation_assembly()
    {
        // Swapping in the test assembly at one position at a time shows that both positions count;
        // the last comparison shows that order counts too.
        Assembly game = typeof(ReplayBuilds).Assembly, engine = typeof(Platform.GameWorld).Assembly, other = typeof(ReplayBuildTests).Assembly;
        byte[] digest = ReplayBuilds.CodeDigestOf([game, engine]);

        Assert.Equal(digest, RecordedPlay.Build.CodeDigest);
        Assert.NotEqual(digest, ReplayBuilds.CodeDigestOf([game, other]));
        Assert.NotEqual(digest, ReplayBuilds.CodeDigestOf([other, engine]));
        Assert.NotEqual(digest, ReplayBuilds.CodeDigestOf([engine, game]));
    }

    /// <summary>
    /// Indexes start at zero: 6 is the seventh byte, the first past the sixth, and 31 is the last
    /// of the code digest's 32.
    /// </summary>
    [Theory]
    // which digest differs, at which byte
    [InlineData("code", 6)]
    [InlineData("code", 31)]
    [InlineData("content", 6)]
    [InlineData("content", 20)]
    public void Builds_whose_digests_differ_past_the_sixth_byte_are_told_apart_in_the_refusal(string digest, int at)
    {
        ReplayBuild here = RecordedPlay.Build;
        // The bit is flipped in clones, because writing into the arrays of here would alter both
        // sides of the comparison.
        byte[] code = (byte[])here.CodeDigest.Clone(), content = (byte[])here.ContentDigest.Clone();
        (digest == "code" ? code : content)[at] ^= 1;
        var there = new ReplayBuild(here.GameVersion, content, code);

        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(Rewritten(Ticketed.Value, there), here));

        string recorded = there.Against(here), ours = here.Against(there);
        Assert.Equal($"was recorded by build {recorded}; this is build {ours}", e.Message);
        Assert.NotEqual(recorded, ours);
        Assert.Equal(here.ToString(), new ReplayBuild(here.GameVersion, here.ContentDigest, here.CodeDigest).Against(here));
    }

    [Fact]
    public void A_file_of_the_first_format_reads_with_no_ticket_names_no_code_and_still_plays_to_its_end()
    {
        // The same bytes are read with null, which succeeds, and with the current build, which is
        // refused; the replay then runs from the unchecked read.
        byte[] old = File.ReadAllBytes(FixturePath("format-1"));

        ReplayFile f = ReplayFile.Read(old, null);
        var refusal = Assert.Throws<ReplayException>(() => ReplayFile.Read(old, RecordedPlay.Build));
        var replay = new ReplayPlayer(f, ShippedSettings.Offline);
        RunEnd end = replay.PlayToEnd();

        Assert.Equal(("", 0), (f.Start.Ticket, f.Build.CodeDigest.Length));
        Assert.StartsWith($"was recorded by build {f.Build.GameVersion} (content ", refusal.Message);
        Assert.Null(replay.Divergence);
        Assert.Equal(f.End, end);
    }

    [Fact]
    public void Each_settings_object_gets_the_identity_of_its_own_content()
    {
        // The content is the game scene built and started under the settings given: without the saved data's
        // passwords no record is made, and the scene starts otherwise.
        ReplayBuild shipped = ReplayBuilds.Current(ShippedSettings.Offline);
        ReplayBuild bare = ReplayBuilds.Current(new GameSettings());

        Assert.False(shipped.SameAs(bare));
        Assert.True(shipped.SameAs(ReplayBuilds.Current(ShippedSettings.Offline)));
        // Equal code digests show that the two identities differ through content alone.
        Assert.Equal(shipped.CodeDigest, bare.CodeDigest);
    }

    private static byte[] Rewritten(byte[] file, ReplayBuild build)
    {
        ReplayFile f = ReplayFile.Read(file, null);
        var output = new MemoryStream();
        // Frames is held uncompressed while Write takes it deflated, along with its plain length.
        // The stream must be disposed before ToArray, since disposal writes out the last
        // compressed data.
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(f.Frames);
        return ReplayFile.Write(build, f.Start, f.FrameCount, f.Frames.Length, output.ToArray(), f.Events, f.Checks, f.End);
    }

    /// <summary>
    /// The compiler fills in here with this source file's path, so callers leave it out, and the
    /// fixtures are looked up in the source tree, not the output folder.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name + ".dwreplay");
}
