/*
 * Turns a clip name into freshly composed samples by layering tones and noise in a new buffer.
 * SoundBank walks the name list, composes the clips in parallel and scales each to a common peak,
 * so gains here only balance layers within one clip. Parallel use works because each composer
 * writes to its own buffer and only reads the shared chord table. Noise seeds are fixed, so a clip
 * comes out the same on each run.
 */
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Sound;

/// <summary>Every clip of the game composed in code: short effects and a seamless music loop per scene.</summary>
internal static class SoundDesign
{
    /// <summary>The PCM (16-bit mono at <see cref="Pcm.SampleRate"/>) of a clip, or null for a name the game has no sound for.</summary>
    public static Pcm? Compose(string clip) => clip switch
    {
        AssetNames.Clips.Gun0 => Gun(900, 260, Pcm.Square, 0.11),
        AssetNames.Clips.Gun1 => Gun(1800, 700, Pcm.Saw, 0.09),
        AssetNames.Clips.Gun2 => Thump(),
        AssetNames.Clips.Box => Arpeggio(new[] { 84, 88, 91, 96 }, 0.05, Pcm.Triangle),
        AssetNames.Clips.Death => Death(),
        AssetNames.Clips.NewBest => Fanfare(),
        AssetNames.Clips.Coin => Arpeggio(new[] { 83, 88 }, 0.07, Pcm.Square),
        AssetNames.Clips.Click => Click(),
        AssetNames.Clips.MusicBoot => Pad(),
        AssetNames.Clips.MusicMenu => MenuLoop(),
        AssetNames.Clips.MusicGame => GameLoop(),
        _ => null,
    };

