using System.Security.Cryptography;
using System.Text;

namespace Dodgewing.GameServer.Tests.Storage.Harness;

/// <summary>
/// The game's side of the message cipher and the header digest, written from the message format rather than from the
/// server's code: AES-128-CBC with PKCS#7 padding, key and IV the first 16 UTF-8 bytes of the message key and of the
/// seed (zero-filled), Base64 out; MD5 as 32 lowercase hexadecimal characters.
/// </summary>
public static class GameSideCipher
{
    public static string Encrypt(string text, string seed, string messageKey)
    {
        using var aes = Aes.Create();
        aes.Key = SixteenBytes(messageKey);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), SixteenBytes(seed), PaddingMode.PKCS7));
    }

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static byte[] SixteenBytes(string text)
    {
        var bytes = new byte[16];
        var utf8 = Encoding.UTF8.GetBytes(text);
        Array.Copy(utf8, bytes, Math.Min(16, utf8.Length));
        return bytes;
    }
}
