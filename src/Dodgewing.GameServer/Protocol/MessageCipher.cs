using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Dodgewing.GameServer.Protocol;

/// The cipher the game uses for check values, score fields and the header of its asynchronous requests:
/// AES-128-CBC with PKCS#7 padding, the shared message key as key, the first 16 UTF-8 bytes of a seed
/// (zero-filled) as IV, Base64 text outside.
public sealed class MessageCipher
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] _key;

    public MessageCipher(string messageKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(messageKey);
        _key = Block(messageKey);
    }

    /// The 16 key or IV bytes of a text: its UTF-8 bytes, cut after 16 or filled up with zeros.
    public static byte[] Block(string text)
    {
        var block = new byte[16];
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes.AsSpan(0, Math.Min(16, bytes.Length)).CopyTo(block);
        return block;
    }

    public byte[] EncryptBytes(ReadOnlySpan<byte> plaintext, string seed)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.EncryptCbc(plaintext, Block(seed), PaddingMode.PKCS7);
    }

    /// MD5 of the Base64 text of the body enciphered under the seed, worked out in pieces: a large body never stands
    /// whole as cipher text or as Base64 in memory. Equal to MD5(UTF-8(Base64(EncryptBytes(body, seed)))).
    public byte[] EncipheredBase64Md5(ReadOnlySpan<byte> plaintext, string seed)
    {
        // A multiple of both the cipher's block (16) and Base64's group (3), so no piece leaves a remainder.
        const int Piece = 16 * 3 * 1024;
        using var aes = Aes.Create();
        aes.Key = _key;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var iv = Block(seed);
        var cipher = new byte[Piece + 16];
        var text = new byte[Base64.GetMaxEncodedToUtf8Length(cipher.Length)];
        while (true)
        {
            var last = plaintext.Length <= Piece;
            var piece = last ? plaintext : plaintext[..Piece];
            var written = aes.EncryptCbc(piece, iv, cipher, last ? PaddingMode.PKCS7 : PaddingMode.None);
            Base64.EncodeToUtf8(cipher.AsSpan(0, written), text, out _, out var encoded, isFinalBlock: last);
            md5.AppendData(text, 0, encoded);
            if (last)
                return md5.GetHashAndReset();
            iv = cipher.AsSpan(written - 16, 16).ToArray();
            plaintext = plaintext[Piece..];
        }
    }

    public string Encrypt(string text, string seed) => Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(text), seed));

    /// Deciphers a Base64 field. Any failure (not Base64, bad length, bad padding, not UTF-8) is one and
    /// the same "no" to the caller, who must not tell them apart to the sender.
    public bool TryDecrypt(string base64, string seed, out string text)
    {
        text = "";
        var buffer = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, buffer, out var length) || length == 0 || length % 16 != 0)
            return false;
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            var plain = aes.DecryptCbc(buffer.AsSpan(0, length), Block(seed), PaddingMode.PKCS7);
            text = StrictUtf8.GetString(plain);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
