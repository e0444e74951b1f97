/*
 * Checks the composed sounds by measuring their samples, and the audio output by reading back the
 * state it keeps when there is no device. The clip names are collected from the constants in
 * AssetNames.Clips, so a clip added there is tested without a change here. Effects and music share
 * the loudness checks but have different length limits, and music is also checked where its end
 * meets its start.
 */
using System.Reflection;
using Dodgewing.Desktop.Sound;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Sound;

public sealed class SoundTests
{
    public static TheoryData<string> EveryClip()
    {
        var data = new TheoryData<string>();
        // GetRawConstantValue reads compile-time constants only, so a public static field in Clips
        // that is not a const string would break this list.
        foreach (var field in typeof(AssetNames.Clips).GetFields(BindingFlags.Public | BindingFlags.Static))
            data.Add((string)field.GetRawConstantValue()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void Every_clip_is_composed_audible_and_unclipped(string clip)
    {
        var pcm = SoundDesign.Compose(clip);
        Assert.NotNull(pcm);
        var bytes = pcm.ToPcm16();
        // Two bytes make one sample, and dividing by 32768 maps it to the range from -1 to just
        // under 1; 16384 becomes 0.5.
        var samples = Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, i * 2) / 32768.0).ToArray();
        double rms = Math.Sqrt(samples.Average(s => s * s));
        Assert.True(rms > 0.02, $"{clip} is nearly silent (RMS {rms:F4})");
        Assert.True(samples.Max(Math.Abs) < 0.9, $"{clip} clips");
        double expected = SoundDesign.IsMusic(clip) ? 4.0 : 0.02;
        Assert.True(pcm.Seconds >= expected, $"{clip} lasts {pcm.Seconds:F2} s");
        if (!SoundDesign.IsMusic(clip))
        {
            Assert.True(pcm.Seconds <= 1.5, $"effect {clip} lasts {pcm.Seconds:F2} s");
            // Playback stops after the last sample, so a value far from zero there would be heard
            // as a click.
            Assert.True(Math.Abs(samples[^1]) < 0.02, $"effect {clip} ends with a click ({samples[^1]:F3})");
        }
    }

    [Theory]
    [InlineData(AssetNames.Clips.MusicBoot)]
    [InlineData(AssetNames.Clips.MusicMenu)]
    [InlineData(AssetNames.Clips.MusicGame)]
    public void Music_loops_join_without_a_jump_or_a_gap(string clip)
    {
        var s = SoundDesign.Compose(clip)!.Samples;
        // Steps are divided by the peak so that quiet and loud loops are judged alike.
        float peak = s.Max(Math.Abs);
        // The jump from the last sample back to the first is no larger than a typical step inside the loop.
        float seam = Math.Abs(s[0] - s[^1]) / peak;
        // Sorts the steps between neighbouring samples and takes the one 99% of the way up: 1000
        // samples give 999 steps, and index 990 is used. A few extreme steps therefore cannot
        // raise the limit for the seam.
        float typical = (float)Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt(s.Length * 99 / 100) / peak;
        Assert.True(seam <= typical, $"{clip}: seam {seam:F4} against 99th percentile step {typical:F4}");
        double head = Math.Sqrt(s.Take(4410).Average(v => (double)v * v)) / peak;
        Assert.True(head > 0.02, $"{clip} starts with a silent gap");
    }

    [Fact]
    public void An_unknown_clip_has_no_sound()
    {
        // Compose answers an unknown name with null and does not throw.
        Assert.Null(SoundDesign.Compose("sfx/none"));
    }

    [Fact]
    public void Without_a_device_every_voice_state_is_kept_and_nothing_fails()
    {
        using var output = DesktopAudioOutput.Silent();
        output.SetVoice(1, AssetNames.Clips.MusicGame, 0.3f, loop: true, playing: true, paused: false);
        output.SetVoice(2, AssetNames.Clips.Coin, 1.5f, loop: false, playing: true, paused: false);
        // Sets voice 1 again, now paused; the later call must replace the earlier state.
        output.SetVoice(1, AssetNames.Clips.MusicGame, 0.3f, loop: true, playing: true, paused: true);
        output.SetVoice(3, "music/unknown", 1f, loop: true, playing: true, paused: false);
        output.PlayOneShot(AssetNames.Clips.Gun0, 1f);
        output.PlayOneShot("sfx/unknown", 1f);

        Assert.False(output.HasDevice);
        Assert.Equal(new VoiceState(AssetNames.Clips.MusicGame, 0.3f, true, true, true), output.Voices[1]);
        // The 1.5 passed in is kept as 1.
        Assert.Equal(1f, output.Voices[2].Volume);
        Assert.Equal("music/unknown", output.Voices[3].Clip);
        // The unknown clip counts too: a one-shot is counted when requested, whether or not it has
        // a sound.
        Assert.Equal(2, output.OneShotCount);
    }
}
