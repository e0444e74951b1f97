/*
 * Builds altered replay files for tests from an honest one. Two of the methods find a field by its
 * byte offset, change it in a new array and finish with Seal, so the digest matches and a reader
 * has to notice the change itself. Flipped leaves the digest alone, so there the digest no longer
 * fits. The offsets follow the replay format and must change with it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Dodgewing.Replay;

namespace Dodgewing.GameServer.Tests.Proofs.Support;

/// <summary>Replay files changed by hand and sealed again (their check sum made to match), as a forger would.</summary>
public static class ReplayBytes
{
    /// <summary>The frames' deflated stream replaced by one that inflates far past the length the file states.</summary>
    public static byte[] WithDeflateBomb(byte[] file, int inflatesTo = 64 * 1024 * 1024)
    {
        // The header's length stands at byte 10 and the header starts at 14. Twelve bytes follow
        // it, the last four being the deflated length. With a header of 100 bytes, that length is
        // at 122 and the data starts at 126.
        var headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10));
        var counts = 14 + headerLength;
        var deflatedLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(counts + 8));
        var dataStart = counts + 12;
        using var bomb = new MemoryStream();
        using (var deflate = new DeflateStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            // Zeros deflate to very little, so the file stays small. Whole blocks of 1 MiB are
            // written, which rounds other sizes up.
            for (var written = 0; written < inflatesTo; written += zeros.Length)
                deflate.Write(zeros);
        }
        var result = new List<byte>(file.Length + (int)bomb.Length);
        // Everything before the deflated length is kept, including the lengths stated for the
        // honest frames. Only that length and the stream are replaced; the old digest comes along
        // with the tail and Seal overwrites it.
        result.AddRange(file.AsSpan(0, counts + 8).ToArray());
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)bomb.Length);
        result.AddRange(length);
        result.AddRange(bomb.ToArray());
        result.AddRange(file.AsSpan(dataStart + deflatedLength).ToArray());
        return Seal([.. result]);
    }

    /// <summary>The run's end claims another length of real time.</summary>
    public static byte[] WithClaimedSeconds(byte[] file, double seconds)
    {
        var end = ReplayFile.Read(file, null).End;
        var text = Encoding.UTF8.GetByteCount(end.ScoreText);
        var copy = (byte[])file.Clone();
        // Counted back from the end, since the score text varies in length: the digest, 16 bytes
        // of fields, one byte and the text, then the 8 bytes of the double. For "12.34" that is 32
        // + 16 + 6 + 8 = 62 bytes from the end.
        var at = copy.Length - 32 - 8 - 4 - 4 - (1 + text) - 8;
        BinaryPrimitives.WriteDoubleLittleEndian(copy.AsSpan(at), seconds);
        return Seal(copy);
    }

    /// <summary>
    /// Writes the SHA-256 of all but the last 32 bytes into those 32, in the array it was given, so
    /// callers pass a copy.
    /// </summary>
    public static byte[] Seal(byte[] file)
    {
        SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
        return file;
    }

    /// <summary>
    /// Changes one bit of a copy and does not seal it; the caller's file stays whole.
    /// </summary>
    public static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x10;
        return copy;
    }
}
