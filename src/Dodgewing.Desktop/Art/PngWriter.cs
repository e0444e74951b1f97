using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Dodgewing.Desktop.Art;

/// <summary>Writes a canvas as an 8-bit RGBA PNG without a graphics device, so art can be saved from the command
/// line (the release's icon) on a machine with no display.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes <paramref name="canvas"/> to <paramref name="path"/> through a temporary file, so a reader
    /// never sees half an image.</summary>
    public static void Save(Canvas canvas, string path)
    {
        string temp = path + ".tmp";
        using (var file = File.Create(temp)) Write(canvas, file);
        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Canvas canvas, Stream output)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + canvas.Width * 4]; // filter byte 0 (none), then the row
            for (int y = 0; y < canvas.Height; y++)
            {
                for (int x = 0; x < canvas.Width; x++)
                    Straight(canvas.Pixels[y * canvas.Width + x], row.AsSpan(1 + x * 4, 4));
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, compressed.ToArray());
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>PNG holds straight (not premultiplied) alpha.</summary>
    private static void Straight(Vector4 premultiplied, Span<byte> rgba)
    {
        var p = Vector4.Clamp(premultiplied, Vector4.Zero, Vector4.One);
        float a = p.W;
        var c = a > 0f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        rgba[0] = (byte)(c.X * 255f + 0.5f);
        rgba[1] = (byte)(c.Y * 255f + 0.5f);
        rgba[2] = (byte)(c.Z * 255f + 0.5f);
        rgba[3] = (byte)(a * 255f + 0.5f);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
