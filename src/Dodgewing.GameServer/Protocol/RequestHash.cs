using System.Security.Cryptography;
using Microsoft.Extensions.Primitives;

namespace Dodgewing.GameServer.Protocol;

/// The "xx-plane-hash" header: MD5 as 32 lowercase hexadecimal characters, compared in constant time.
public static class RequestHash
{
    public const string HeaderName = "xx-plane-hash";

    /// Whether the header names exactly the expected digest. A missing, repeated or malformed header is a
    /// mismatch, found after the same comparison work as any other.
    public static bool Matches(StringValues header, ReadOnlySpan<byte> expectedDigest)
    {
        Span<byte> given = stackalloc byte[16];
        var parsed = header.Count == 1 && TryParseLowerHex(header[0], given);
        var equal = CryptographicOperations.FixedTimeEquals(given, expectedDigest);
        return parsed & equal;
    }

    private static bool TryParseLowerHex(string? text, Span<byte> digest)
    {
        digest.Clear();
        if (text is null || text.Length != 32)
            return false;
        var ok = true;
        for (var i = 0; i < 16; i++)
        {
            var high = Nibble(text[2 * i]);
            var low = Nibble(text[2 * i + 1]);
            ok &= high >= 0 && low >= 0;
            digest[i] = (byte)((high << 4) | (low & 0xF));
        }
        return ok;
    }

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
