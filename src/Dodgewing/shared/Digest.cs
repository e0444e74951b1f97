using System.Security.Cryptography;
using System.Text;

namespace Dodgewing.Shared;

/// <summary>The digest that stored names, device identifiers and request bodies share with the game server.</summary>
public static class Digest
{
    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal characters.</summary>
    public static string Md5Hex(string original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(original)));
    }
}
