/*
 * Checks what audio sources cause to be sent to the output, using a NullAudioOutput that keeps
 * voice states, one-shots and a call count. Setup builds a scene with one looping music source and
 * one idle effects source, and runs its first frame. The tests then change a source, step the
 * world and read the output, because changes reach it during a step.
 */
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Audio;

public class AudioMixerTests
{
    private static (GameWorld, NullAudioOutput, AudioSource music, AudioSource effects) Setup()
    {
        var output = new NullAudioOutput();
        var world = TestWorld.Create(output);
        AudioSource? music = null, effects = null;
        world.Scenes.Register("s", b =>
        {
            music = b.Create("Main Camera").AddComponent<AudioSource>();
            music.Clip = new AudioClip("bgm");
            music.Loop = true;
            music.PlayOnStart = true;
            music.Volume = 0.3f;
            effects = b.Create("GameManage").AddComponent<AudioSource>();
        });
        // Load only queues the scene. The step runs the builder, which fills in music and effects,
        // and it also sends the music's first voice state.
        world.Scenes.Load("s");
        world.Step(0.02, default);
        return (world, output, music!, effects!);
    }

    [Fact]
    public void Voices_are_told_only_when_their_state_changes()
    {
        var (world, output, music, _) = Setup();
        Assert.Equal(new VoiceState("bgm", 0.3f, true, true, false), output.Voices[music.Id]);
        Assert.Equal(1, output.SetVoiceCalls); // the idle effects source was never told
        world.Frames(5, 0.02);
        Assert.Equal(1, output.SetVoiceCalls);

        // Muting reaches the output as volume 0 while the source keeps its 0.3, which returns
        // after unmuting.
        music.Mute = true;
        world.Step(0.02, default);
        Assert.Equal(0f, output.Voices[music.Id].Volume);
        // Both changes fall in one frame and make one call. The total of 4 is the start, the mute,
        // this pair and the unpause.
        music.Mute = false;
        music.Pause();
        world.Step(0.02, default);
        Assert.True(music.IsPaused);
        Assert.Equal(new VoiceState("bgm", 0.3f, true, true, true), output.Voices[music.Id]);
        music.UnPause();
        world.Step(0.02, default);
        Assert.True(music.IsPlaying);
        Assert.Equal(4, output.SetVoiceCalls);

        music.SceneObject.SetActive(false);
        world.Step(0.02, default);
        Assert.False(output.Voices[music.Id].Playing);
    }

    [Fact]
    public void One_shots_overlap_scale_with_volume_and_are_silent_while_muted()
    {
        var (world, output, _, effects) = Setup();
        effects.Volume = 0.5f;
        var coin = new AudioClip("coin");
        // The volume sent is the source's volume times the call's scale: 0.5 × 1 = 0.5, then 0.5 ×
        // 0.5 = 0.25. Mute counts at the moment of the call, so these two still sound although the
        // source is muted before the step, and the third is dropped.
        effects.PlayOneShot(coin);
        effects.PlayOneShot(coin, 0.5f);
        effects.Mute = true;
        effects.PlayOneShot(coin);
        world.Step(0.02, default);
        Assert.Equal(new[] { ("coin", 0.5f), ("coin", 0.25f) }, output.OneShots);
        // A one-shot is handed over once, so another step adds nothing.
        world.Step(0.02, default);
        Assert.Equal(2, output.OneShots.Count);
    }

    [Fact]
    public void A_clip_played_once_ends_after_its_length_of_real_time()
    {
        var (world, output, _, effects) = Setup();
        effects.Clip = new AudioClip("jingle", 0.1f);
        effects.Play();
        world.Time.TimeScale = 0; // audio does not follow the game's clock
        // Four frames make 0.08 s, short of the clip's 0.1 s, and two more make 0.12 s. With the
        // time scale at 0, only real time can end the clip.
        world.Frames(4, 0.02);
        Assert.True(effects.IsPlaying);
        world.Frames(2, 0.02);
        Assert.False(effects.IsPlaying);
        Assert.False(output.Voices[effects.Id].Playing);
    }
}
