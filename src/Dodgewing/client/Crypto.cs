using System.Security.Cryptography;
using System.Text;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The message cipher shared with the game server: AES-128-CBC with PKCS#7 padding, the build's message key as key
/// and the first 16 bytes of a seed as IV, Base64 outside. It proves to the server that a request comes from a game
/// that holds the seed the server handed out. It is not the cipher of the saved data: other key, other key size,
/// an IV per seed.
/// </summary>
public static class Crypto
{
    /// <summary>Length of the key and of the IV in bytes.</summary>
    public const int BlockBytes = 16;

    /// <summary>The message key of the current game: the setting MessageKey of its world, never a literal in code.</summary>
    /// <exception cref="InvalidOperationException">No world is current, or the setting is not 16 bytes of UTF-8.</exception>
    public static string key => Current.Key;

    /// <summary>The Base64 ciphertext of the text with the IV made from <paramref name="seed"/>; null for an absent text.</summary>
    /// <exception cref="InvalidOperationException">The seed is absent (no IV can be made), or no key is configured.</exception>
    public static string? Encrypt(string? textToEncrypt, string? seed) =>
        textToEncrypt is null ? null : Current.Encrypt(textToEncrypt, seed);

    /// <summary>The same with the IV made from the stored seed, read at each call.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored yet, or no game data manager is live.</exception>
    public static string? Encrypt(string? textToEncrypt) => textToEncrypt is null ? null : Current.Encrypt(textToEncrypt);

    /// <summary>Inverse of <see cref="Encrypt(string?)"/> (IV from the stored seed); null for an absent text.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored yet, or no game data manager is live.</exception>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks or its padding is wrong.</exception>
    public static string? Decrypt(string? textToDecrypt) => textToDecrypt is null ? null : Current.Decrypt(textToDecrypt);

    // The static doors have no world of their own: they use the current one's.
    private static MessageCipher Current =>
        (GameContext.CurrentOrNone ?? throw new InvalidOperationException("The message cipher needs the current game world for its key."))
        .State<MessageCipher>();

    /// <summary>The 16 key or IV bytes of a text: its UTF-8 bytes, cut after 16 or filled up with zero bytes.</summary>
    public static byte[] GetByteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var block = new byte[BlockBytes];
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        Array.Copy(bytes, block, Math.Min(BlockBytes, bytes.Length));
        return block;
    }

    /// <summary>The cipher with an explicit key, for callers that hold the key themselves.</summary>
    /// <exception cref="InvalidOperationException">The seed is absent, or the key is not 16 bytes of UTF-8.</exception>
    public static string EncryptUnder(string messageKey, string textToEncrypt, string? seed)
    {
        ArgumentNullException.ThrowIfNull(textToEncrypt);
        CheckedKey(messageKey);
        if (seed is null) throw MissingSeed();
        using Aes aes = Aes.Create();
        aes.Key = GetByteKey(messageKey);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(textToEncrypt), GetByteKey(seed), PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="EncryptUnder"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks or its padding is wrong.</exception>
    public static string DecryptUnder(string messageKey, string textToDecrypt, string? seed)
    {
        ArgumentNullException.ThrowIfNull(textToDecrypt);
        CheckedKey(messageKey);
        if (seed is null) throw MissingSeed();
        byte[] cipherText = Convert.FromBase64String(textToDecrypt);
        using Aes aes = Aes.Create();
        aes.Key = GetByteKey(messageKey);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherText, GetByteKey(seed), PaddingMode.PKCS7));
    }

    // A key that is not exactly 16 bytes would be cut or zero-filled into another key than the server's, and every
    // request would be refused without saying why; an empty one would be no secret at all.
    internal static string CheckedKey(string? messageKey)
    {
        if (string.IsNullOrEmpty(messageKey) || Encoding.UTF8.GetByteCount(messageKey) != BlockBytes)
            throw new InvalidOperationException("The setting MessageKey must be 16 bytes in UTF-8 (the key the game server shares).");
        return messageKey;
    }

    internal static InvalidOperationException MissingSeed() =>
        new("No seed: the message cipher has no IV until the seed exchange with the game server has succeeded.");
}
