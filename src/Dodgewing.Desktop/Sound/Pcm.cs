namespace Dodgewing.Desktop.Sound;

/// <summary>A mono sample buffer being composed, in floats from -1 to 1.</summary>
internal sealed class Pcm
{
    public const int SampleRate = 44100;

    public Pcm(double seconds) => Samples = new float[Math.Max(1, (int)(seconds * SampleRate))];

    public float[] Samples { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Adds a voice: <paramref name="wave"/> of phase (turns) from <paramref name="start"/> for <paramref name="length"/> seconds,
    /// its frequency gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>, shaped by an attack-decay envelope.
    /// With <paramref name="wrap"/> the tail of a note past the end continues at the start, so loops join without a gap.</summary>
    public void Tone(Func<double, double> wave, double start, double length, double fromHz, double toHz, float gain,
        double attack = 0.005, double release = 0.05, bool wrap = false)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            int index = IndexOf(first + i, wrap);
            if (index < 0) break;
            double t = i / (double)SampleRate;
            double k = count > 1 ? i / (double)(count - 1) : 0;
            double hz = fromHz * Math.Pow(toHz / fromHz, k);
            phase += hz / SampleRate;
            double env = Math.Min(1.0, t / attack) * Math.Min(1.0, (length - t) / release);
            Samples[index] += (float)(wave(phase) * env * gain);
        }
    }

    /// <summary>Adds filtered noise with an exponential decay (drums, explosions, the body of a shot).</summary>
    public void Noise(double start, double length, float gain, double decayPerSecond, double smoothing, int seed, bool wrap = false)
    {
        var rng = new Random(seed);
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double low = 0;
        for (int i = 0; i < count; i++)
        {
            int index = IndexOf(first + i, wrap);
            if (index < 0) break;
            double t = i / (double)SampleRate;
            low += (rng.NextDouble() * 2 - 1 - low) * smoothing;
            double env = Math.Exp(-t * decayPerSecond) * Math.Min(1.0, t / 0.002) * Math.Min(1.0, (length - t) / 0.01);
            Samples[index] += (float)(low * env * gain);
        }
    }

    /// <summary>Where sample <paramref name="index"/> lands: past the end it wraps to the start for loops, else -1 (stop).</summary>
    private int IndexOf(int index, bool wrap) =>
        index < Samples.Length ? index : wrap ? index % Samples.Length : -1;

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>, and converts to 16-bit little-endian PCM.</summary>
    public byte[] ToPcm16(float peak = 0.85f)
    {
        float max = 0;
        foreach (float s in Samples) max = Math.Max(max, Math.Abs(s));
        float scale = max > 0 ? peak / max : 0;
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            short v = (short)Math.Clamp(Samples[i] * scale * short.MaxValue, short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)v;
            bytes[i * 2 + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    public static double Sine(double phase) => Math.Sin(phase * 2 * Math.PI);
    public static double Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 0.6 : -0.6;
    public static double Saw(double phase) => 2 * (phase - Math.Floor(phase)) - 1;
    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - Math.Floor(phase) - 0.5);
    /// <summary>A softer square: fundamental plus decaying odd harmonics.</summary>
    public static double Soft(double phase) => Sine(phase) + Sine(phase * 3) / 5 + Sine(phase * 5) / 12;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
