/*
 * Checks that ReplayFile.Read refuses a file it cannot play with one exact message, and that a
 * sound file reads back and replays to its recorded end. One recording is made at first use and
 * shared; Damaged derives the bad files from it by cutting, changing a byte or rebuilding it with
 * other frames, or makes them from scratch. The expected messages also fix the order of the
 * reader's checks, so each kind of damage must leave the earlier checks satisfied to reach the one
 * it is meant for.
 */
using Dodgewing.Shared;
using System.IO.Compression;
using Dodgewing.Replay;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>Files that are no replay of this build: each is refused with its one line, before anything plays.</summary>
public class DamagedReplayTests
{
    /// <summary>
    /// Recorded once and shared by the tests, so the array must not be written to: code that
    /// changes a byte clones it first, and the range expressions make copies.
    /// </summary>
    private static readonly Lazy<byte[]> Sound = new(() => Record(RecordedPlay.Build));

    private static byte[] Record(ReplayBuild build)
    {
        using var play = new RecordedPlay(seed: 11, build: build);
        new ScriptedPlayer(play).Play(4);
        return play.Leave().File;
    }

    /// <summary>The sound file with its frames replaced by <paramref name="frames"/> (the digest made anew).</summary>
    private static byte[] WithFrames(byte[] frames, int? inflatedLength = null, byte[]? deflated = null)
    {
        ReplayFile f = ReplayFile.Read(Sound.Value, null);
        if (deflated is null)
        {
            var output = new MemoryStream();
            // The inner using closes the compressor before the bytes are taken, because its last
            // block is written only on closing.
            using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(frames);
            deflated = output.ToArray();
        }
        // Writing the file anew gives it a matching check sum, so the reader gets past that check
        // and fails on the frames themselves. A given inflatedLength replaces the true length in
        // the file.
        return ReplayFile.Write(f.Build, f.Start, f.FrameCount, inflatedLength ?? frames.Length, deflated, f.Events, f.Checks, f.End);
    }

    private static byte[] Damaged(string kind)
    {
        byte[] sound = Sound.Value;
        switch (kind)
        {
            case "empty": return [];
            case "foreign": return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];
            case "text": return "a replay, this file says, and nothing more"u8.ToArray();
            // Keeps just the eight bytes of the marker, so the file is recognised as a replay and
            // then found too short.
            case "marker only": return sound[..8];
            case "cut in the header": return sound[..40];
            case "cut in the frames": return sound[..(sound.Length / 2)];
            case "last byte gone": return sound[..^1];
            case "a byte changed":
            {
                byte[] b = (byte[])sound.Clone();
                // Flips one bit, so the byte is certain to differ while the length stays the same;
                // the file is complete and only the check sum can tell.
                b[b.Length / 2] ^= 0x40;
                return b;
            }
            case "format 2":
            {
                byte[] b = (byte[])sound.Clone();
                // The format number follows the marker. The check sum is not made anew here, yet
                // the expected message names the format, so the format must be checked before the
                // sum.
                b[8] = 2;
                return b;
            }
            case "frames that do not parse": return WithFrames(Enumerable.Repeat((byte)0xFF, 300).ToArray());
            // Ten bytes are really packed while the file promises 20.
            case "frames shorter than promised": return WithFrames(new byte[10], inflatedLength: 20);
            // The bytes go in unpacked. The low bits of 0xEE announce block type 3, which deflate
            // reserves as invalid, so inflating fails at the first block.
            case "frames not deflated": return WithFrames([], inflatedLength: 64, deflated: Enumerable.Repeat((byte)0xEE, 64).ToArray());
            case "another build": return Record(new ReplayBuild("0.9.0", new byte[32]));
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("empty", "is not a replay (it lacks the replay marker)")]
    [InlineData("foreign", "is not a replay (it lacks the replay marker)")]
    [InlineData("text", "is not a replay (it lacks the replay marker)")]
    [InlineData("marker only", "is truncated")]
    [InlineData("cut in the header", "is truncated")]
    [InlineData("cut in the frames", "is truncated")]
    [InlineData("last byte gone", "is damaged (its check sum does not match)")]
    [InlineData("a byte changed", "is damaged (its check sum does not match)")]
    [InlineData("format 2", "is a replay of format 2; this game reads format 1")]
    [InlineData("frames that do not parse", "is damaged: frame 1 does not parse")]
    [InlineData("frames shorter than promised", "is damaged (its frames do not parse)")]
    [InlineData("frames not deflated", "is damaged (its frames do not parse)")]
    public void A_damaged_truncated_or_foreign_file_is_refused_with_its_one_line(string kind, string message)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(Damaged(kind), RecordedPlay.Build));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_naming_both_builds()
    {
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(Damaged("another build"), RecordedPlay.Build));
        Assert.Equal($"was recorded by build 0.9.0 (content 000000000000); this is build {RecordedPlay.Build}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_file_over_64_MB_is_refused_before_it_is_read()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "huge.dwreplay");
        using (var f = File.Create(path))
        {
            // Starts with a sound replay and is then stretched to one byte over the limit, so its
            // size is the reason for the refusal and no 64 MB have to be written out.
            f.Write(Sound.Value);
            f.SetLength(ReplayFormat.MaxFileBytes + 1);
        }
        using var stream = File.OpenRead(path);
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(stream, RecordedPlay.Build));
        Assert.Equal("is larger than 64 MB: not a replay this game reads", e.Message);
        // The position has not moved, so the size was judged without reading a byte.
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void A_sound_file_reads_back_to_what_was_recorded()
    {
        ReplayFile f = ReplayFile.Read(Sound.Value, RecordedPlay.Build);
        Assert.Equal(11, f.Start.Seed);
        Assert.Equal((1080, 1920), (f.Start.ScreenWidth, f.Start.ScreenHeight));
        Assert.Equal("plane1", f.Start.CurrentPlane);
        Assert.Equal(3, f.Start.Hearts);
        Assert.Equal(new PlaneStart("plane1", "Y", "Y", 3, 1, 8, 0.5f), f.Start.Planes[0]);
        Assert.Equal((40f, 10f, 2f), (f.Start.WoodBoxRand, f.Start.SilverBoxRand, f.Start.GoldBoxRand));
        Assert.InRange(f.Checks.Length, 3, 5);
        // Plays the recorded input again from the recorded start; an equal end shows that the file
        // holds all that the run depends on.
        Assert.Equal(f.End, new ReplayPlayer(f, ShippedSettings.Offline).PlayToEnd());
    }
}