    /// <summary>
    /// Each name here needs an arm in Compose, because SoundBank uses the result without a null
    /// check. A clip missing from this list is never loaded.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        AssetNames.Clips.Gun0, AssetNames.Clips.Gun1, AssetNames.Clips.Gun2, AssetNames.Clips.Box, AssetNames.Clips.Death,
        AssetNames.Clips.NewBest, AssetNames.Clips.Coin, AssetNames.Clips.Click,
        AssetNames.Clips.MusicBoot, AssetNames.Clips.MusicMenu, AssetNames.Clips.MusicGame,
    };

    public static bool IsMusic(string clip) => clip.StartsWith("music/", StringComparison.Ordinal);

    /// <summary>
    /// The fade takes the last 80% of the tone: with a length of 0.11 s it starts at 0.022 s. A
    /// 0.03 s noise burst adds the crack at the front.
    /// </summary>
    private static Pcm Gun(double fromHz, double toHz, Func<double, double> wave, double length)
    {
        var pcm = new Pcm(length + 0.02);
        pcm.Tone(wave, 0, length, fromHz, toHz, 0.6f, attack: 0.002, release: length * 0.8);
        pcm.Noise(0, 0.03, 0.35f, 60, 0.5, seed: 1);
        return pcm;
    }

    /// <summary>
    /// The pitch drops two octaves, 220 to 55 Hz, which gives the sound its weight.
    /// </summary>
    private static Pcm Thump()
    {
        var pcm = new Pcm(0.18);
        pcm.Tone(Pcm.Sine, 0, 0.16, 220, 55, 0.9f, attack: 0.002, release: 0.12);
        pcm.Noise(0, 0.08, 0.5f, 40, 0.25, seed: 2);
        return pcm;
    }

    /// <summary>
    /// Each note outlasts its step by 0.12 s, so neighbours overlap. Four notes at 0.05 s end at
    /// 0.32 s, inside the 0.35 s buffer.
    /// </summary>
    private static Pcm Arpeggio(int[] notes, double step, Func<double, double> wave)
    {
        var pcm = new Pcm(step * notes.Length + 0.15);
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Pcm.Note(notes[i]);
            pcm.Tone(wave, i * step, step + 0.12, hz, hz, 0.45f, release: 0.1);
        }
        return pcm;
    }

    private static Pcm Death()
    {
        var pcm = new Pcm(1.1);
        pcm.Noise(0, 1.1, 1f, 3.5, 0.08, seed: 3);
        pcm.Noise(0, 0.25, 0.6f, 12, 0.6, seed: 4);
        pcm.Tone(Pcm.Saw, 0, 0.8, 420, 50, 0.35f, release: 0.5);
        return pcm;
    }

    private static Pcm Fanfare()
    {
        var pcm = new Pcm(1.0);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Pcm.Note(notes[i]);
            // The last note is held: it starts at 0.33 s and ends at 0.88 s, within the one-second
            // buffer.
            double length = i == notes.Length - 1 ? 0.55 : 0.14;
            pcm.Tone(Pcm.Square, i * 0.11, length, hz, hz, 0.35f, release: i == notes.Length - 1 ? 0.4 : 0.05);
            pcm.Tone(Pcm.Triangle, i * 0.11, length, hz * 2, hz * 2, 0.15f, release: 0.1);
        }
        return pcm;
    }

    private static Pcm Click()
    {
        var pcm = new Pcm(0.04);
        pcm.Tone(Pcm.Sine, 0, 0.035, 1400, 900, 0.6f, attack: 0.001, release: 0.03);
        return pcm;
    }

    // The loops: chord roots of A minor, F, C, G; each bar 2 s at 120 bpm. Notes that ring past the end wrap to the start.
    private static readonly int[][] Chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };

    private static Pcm Pad()
    {
        var pcm = new Pcm(8.0);
        for (int bar = 0; bar < 4; bar++)
            foreach (int note in Chords[bar])
            {
                double hz = Pcm.Note(note);
                // Each chord rings 0.6 s into the next bar. The last one ends at 8.6 s, so
                // wrapping lays its tail under the first chord and hides the seam.
                pcm.Tone(Pcm.Sine, bar * 2, 2.6, hz, hz, 0.25f, attack: 0.6, release: 0.9, wrap: true);
                // Slightly off the octave: 220 Hz gets a partner at 440.66 Hz instead of 440.
                pcm.Tone(Pcm.Sine, bar * 2, 2.6, hz * 2.003, hz * 2.003, 0.06f, attack: 0.8, release: 0.9, wrap: true);
            }
        return pcm;
    }

    private static Pcm MenuLoop()
    {
        var pcm = new Pcm(8.0);
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = Chords[bar];
            double root = Pcm.Note(chord[0] - 12);
            // Ends 0.1 s before its bar does, so it needs no wrap.
            pcm.Tone(Pcm.Triangle, bar * 2, 1.9, root, root, 0.45f, attack: 0.02, release: 0.4);
            for (int step = 0; step < 8; step++)
            {
                // Cycles through the chord and lifts the second half an octave. For A minor the
                // notes are 57, 60, 64, 57, 72, 76, 69, 72, before the further octave added below.
                int note = chord[step % 3] + (step >= 4 ? 12 : 0);
                double hz = Pcm.Note(note + 12);
                pcm.Tone(Pcm.Soft, bar * 2 + step * 0.25, 0.45, hz, hz, 0.14f, attack: 0.005, release: 0.35, wrap: true);
            }
        }
        return pcm;
    }

    /// <summary>
    /// Sixteen steps of 0.125 s fill each 2 s bar. Nothing here wraps, because the sounds of the
    /// last step, at 7.875 s, finish before 8 s.
    /// </summary>
    private static Pcm GameLoop()
    {
        var pcm = new Pcm(8.0);
        const double sixteenth = 0.125;
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = Chords[bar];
            double t0 = bar * 2;
            for (int step = 0; step < 16; step++)
            {
                double t = t0 + step * sixteenth;
                // Only even steps sound, so the bass alternates between the low root and its
                // octave: 45, 57, 45, 57 for A minor.
                double bass = Pcm.Note(chord[0] - 12 + (step % 4 == 2 ? 12 : 0));
                if (step % 2 == 0) pcm.Tone(Pcm.Saw, t, 0.12, bass, bass, 0.22f, attack: 0.003, release: 0.06);
                // Doubling the step visits the chord as first, third, second. Steps 8 to 15 play
                // an octave higher.
                double lead = Pcm.Note(chord[(step * 2) % 3] + 12 + (step / 8) * 12);
                pcm.Tone(Pcm.Square, t, 0.1, lead, lead, 0.07f, attack: 0.003, release: 0.07);
                // A falling sine makes a kick on steps 0, 4, 8 and 12; the noise below adds a
                // snare on 4 and 12.
                if (step % 4 == 0) pcm.Tone(Pcm.Sine, t, 0.14, 150, 45, 0.7f, attack: 0.001, release: 0.1);
                if (step % 8 == 4) pcm.Noise(t, 0.12, 0.35f, 25, 0.5, seed: 10 + step);
                pcm.Noise(t, 0.03, step % 2 == 1 ? 0.12f : 0.06f, 120, 0.95, seed: 20 + step);
            }
        }
        return pcm;
    }
}
