/*
 * Holds the replay reader to its refusals, starting from one sound run that a scripted player
 * records. Damaged turns that run into a bad file by case name: it either cuts or changes the
 * bytes, or reads the file, alters a value and writes it again, so that the check sum fits and a
 * later check has to catch the value. The theory compares the reader's whole message for each
 * case. The remaining tests cover a replay of another build, the memory a false length costs, the
 * limit on file size and the sound file's own round trip.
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
    /// Recorded on first use and shared by the tests, so it must not be changed in place: cases
    /// that alter a byte clone it, and a range such as sound[..8] makes a new array. A recording
    /// that throws is remembered too and fails each test that asks for it.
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
            // The deflater writes its last block when it is disposed, so the bytes are taken after
            // the using has ended.
            using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(frames);
            deflated = output.ToArray();
        }
        // The frame count, events, checks and end stay those of the sound run. The claimed length
        // need not be the true one: ten bytes can be written as twenty.
        return ReplayFile.Write(f.Build, f.Start, f.FrameCount, inflatedLength ?? frames.Length, deflated, f.Events, f.Checks, f.End);
    }

    /// <summary>The sound file with another start (the digest made anew, as the game's own writer makes it).</summary>
    private static byte[] WithStart(Func<RunStart, RunStart> change)
    {
        ReplayFile f = ReplayFile.Read(Sound.Value, null);
        return Rewrite(f, change(f.Start), f.Events, f.End);
    }

    /// <summary>
    /// Writes the file anew with some parts replaced; a build or checks left null stay the file's
    /// own. ReplayFile holds the frames inflated, so they are deflated again and carry the same
    /// play.
    /// </summary>
    private static byte[] Rewrite(ReplayFile f, RunStart start, ReplayEvent[] events, RunEnd end, ReplayBuild? build = null, ulong[]? checks = null)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(f.Frames);
        return ReplayFile.Write(build ?? f.Build, start, f.FrameCount, f.Frames.Length, output.ToArray(), events, checks ?? f.Checks, end);
    }

    private static byte[] WithClock(Func<Platform.Timing.ClockState, Platform.Timing.ClockState> change) => WithStart(s => s with { Clock = change(s.Clock) });

    /// <summary>A run of <paramref name="frames"/> frames of <paramref name="seconds"/> each, with as many checks as
    /// the recorder would take, and an end that agrees.</summary>
    private static byte[] RunOf(int frames, double seconds)
    {
        ReplayFile f = ReplayFile.Read(Sound.Value, null);
        var coded = new MemoryStream();
        var one = new byte[FrameCodec.MaxFrameBytes];
        double previous = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            // A frame is coded against the one before it: the first against 0 seconds, the others
            // against their own length, with an input that does not change. Write returns the
            // bytes it used, and just those are taken from the reused buffer.
            int n = FrameCodec.Write(one, seconds, previous, f.Start.PreviousInput, f.Start.PreviousInput);
            coded.Write(one, 0, n);
            previous = seconds;
            total += seconds;
        }
        byte[] inflated = coded.ToArray();
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(inflated);
        // One check for each whole second, up to the format's cap, so 5000 frames of 0 s get none.
        // Their values stay zero: only the count has to fit, since these files are refused before
        // they play.
        int checks = (int)Math.Min(Math.Floor(total), ReplayFormat.MaxChecks);
        return ReplayFile.Write(f.Build, f.Start, frames, inflated.Length, output.ToArray(), [], new ulong[checks], f.End with { Seconds = total });
    }

    private static byte[] Damaged(string kind)
    {
        byte[] sound = Sound.Value;
        switch (kind)
        {
            // Values no game produces, in files whose check sum is sound: each would make the engine run away.
            case "time scale 7.4e19": return WithClock(c => c with { TimeScale = 7.4e19f });
            case "time scale 3e38": return WithClock(c => c with { TimeScale = 3e38f });
            case "time scale 2": return WithClock(c => c with { TimeScale = 2 });
            case "clock time 1e300": return WithClock(c => c with { Time = 1e300 });
            case "real time 1e300": return WithClock(c => c with { RealTime = 1e300 });
            case "accumulator of a second": return WithClock(c => c with { Accumulator = 1 });
            case "more fixed steps than time": return WithClock(c => c with { FixedStepCount = 1L << 40 });
            case "screen 20000 wide": return WithStart(s => s with { ScreenWidth = 20000 });
            // Two such frames make two hours, well within the 24 a replay may hold, so the refusal
            // must come from the length of a single frame.
            case "a frame of an hour": return RunOf(frames: 2, seconds: 3600);
            // 3,600,000 frames of 1 s are 3,600,000 s, or 1000 hours. Each frame is just as long
            // as a frame may be, which leaves the total as the thing to refuse.
            case "a run of 1000 hours": return RunOf(frames: 3_600_000, seconds: 1);
            case "frames of no time": return RunOf(frames: 5000, seconds: 0);
            // A length that lies: a few bytes promise the most the format allows.
            case "frames that promise more than they hold": return WithFrames(new byte[10], inflatedLength: ReplayFormat.MaxInflatedFrameBytes);
            case "a check more than its seconds make":
            {
                ReplayFile f = ReplayFile.Read(sound, null);
                return Rewrite(f, f.Start, f.Events, f.End, checks: [.. f.Checks, 0UL]);
            }
            case "an end that lasts longer than its frames":
            {
                ReplayFile f = ReplayFile.Read(sound, null);
                return Rewrite(f, f.Start, f.Events, f.End with { Seconds = f.End.Seconds + 1 });
            }
            case "an advert result of no kind":
            {
                ReplayFile f = ReplayFile.Read(sound, null);
                // The 9 stands where the advert's result goes, and the reader has to refuse it as
                // no known kind. The event replaces the whole recorded list, so no other event can
                // be the cause.
                return Rewrite(f, f.Start, [new ReplayEvent(ReplayEventKind.AdvertResult, 3, 9)], f.End);
            }
            case "a ticket that is no ticket": return WithStart(s => s with { Ticket = "not-a-ticket" });
            // Texts that a refusal or the end state prints: no line breaks, nothing but what the game writes there.
            case "a game version of two lines":
            {
                ReplayFile f = ReplayFile.Read(sound, null);
                // This version also differs from the running build's, yet the expected message is
                // the one about plain text: that check has to come before the refusal that would
                // print the version with its line break.
                return Rewrite(f, f.Start, f.Events, f.End, build: new ReplayBuild("1.0\nplayed 1 frame", f.Build.ContentDigest, f.Build.CodeDigest));
            }
            case "an end score of two lines":
            {
                ReplayFile f = ReplayFile.Read(sound, null);
                return Rewrite(f, f.Start, f.Events, f.End with { ScoreText = "9.99\nthe end state is the recorded run's" });
            }
            case "empty": return [];
            case "foreign": return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];
            case "text": return "a replay, this file says, and nothing more"u8.ToArray();
            case "marker only": return sound[..8];
            case "cut in the header": return sound[..40];
            case "cut in the frames": return sound[..(sound.Length / 2)];
            // One missing byte is reported as a check sum that does not match, while the larger
            // cuts above are reported as truncated.
            case "last byte gone": return sound[..^1];
            case "a byte changed":
            {
                byte[] b = (byte[])sound.Clone();
                // Flipping one bit with exclusive or changes the byte whatever it was; writing a
                // fixed value might not.
                b[b.Length / 2] ^= 0x40;
                return b;
            }
            case "format 3":
            {
                byte[] b = (byte[])sound.Clone();
                // The format number follows the eight bytes of the marker. The check sum is not
                // made anew, so the expected message also shows that the format is looked at
                // before the sum.
                b[8] = 3;
                return b;
            }
            case "frames that do not parse": return WithFrames(Enumerable.Repeat((byte)0xFF, 300).ToArray());
            case "frames shorter than promised": return WithFrames(new byte[10], inflatedLength: 20);
            // The 64 bytes go into the file as they are, in place of deflated data, so the failure
            // comes from inflating and not from parsing.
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
    [InlineData("format 3", "is a replay of format 3; this game reads formats 1 to 2 (a newer game made it)")]
    [InlineData("time scale 7.4e19", "is damaged: its clock's time scale 7.4E+19 is out of bounds")]
    [InlineData("time scale 3e38", "is damaged: its clock's time scale 3E+38 is out of bounds")]
    [InlineData("time scale 2", "is damaged: its clock's time scale 2 is out of bounds")]
    [InlineData("clock time 1e300", "is damaged: its clock's time 1E+300 s is out of bounds")]
    [InlineData("real time 1e300", "is damaged: its clock's real time 1E+300 s is out of bounds")]
    [InlineData("accumulator of a second", "is damaged: its clock's step accumulator 1 s is out of bounds")]
    [InlineData("more fixed steps than time", "is damaged: its clock's fixed step count 1099511627776 is out of bounds")]
    [InlineData("screen 20000 wide", "is damaged (a count is out of bounds)")]
    [InlineData("a frame of an hour", "is damaged: frame 1 lasts 3600 s (a frame lasts at most 1 s)")]
    [InlineData("a run of 1000 hours", "claims a run of 1000 hours (a replay holds at most 24)")]
    [InlineData("frames of no time", "is damaged: 5000 frames in 0 s (at most 240 a second)")]
    [InlineData("frames that promise more than they hold", "is damaged (its frames promise more bytes than they can hold)")]
    [InlineData("a check more than its seconds make", "is damaged (its checks do not match its frames' seconds)")]
    [InlineData("an end that lasts longer than its frames", "is damaged (its end's seconds are not its frames' sum)")]
    [InlineData("an advert result of no kind", "is damaged (an advert result of no known kind)")]
    [InlineData("a game version of two lines", "is damaged (its game version is not plain text)")]
    [InlineData("an end score of two lines", "is damaged (its end's score is not plain text)")]
    [InlineData("a ticket that is no ticket", "is damaged (its run ticket is not 32 lowercase hexadecimal digits)")]
    [InlineData("frames that do not parse", "is damaged: frame 1 does not parse")]
    [InlineData("frames shorter than promised", "is damaged (its frames do not parse)")]
    [InlineData("frames not deflated", "is damaged (its frames do not parse)")]
    public void A_damaged_truncated_or_foreign_file_is_refused_with_its_one_line(string kind, string message)
    {
        // Assert.Throws accepts exactly this type, so an exception from the inflater or an index
        // out of range that escaped the reader would fail the case even though the file was
        // refused.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(Damaged(kind), RecordedPlay.Build));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_naming_both_builds()
    {
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(Damaged("another build"), RecordedPlay.Build));
        Assert.Equal($"was recorded by build 0.9.0 (code 000000000000, content 000000000000); this is build {RecordedPlay.Build}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_length_that_lies_costs_what_the_frames_take_not_what_it_promised()
    {
        // A million frames may take 500 MB inflated; these ten bytes deflated make far less.
        ReplayFile f = ReplayFile.Read(Sound.Value, null);
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(new byte[10]);
        // The frame count is raised together with the length, so the claim of 524,288,000 bytes
        // gets past the check on what the frames can hold. The refusal then comes while inflating,
        // which is where a buffer sized by the claim would show.
        byte[] bomb = ReplayFile.Write(f.Build, f.Start, 1_000_000, 500 * 1024 * 1024, output.ToArray(), [], [], f.End);

        // The counter belongs to the current thread, so tests running beside this one do not add
        // to it. It counts what was allocated, even if it has been freed since.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(bomb, RecordedPlay.Build));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("is damaged (its frames do not parse)", e.Message);
        Assert.True(allocated < 8 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_file_over_64_MB_is_refused_before_it_is_read()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "huge.dwreplay");
        using (var f = File.Create(path))
        {
            f.Write(Sound.Value);
            // Lengthens the file to one byte over the limit without writing the rest. It still
            // begins as a sound replay, so the size alone is the reason to refuse it.
            f.SetLength(ReplayFormat.MaxFileBytes + 1);
        }
        using var stream = File.OpenRead(path);
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(stream, RecordedPlay.Build));
        Assert.Equal("is larger than 64 MB: not a replay this game reads", e.Message);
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
        // Four seconds of play at about one check a second; the range leaves room for one more or
        // less.
        Assert.InRange(f.Checks.Length, 3, 5);
        // Reading back the right values is not enough: the file also has to play to the same end
        // that it recorded.
        Assert.Equal(f.End, new ReplayPlayer(f, ShippedSettings.Offline).PlayToEnd());
    }
}
