using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The two headers of every request. The digest proves the body's origin: over the body itself for the blocking
/// requests (which run before a seed exists or while it is dropped), over the body's message-cipher text under the
/// stored seed for the asynchronous ones, so that only a game holding the seed can make them.
/// </summary>
public static class RequestHeaders
{
    public const string ContentTypeName = "Content-Type";
    public const string ContentType = "application/json";
    public const string HashName = "xx-plane-hash";

    /// <summary>The digest of the blocking transport: MD5 of the body text.</summary>
    public static string BodyHash(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Digest.Md5Hex(body);
    }

    /// <summary>The digest of the asynchronous requests: MD5 of the Base64 text the message cipher makes of the body.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored: the request cannot be made.</exception>
    public static string EncipheredBodyHash(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Digest.Md5Hex(Crypto.Encrypt(body)!);
    }

    /// <summary>The same with a world's own message cipher.</summary>
    public static string EncipheredBodyHash(MessageCipher cipher, string body)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        ArgumentNullException.ThrowIfNull(body);
        return Digest.Md5Hex(cipher.Encrypt(body)!);
    }

    /// <summary>The headers of an asynchronous request, in the order they are sent.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored: the request cannot be made.</exception>
    public static IReadOnlyDictionary<string, string> ForAsynchronous(string body) => new Dictionary<string, string>
    {
        [ContentTypeName] = ContentType,
        [HashName] = EncipheredBodyHash(body),
    };
}
