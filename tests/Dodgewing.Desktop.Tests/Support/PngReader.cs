/*
 * Turns a PNG file into an array of packed pixels so that tests can examine screenshots. Read
 * collects the compressed data from the chunks, inflates it in one go, and then undoes the row
 * filters from top to bottom, because a row can depend on the one above it. Unsupported formats
 * throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dodgewing.Desktop.Tests.Support;

/// <summary>Decodes 8-bit RGB or RGBA, non-interlaced PNG files (what the host's capture writes) to RGBA pixels.</summary>
internal static class PngReader
{
    public sealed record Image(int Width, int Height, uint[] Rgba);

    public static Image Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG is read here");
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so 12
            // bytes surround the body.
            pos += 12 + length;
        }
        int channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType} is not read here") };
        idat.Position = 0;
        using var inflated = new MemoryStream();
        // The IDAT chunks are pieces of a single zlib stream and can be split anywhere, so they
        // are joined before inflating.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * channels;
        var current = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte in front: with a stride of 40, rows start at 0, 41 and
            // 82.
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), already unfiltered; outside the image they are 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 gives
                // 44.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                byte alpha = channels == 4 ? current[o + 3] : (byte)255;
                // Red goes in the highest byte and alpha in the lowest; readers of Rgba rely on
                // this order.
                pixels[y * width + x] = (uint)(current[o] << 24 | current[o + 1] << 16 | current[o + 2] << 8 | alpha);
            }
            (previous, current) = (current, previous);
        }
        return new Image(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c. Ties must go to a, then b, to match the
        // encoder. For 10, 20 and 12 the estimate is 18, so b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
