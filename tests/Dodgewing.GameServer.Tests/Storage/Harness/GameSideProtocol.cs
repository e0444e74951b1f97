using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dodgewing.GameServer.Tests.Storage.Harness;

/// <summary>
/// The game's side of the request body, the message cipher and the header digest, written from the message format rather than from the
/// server's code: AES-128-CBC with PKCS#7 padding, key and IV the first 16 UTF-8 bytes of the message key and of the
/// seed (zero-filled), Base64 out; MD5 as 32 lowercase hexadecimal characters.
/// </summary>
public static class GameSideProtocol
{
    public static string Encrypt(string text, string seed, string messageKey)
    {
        using var aes = Aes.Create();
        aes.Key = SixteenBytes(messageKey);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), SixteenBytes(seed), PaddingMode.PKCS7));
    }

    /// <summary>A request body as the game writes it: compact JSON, the ten members in order, text unescaped where JSON allows.</summary>
    public static string Body(string mode, string uid, string userNickname, string score, string coin, string totalScore,
        string check, string guestHash, string version, string versionCode)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("mode", mode);
            json.WriteString("uid", uid);
            json.WriteString("userNickname", userNickname);
            json.WriteString("score", score);
            json.WriteString("coin", coin);
            json.WriteString("totalScore", totalScore);
            json.WriteString("check", check);
            json.WriteString("guestHash", guestHash);
            json.WriteString("version", version);
            json.WriteString("versionCode", versionCode);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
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
