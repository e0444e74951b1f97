using Dodgewing.Shared;
using Dodgewing.Platform.Input;
using Dodgewing.Replay;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>What keeping replays costs: the disk an hour of play takes, and the allocations of a recorded frame
/// and of a played one.</summary>
public class ReplayCostTests
{
    [Fact]
    public void An_hour_of_play_with_the_pointer_moving_every_frame_takes_at_most_4_MB()
    {
        using var play = new RecordedPlay(seed: 5);
        var player = new ScriptedPlayer(play);
        player.Play(3600);
        RecordedRun run = play.Leave();

        ReplayFile file = ReplayFile.Read(run.File, RecordedPlay.Build);
        Assert.True(file.FrameCount > 3600 * 50, $"{file.FrameCount} frames");
        Assert.True(run.File.Length <= 4 * 1024 * 1024, $"an hour of {file.FrameCount} frames took {run.File.Length} bytes");
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_and_playing_one_allocates_only_what_the_game_itself_did()
    {
        using var play = new RecordedPlay(seed: 9);
        // A minute of frames after a minute (a playback's world warms its first uses anew), each hook and each
        // step measured alone.
        const int Warm = 3600, Frames = 3600;
        var game = new long?[Warm + Frames];
        long hooks = 0;
        int measured = 0;
        for (int i = 0; i < Warm + Frames; i++)
        {
            var input = new InputSnapshot(true, new System.Numerics.Vector2(540 + 300 * MathF.Sin(i / 90f), 400), Keys.None);
            var window = AllocationWindow.Begin();
            play.Recording.BeforeStep(play.World, 1 / 60.0, input);
            long? before = window.End();
            window = AllocationWindow.Begin();
            play.World.Step(1 / 60.0, input);
            game[i] = window.End();
            window = AllocationWindow.Begin();
            play.Recording.AfterStep(play.World);
            long? after = window.End();
            if (i >= Warm && before is { } b && after is { } a)
            {
                hooks += a + b;
                measured++;
            }
        }
        Assert.True(measured > Frames / 2, "most windows saw no collection");
        Assert.Equal(0, hooks);

        ReplayFile file = ReplayFile.Read(play.Leave().File, RecordedPlay.Build);
        var replay = new ReplayPlayer(file, ShippedSettings.Offline);
        while (replay.Frame < Warm) replay.StepFrame();
        var differences = new List<string>();
        measured = 0;
        while (!replay.IsOver)
        {
            int frame = replay.Frame;
            var window = AllocationWindow.Begin();
            replay.StepFrame();
            if (window.End() is not { } played || game[frame] is not { } live) continue;
            measured++;
            // Less is no fault: the live frame may have paid for a first use the playback then found done.
            if (played > live) differences.Add($"frame {frame}: {played} bytes played, {live} live");
        }
        Assert.Null(replay.Divergence);
        Assert.True(measured > Frames / 2, "most windows saw no collection");
        // A cost of playing shows in frame after frame; the runtime's own one-off work (a hot method's tier-up
        // reaching the thread) can land once in any frame, and is no cost of the playback.
        Assert.True(differences.Count <= 1, string.Join("; ", differences));
    }
}
