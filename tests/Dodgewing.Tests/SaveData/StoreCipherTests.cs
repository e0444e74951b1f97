/*
 * Pins StoreCipher to fixed vectors, so that a change in the derivation, the text cipher, the
 * stored names or the hash fails here. Most tests use the cipher of the shipped settings; two
 * build their own GameSettings, to show that each world enciphers with the settings it was given
 * and that unusable settings are refused. The others fix the edges of decryption: absent text
 * gives null or zero, undecodable text throws, and a number too large for its type throws too.
 */
using System.Security.Cryptography;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Settings;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class StoreCipherTests
{
    // Computed once outside .NET (PBKDF2-HMAC-SHA1, AES-256-CBC with PKCS#7, MD5 from another library) from the
    // shipped settings. A change here means saved data of earlier builds no longer reads.
    private const string SaltForKey = "ItR46yAmWBVXoHqul99DZA==";
    /// <summary>
    /// 64 hex digits are the 32 bytes of an AES-256 key. They are lowercase because the test
    /// compares them with ToHexStringLower.
    /// </summary>
    private const string KeyHex = "c1dae0cb7fdc0035123ff9620f1a0acc69ab2a57d10e2ea00f4d2ffd8cd921a2";
    /// <summary>
    /// 16 bytes, one AES block. Key and IV both follow from the settings, so equal plain texts
    /// encipher to equal texts, which the vectors below rely on.
    /// </summary>
    private const string IvHex = "f8f4a65611915ff10d6aec266cda23e5";

    private static StoreCipher Cipher => ShippedSettings.Cipher;


    [Fact]
    public void Derivation_matches_the_independent_vector()
    {
        Assert.Equal(SaltForKey, Cipher.SaltForKey);
        Assert.Equal(KeyHex, Convert.ToHexStringLower(Cipher.Key));
        Assert.Equal(IvHex, Convert.ToHexStringLower(Cipher.Iv));
    }

    [Theory]
    [InlineData("gameData", "88c0fc2ddd2c32de77fa0c546549ceaa")]
    [InlineData("bgmVolume", "0bdd2c33f01db2288d6d4c27e65b1afb")]
    [InlineData("currentPlane", "20762642d7bf6b1097bdb20ae92ca5cb")]
    public void Stored_names_match_the_independent_vector(string key, string expectedName) =>
        Assert.Equal(expectedName, ShippedSettings.StoredName(key));

    [Theory]
    // sealed value texts (value followed by its digest), enciphered
    [InlineData("1c4ca4238a0b923820dcc509a6f75849b", "fYV+vNUsoUXF33UdePxecW6n9hPrvPxmTxLjqSZJWXeDBQhVXPnwk4WyGT2MOYI8")]
    [InlineData("abc900150983cd24fb0d6963f7d28e17f72", "UphU+sa3R1UyiJKEtnfsNETGK/dMV2eoC1F2OXod4GBtlE4VgUrNY1QfD6S95IRP")]
    // record fields, enciphered without a seal
    [InlineData("100", "DNbXay7k/MqHwY9iw9CVjg==")]
    [InlineData("Y", "Ey6kgAE/OVB+i+ukvJ0ymg==")]
    public void Text_cipher_matches_the_independent_vector(string plain, string expected)
    {
        // Padding fills whole 16-byte blocks: "100" becomes 16 bytes, or 24 Base64 characters,
        // while "1" with its 32-digit digest is 33 bytes, padded to 48, or 64 characters.
        Assert.Equal(expected, Cipher.Encrypt(plain));
        Assert.Equal(plain, Cipher.Decrypt(expected));
    }

    /// <summary>
    /// The accented letter is two bytes in UTF-8, so its row fails under a single-byte encoding.
    /// Empty text still has a digest here, whereas Encrypt gives null for it.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("1", "c4ca4238a0b923820dcc509a6f75849b")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void MakeHash_is_lowercase_md5_of_utf8(string text, string expected) =>
        Assert.Equal(expected, StoreCipher.MakeHash(text));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_or_absent_text_enciphers_and_deciphers_to_nothing(string? input)
    {
        // Empty text does not round-trip as itself: it enciphers to null, and null deciphers to
        // null, or to zero when read as a number.
        Assert.Null(Cipher.Encrypt(input));
        Assert.Null(Cipher.Decrypt(input));
        Assert.Equal(0, Cipher.DecryptInt(input));
        Assert.Equal(0f, Cipher.DecryptFloat(input));
    }

    [Fact]
    public void Undecodable_field_texts_raise_errors()
    {
        // The exclamation mark is outside the Base64 alphabet, so decoding fails before any
        // decryption. Throws demands this exact exception type; ThrowsAny below also accepts
        // derived ones.
        Assert.Throws<FormatException>(() => Cipher.Decrypt("not base64!"));
        // 15 bytes: not a whole block
        Assert.ThrowsAny<CryptographicException>(() => Cipher.Decrypt(Convert.ToBase64String(new byte[15])));
        // a whole block whose padding is wrong under this key
        Assert.ThrowsAny<CryptographicException>(() => Cipher.Decrypt(Convert.ToBase64String(new byte[16])));
    }

    /// <summary>
    /// The text is enciphered first, so a zero comes from reading the number and not from a failed
    /// decryption. "12.5" gives 0, not a truncated 12.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("12.5", 0)]
    [InlineData("abc", 0)]
    public void DecryptInt_reads_integers_and_gives_zero_for_other_text(string plain, int expected) =>
        Assert.Equal(expected, Cipher.DecryptInt(Cipher.Encrypt(plain)));

    [Theory]
    [InlineData("3.3", 3.3f)]
    [InlineData("1e3", 1000f)]
    [InlineData("abc", 0f)]
    public void DecryptFloat_reads_numbers_and_gives_zero_for_other_text(string plain, float expected) =>
        Assert.Equal(expected, Cipher.DecryptFloat(Cipher.Encrypt(plain)));

    [Fact]
    public void Numbers_outside_the_type_are_errors_not_zero()
    {
        // Both texts are well-formed numbers but too large: int ends at 2147483647 and float at
        // about 3.4e38. Unlike "abc", they must not read as zero.
        Assert.Throws<OverflowException>(() => Cipher.DecryptInt(Cipher.Encrypt("99999999999")));
        Assert.Throws<OverflowException>(() => Cipher.DecryptFloat(Cipher.Encrypt("1e39")));
    }

    [Fact]
    public void Each_world_enciphers_with_its_own_settings_and_a_manager_needs_no_creation_handler_for_it()
    {
        GameSettings shipped = ShippedSettings.Value;
        var other = new GameSettings
        {
            KeyNamePassword = shipped.KeyNamePassword + "x",
            CipherPassword = shipped.CipherPassword + "x",
            DerivationSalt = shipped.DerivationSalt,
        };
        using var a = new TestWorld();
        using var b = new TestWorld(settings: other);
        // The scene callback hands the component out through the captured variable, so LoadScene
        // has to run it before returning.
        GameDataManage ManagerOf(TestWorld t)
        {
            GameDataManage? found = null;
            t.LoadScene(s =>
            {
                SceneObject holder = s.Create("inactive");
                // This must come before AddComponent, or the manager would be added to an active
                // object and the test would no longer show that it works without its creation
                // handler.
                holder.SetActive(false); // its components are never created
                found = holder.AddComponent<GameDataManage>();
            });
            return found!;
        }
        // Both worlds are alive at this point, so a cipher shared between worlds would give both
        // managers the same text and fail the NotEqual below.
        GameDataManage inA = ManagerOf(a), inB = ManagerOf(b);

        Assert.Equal("DNbXay7k/MqHwY9iw9CVjg==", inA.Encrypt("100"));
        Assert.NotEqual(inA.Encrypt("100"), inB.Encrypt("100"));
        Assert.Equal("100", inB.Decrypt(inB.Encrypt("100")));
    }

    /// <summary>
    /// The first salt is valid hex but just 4 bytes long; the second has 16 characters that are not
    /// hex. They cover two different reasons for refusal.
    /// </summary>
    [Theory]
    [InlineData("KeyNamePassword", "")]
    [InlineData("CipherPassword", "")]
    [InlineData("DerivationSalt", "5a17c3e9")]
    [InlineData("DerivationSalt", "not-hex-not-hex!")]
    public void Set_up_refuses_missing_or_malformed_settings(string setting, string value)
    {
        GameSettings shipped = ShippedSettings.Value;
        // One setting is replaced per row and the others keep their shipped values, so the
        // exception can be put down to that setting.
        var settings = new GameSettings
        {
            KeyNamePassword = setting == "KeyNamePassword" ? value : shipped.KeyNamePassword,
            CipherPassword = setting == "CipherPassword" ? value : shipped.CipherPassword,
            DerivationSalt = setting == "DerivationSalt" ? value : shipped.DerivationSalt,
        };
        Assert.Throws<InvalidOperationException>(() => new StoreCipher(settings));
    }
}
