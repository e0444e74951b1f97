using Dodgewing.GameServer.Protocol;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Known answers made with the openssl command-line tool (AES-128-CBC, key and IV as the 16 zero-filled
/// UTF-8 bytes of the key and the seed), so that neither the server's cipher nor the test client's can
/// drift from the game's definition together.
public sealed class MessageCipherTests
{
    private const string Key = "Qm7vRk2xWp9dLs4N";

    [Theory]
    [InlineData("", "0123456789abcdef0123456789abcdef", "uU+T8VO3uOZwFGRUqpCo4w==")]
    [InlineData("1,234.50", "abc", "hXlo8MdaaqI3VfTz0WSaug==")]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef", "PQZYUL7r+6ARCzNVDBqW5UAXfOkkrn7Gxrpp8YI2ZNyiIGcW6JcJU6INgjmLMIAq")]
    // Only the seed's first 16 bytes count.
    [InlineData("120", "0123456789abcdefZZZZ", "iHAYXTBNk10xGfeUXy9rtw==")]
    // Key, IV and text are UTF-8 bytes, not characters.
    [InlineData("Zo\u00eb", "\u00e9_seed", "1M1Unvr6fSROHuuWX0Qz+Q==")]
    public void Both_ciphers_give_the_known_answer_and_the_server_reads_it_back(string text, string seed, string expected)
    {
        var server = new MessageCipher(Key);
        using var client = new ProtocolClient(new HttpClient(), new Uri("https://127.0.0.1/"), Key);

        Assert.Equal(expected, server.Encrypt(text, seed));
        Assert.Equal(expected, client.Encrypt(text, seed));
        Assert.True(server.TryDecrypt(expected, seed, out var back));
        Assert.Equal(text, back);
    }

    [Fact]
    public void A_seed_shorter_than_16_bytes_is_filled_with_zeros()
    {
        var cipher = new MessageCipher(Key);
        Assert.Equal(cipher.Encrypt("75.46", "abc"), cipher.Encrypt("75.46", "abc\0"));
        Assert.NotEqual(cipher.Encrypt("75.46", "abc"), cipher.Encrypt("75.46", "abd"));
    }

    [Theory]
    [InlineData("hXlo8MdaaqI3VfTz0WSa")]                         // not a whole block
    [InlineData("")]                                             // no block at all
    [InlineData("%%%%")]                                         // not Base64
    [InlineData("hXlo8MdaaqI3VfTz0WSaug==hXlo8MdaaqI3VfTz0WSaug==")] // Base64 with padding inside
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]                     // a block whose padding is wrong
    public void Text_that_does_not_decipher_is_a_plain_no(string base64)
    {
        Assert.False(new MessageCipher(Key).TryDecrypt(base64, "abc", out _));
    }
}
