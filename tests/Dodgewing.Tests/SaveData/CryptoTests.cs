/*
 * Pins the message cipher to known Base64 answers and to its rules for seeds, padding, keys and
 * failing input. The EncryptUnder and DecryptUnder tests pass the key themselves and need no
 * world. The shorter Encrypt and Decrypt forms take the key from the settings and, when no seed is
 * passed, the seed from the live manager's record, so those tests load a scene in a TestWorld
 * before calling them.
 */
using Dodgewing.Client;
using System.Security.Cryptography;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class CryptoTests
{
    // The shipped message key; the known answers come from message_cipher_vectors.py beside this file.
    private const string ShippedKey = "Qm7vRk2xWp9dLs4N";
    /// <summary>
    /// This identifier and the next share their first 16 characters. As seeds they therefore give
    /// one IV, and as texts they give the same first cipher block and differ from the second block
    /// on.
    /// </summary>
    private const string Uid = "0123456789abcdef0123456789abcdef";
    private const string UidSameStart = "0123456789abcdeffedcba9876543210";

    /// <summary>
    /// Both directions are checked against the same vector, so a matching mistake in encryption and
    /// decryption cannot cancel out. The last two seeds agree once cut: in UTF-8 é is C3 A9 and
    /// U+00C3 is C3 83, so both leave fifteen 61 bytes and one C3.
    /// </summary>
    [Theory]
    [InlineData("", "abc", "W8YL0Hpe35UmCqye1xr7vg==")]
    [InlineData("hello", "abc", "mOsH6QYRTUMHI0cpI0Rz/g==")]
    // a short seed is filled with zero bytes: "abc" and "abc\0" are one IV
    [InlineData("hello", "abc\0", "mOsH6QYRTUMHI0cpI0Rz/g==")]
    // the seed request's check value: the identifier is text and seed
    [InlineData(Uid, Uid, "PQZYUL7r+6ARCzNVDBqW5UAXfOkkrn7Gxrpp8YI2ZNyiIGcW6JcJU6INgjmLMIAq")]
    [InlineData(UidSameStart, Uid, "PQZYUL7r+6ARCzNVDBqW5VSxWsLaHbFm6Ph34a1ZUt6ESXTSX/gM0CguBrmsAQGZ")]
    // a long seed counts with its first 16 bytes only
    [InlineData(Uid, UidSameStart, "PQZYUL7r+6ARCzNVDBqW5UAXfOkkrn7Gxrpp8YI2ZNyiIGcW6JcJU6INgjmLMIAq")]
    [InlineData("1,234.50", "5d41402abc4b2a76b9719d911017c592", "mrIYWC5tPoPiTWwubfzQJA==")]
    // the 16th byte of the seed is the first byte of a two-byte character: the cut falls inside it
    [InlineData("résumé ✈", "aaaaaaaaaaaaaaaé", "oXpKflhPesTiGpDHDVunWQ==")]
    [InlineData("résumé ✈", "aaaaaaaaaaaaaaa\u00c3", "oXpKflhPesTiGpDHDVunWQ==")]
    public void Encrypt_matches_the_independent_vector(string text, string seed, string expected)
    {
        Assert.Equal(expected, Crypto.EncryptUnder(ShippedKey, text, seed));
        Assert.Equal(text, Crypto.DecryptUnder(ShippedKey, expected, seed));
    }

    /// <summary>
    /// Padding is added even to a text that fills its blocks: 0 to 15 bytes become 16 (24 Base64
    /// characters), 16 become 32 (44 characters) and 32 become 48 (64 characters).
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcde", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData(Uid, 64)]
    public void Output_length_follows_whole_blocks(string text, int base64Length) =>
        Assert.Equal(base64Length, Crypto.EncryptUnder(ShippedKey, text, "seed").Length);

    /// <summary>
    /// The cut counts UTF-8 bytes and not characters. The last text has 16 characters but 17 bytes,
    /// so it loses the second byte of é and ends in c3.
    /// </summary>
    [Theory]
    [InlineData("", "00000000000000000000000000000000")]
    [InlineData("abc", "61626300000000000000000000000000")]
    [InlineData("0123456789abcdefXYZ", "30313233343536373839616263646566")]
    [InlineData("aaaaaaaaaaaaaaaé", "616161616161616161616161616161c3")]
    public void GetByteKey_cuts_or_fills_to_16_bytes(string text, string expectedHex) =>
        Assert.Equal(expectedHex, Convert.ToHexStringLower(Crypto.GetByteKey(text)));

    [Fact]
    public void The_world_forms_use_the_key_setting_and_the_stored_seed()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        GameDataManage manager = GameDataManage.GetInstance()!;

        Assert.Equal(ShippedKey, Crypto.key);
        Assert.Equal("PQZYUL7r+6ARCzNVDBqW5UAXfOkkrn7Gxrpp8YI2ZNyiIGcW6JcJU6INgjmLMIAq", Crypto.Encrypt(Uid, Uid));
        Assert.Null(Crypto.Encrypt(null, Uid));
        // No seed is stored yet at this point, so a null text has to be answered with null before
        // the stored seed is asked for; a text that is not null would throw here.
        Assert.Null(Crypto.Encrypt(null));
        Assert.Null(Crypto.Decrypt(null));

        manager.gameData.Seed = "5d41402abc4b2a76b9719d911017c592";
        Assert.Equal("mrIYWC5tPoPiTWwubfzQJA==", Crypto.Encrypt("1,234.50"));
        Assert.Equal("1,234.50", Crypto.Decrypt("mrIYWC5tPoPiTWwubfzQJA=="));

        // the seed is read at each call
        manager.gameData.Seed = "abc";
        Assert.Equal("mOsH6QYRTUMHI0cpI0Rz/g==", Crypto.Encrypt("hello"));
    }

    [Fact]
    public void No_stored_seed_or_an_absent_seed_is_an_error_and_yields_no_text()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        Assert.Null(GameDataManage.GetInstance()!.gameData.Seed);

        Assert.Throws<InvalidOperationException>(() => Crypto.Encrypt("body"));
        // An empty text is still a text: unlike null it needs a seed, and so it throws.
        Assert.Throws<InvalidOperationException>(() => Crypto.Encrypt("", null));
        // The argument is a valid cipher text from the vectors above, so the exception comes from
        // the absent seed and not from the input.
        Assert.Throws<InvalidOperationException>(() => Crypto.Decrypt("W8YL0Hpe35UmCqye1xr7vg=="));
    }

    /// <summary>
    /// The three inputs fail at successive stages: text that is not Base64, 15 bytes that make no
    /// whole block, and a whole block whose padding does not check out. ThrowsAny also accepts
    /// types derived from CryptographicException.
    /// </summary>
    [Fact]
    public void Decrypt_of_text_that_does_not_decipher_is_an_error()
    {
        Assert.Throws<FormatException>(() => Crypto.DecryptUnder(ShippedKey, "not base64!", "abc"));
        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptUnder(ShippedKey, Convert.ToBase64String(new byte[15]), "abc"));
        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptUnder(ShippedKey, Convert.ToBase64String(new byte[16]), "abc"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("Qm7vRk2xWp9dLs4N-longer")]
    // 16 characters but 17 bytes
    [InlineData("Qm7vRk2xWp9dLs4é")]
    public void A_key_setting_that_is_not_16_bytes_is_refused_and_not_echoed(string badKey)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Crypto.EncryptUnder(badKey, "text", "seed"));
        // The empty key is left out because every string contains the empty string, so the check
        // would fail whatever the message said.
        if (badKey.Length > 0) Assert.DoesNotContain(badKey, e.Message);
    }

    [Fact]
    public void Without_a_manager_there_is_a_key_but_no_stored_seed()
    {
        using var t = new TestWorld();
        // The scene is built with nothing in it, so no manager exists. A call that passes its seed
        // needs the key setting alone and works; the form that relies on the stored seed throws.
        t.LoadScene(_ => { });
        Assert.Equal("mOsH6QYRTUMHI0cpI0Rz/g==", Crypto.Encrypt("hello", "abc"));
        Assert.Throws<InvalidOperationException>(() => Crypto.Encrypt("text"));
    }
}
