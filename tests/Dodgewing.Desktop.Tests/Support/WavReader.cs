/*
 * Loads a recorded WAV file so that tests can measure its length and loudness. Read walks the
 * chunks, remembers the format and the raw data, and hands both to Decode once the walk is over.
 * Samples of all channels stay interleaved in one array, and the measurements on Wav work on that
 * array.
 */
namespace Dodgewing.Desktop.Tests.Support;

/// <summary>Reads the samples of a PCM or float WAV file (as written by OpenAL Soft's wave driver) as floats from -1 to 1.</summary>
internal static class WavReader
{
    public sealed record Wav(int SampleRate, int Channels, float[] Samples)
    {
        /// <summary>
        /// Samples counts every channel, so 88200 stereo samples at 44100 Hz last 1 s.
        /// </summary>
        public double Seconds => Samples.Length / (double)(SampleRate * Channels);

        /// <summary>
        /// Both arguments count single samples, not frames across channels. A negative count means
        /// up to the end, and an empty range gives 0.
        /// </summary>
        public double Rms(int from = 0, int count = -1)
        {
            if (count < 0) count = Samples.Length - from;
            double sum = 0;
            for (int i = from; i < from + count; i++) sum += Samples[i] * (double)Samples[i];
            return count > 0 ? Math.Sqrt(sum / count) : 0;
        }
    }

    public static Wav Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (new string(reader.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        reader.ReadUInt32();
        if (new string(reader.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
        {
            string id = new(reader.ReadChars(4));
            long size = reader.ReadUInt32();
            // Chunks are padded to an even length and the size leaves the padding out: a size of 5
            // moves on by 6.
            long next = reader.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                // Skips the byte rate, and the next read skips the block alignment; both are read
                // only to reach the bit depth.
                reader.ReadInt32();
                reader.ReadUInt16();
                bits = reader.ReadUInt16();
                // The extensible format keeps its real code further on, behind the extension size,
                // the valid bits and the channel mask.
                if (format == 0xFFFE && size >= 40)
                {
                    reader.ReadUInt16();
                    reader.ReadUInt16();
                    reader.ReadUInt32();
                    format = reader.ReadUInt16(); // the sub-format's leading code: 1 PCM, 3 float
                }
            }
            else if (id == "data")
            {
                // A writer killed before it closed the file leaves the size unset; read what is there.
                long available = reader.BaseStream.Length - reader.BaseStream.Position;
                data = reader.ReadBytes((int)Math.Min(size == 0 || size == uint.MaxValue ? available : size, available));
            }
            // A chunk that claims to run past the end of the file is the last one that can be
            // read.
            if (next > reader.BaseStream.Length) break;
            reader.BaseStream.Position = next;
        }
        if (data is null || channels == 0) throw new InvalidDataException("no fmt or data chunk");
        return new Wav(rate, channels, Decode(data, format, bits));
    }

    /// <summary>
    /// Bytes at the end that do not fill a whole sample are dropped by the integer division.
    /// </summary>
    private static float[] Decode(byte[] data, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 16):
            {
                var samples = new float[data.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(data, i * 2) / 32768f;
                return samples;
            }
            case (1, 8):
            {
                var samples = new float[data.Length];
                // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 192 becomes
                // 0.5.
                for (int i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
                return samples;
            }
            case (3, 32):
            {
                var samples = new float[data.Length / 4];
                // Float samples are taken as stored, without scaling or clamping.
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToSingle(data, i * 4);
                return samples;
            }
            default:
                throw new InvalidDataException($"unsupported WAV format {format} with {bits} bits");
        }
    }
}
