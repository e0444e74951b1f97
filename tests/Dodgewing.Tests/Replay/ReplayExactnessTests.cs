/*
 * Records scripted runs with RecordedPlay, decodes the recorded bytes into a ReplayFile and plays
 * them back through a ReplayPlayer. One test expects the playback to use up the frames and reach
 * the recorded end without a divergence. The other alters a single input of the playback and
 * expects it to report the second where it parted from the run. Recording comes first in both,
 * since the check values and the end of the live run are what the playback is measured against.
 */
using Dodgewing.Shared;
using Dodgewing.Replay;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>Runs recorded live and played again in a fresh world: the same game at every second.</summary>
public class ReplayExactnessTests
{
    /// <summary>
    /// Leave must run before the using disposes the world, because leaving the game scene is what
    /// ends the run and adds it to the list of runs. The player comes back for its counters, which
    /// are plain numbers and stay readable after the world is gone.
    /// </summary>
    private static (RecordedRun Run, ScriptedPlayer Player) Record(int seed, double seconds)
    {
        using var play = new RecordedPlay(seed);
        var player = new ScriptedPlayer(play);
        player.Play(seconds);
        return (play.Leave(), player);
    }

    [Fact]
    public void A_two_minute_run_with_a_boss_a_death_and_a_continue_replays_with_every_check_value_equal()
    {
        var (run, player) = Record(seed: 7, seconds: 120);

        Assert.True(player.SawBossFight, "a boss came");
        Assert.True(player.Deaths >= 1, "the plane died");
        Assert.True(player.Continues >= 1, "the run went on after a death");
        ReplayFile file = ReplayFile.Read(run.File, RecordedPlay.Build);
        // The file holds about one check value per second of play. The range leaves one either
        // way, since uneven frames make the run stop a little past 120 s.
        Assert.InRange(file.Checks.Length, 119, 121);

        var replay = new ReplayPlayer(file, ShippedSettings.Offline);
        RunEnd end = replay.PlayToEnd();

        Assert.Null(replay.Divergence);
        Assert.Equal(file.FrameCount, replay.Frame);
        Assert.Equal(run.End, end);
        Assert.Equal(file.End, end);
    }

    [Theory]
    // what the playback is given that the run did not have
    [InlineData("seed")]
    [InlineData("hearts")]
    [InlineData("plane")]
    [InlineData("frame")]
    public void A_playback_that_departs_from_the_run_stops_at_the_first_second_that_differs(string change)
    {
        var (run, _) = Record(seed: 3, seconds: 30);
        ReplayFile file = ReplayFile.Read(run.File, RecordedPlay.Build);
        RunStart start = file.Start;
        byte[] frames = (byte[])file.Frames.Clone();
        switch (change)
        {
            case "seed": start = start with { Seed = start.Seed + 1 }; break;
            case "hearts": start = start with { Hearts = 1 }; break;
            case "plane": start = start with { Planes = [start.Planes[0] with { Speed = start.Planes[0].Speed + 1 }, start.Planes[1], start.Planes[2]] }; break;
            // one frame 5 s in lasts a little longer (the coded seconds of a frame whose length changed)
            case "frame": frames = LengthenFrameAt(file, frameIndex: 5 * 60); break;
        }
        // The checks and the end stay those of the unaltered run, so the playback is compared with
        // values its changed input can no longer produce.
        var changed = new ReplayFile
        {
            Build = file.Build, Start = start, FrameCount = file.FrameCount, Frames = frames, Events = file.Events,
            Checks = file.Checks, End = file.End,
        };

        var replay = new ReplayPlayer(changed, ShippedSettings.Offline);
        replay.PlayToEnd();

        Assert.NotNull(replay.Divergence);
        Assert.Matches(@"^the replay diverged at second \d+$", replay.Divergence);
        Assert.True(replay.Frame < file.FrameCount || change == "frame", "the playback stopped where it diverged");
        // The script's seven frame lengths add up to 0.136625 s, so frame 300 falls near 5.9 s. A
        // divergence reported before second 4 could not come from the lengthened frame.
        if (change == "frame") Assert.True(replay.Seconds >= 4, $"not before the change: {replay.Divergence}");
    }

    /// <summary>The frames with the first frame at or after <paramref name="frameIndex"/> that carries its length
    /// lasting a millisecond more.</summary>
    private static byte[] LengthenFrameAt(ReplayFile file, int frameIndex)
    {
        byte[] frames = (byte[])file.Frames.Clone();
        int position = 0;
        // A frame is decoded against the one before it, so the walk starts from the run's previous
        // input and reads from frame 0 even though the change comes later.
        var previous = new FrameCodec.Frame(0, file.Start.PreviousInput);
        for (int i = 0; i < file.FrameCount; i++)
        {
            int at = position;
            previous = FrameCodec.Read(frames, ref position, previous);
            byte flags = frames[at];
            // Bit 2 of the flags marks a frame that carries its own length. A frame without it has
            // no bytes to change, so the search goes on to a later one.
            if (i < frameIndex || (flags & 2) == 0) continue;
            // With bit 64 set, one more byte stands before the length: a frame at offset 100 has
            // its length at 102, otherwise at 101. The double is overwritten in place, so the
            // frames after it keep their positions.
            int seconds = at + ((flags & 64) != 0 ? 2 : 1);
            BitConverter.TryWriteBytes(frames.AsSpan(seconds), BitConverter.ToDouble(frames, seconds) + 0.001);
            return frames;
        }
        throw new InvalidOperationException("no frame carries its length");
    }
}
