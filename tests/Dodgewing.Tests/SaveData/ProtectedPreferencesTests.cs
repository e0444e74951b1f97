using System.Text.RegularExpressions;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class ProtectedPreferencesTests
{
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly ProtectedPreferences _prefs;

    public ProtectedPreferencesTests()
    {
        _prefs = new ProtectedPreferences(_store, ShippedSettings.Cipher);
    }

    private string StoredText(string key) => _store.GetString(ShippedSettings.StoredName(key))!;

    [Fact]
    public void Stored_format_facts()
    {
        _prefs.SetString("k", "abc");
        _prefs.SetInt("one", 1);
        _prefs.SetString("other", "1");

        // the name is a digest: 32 lowercase hex; neither key nor value is in the clear
        string name = Assert.Single(_store.Names, n => n == ShippedSettings.StoredName("k"));
        Assert.Matches("^[0-9a-f]{32}$", name);
        Assert.False(_store.HasKey("k"));
        Assert.DoesNotContain(_store.Names, n => _store.GetString(n)!.Contains("abc"));
        Assert.Equal("abc", _prefs.GetString("k", "default"));

        // "1" seals into 33 bytes, enciphers into 48 and stores as 64 Base64 characters
        Assert.Matches("^[A-Za-z0-9+/]{64}$", StoredText("one"));

        // equal values give equal stored texts under different keys
        Assert.Equal(StoredText("one"), StoredText("other"));

        // the seal covers the value only: a stored text moved to another key's name reads there as the same value
        _store.SetString(ShippedSettings.StoredName("moved"), StoredText("k"));
        Assert.Equal("abc", _prefs.GetString("moved", ""));
    }

    [Theory]
    // how the stored entry is damaged, then what the typed getters give
    [InlineData("missing")]
    [InlineData("empty-entry")]
    [InlineData("31-characters")]       // shorter than the seal once deciphered
    [InlineData("wrong-seal")]          // value changed, digest kept
    [InlineData("foreign-value")]       // enciphered with the right key but never sealed
    public void Tampered_and_missing_values_read_as_defaults(string damage)
    {
        string name = ShippedSettings.StoredName("level");
        switch (damage)
        {
            case "missing":
                break;
            case "empty-entry":
                _store.SetString(name, "");
                break;
            case "31-characters":
                _store.SetString(name, ShippedSettings.Cipher.Encrypt(new string('7', 31))!);
                break;
            case "wrong-seal":
                _store.SetString(name, ShippedSettings.Cipher.Encrypt("9" + StoreCipher.MakeHash("7"))!);
                break;
            case "foreign-value":
                _store.SetString(name, ShippedSettings.Cipher.Encrypt("7")!);
                break;
        }
        Assert.Equal(5, _prefs.GetInt("level", 5));
        Assert.Equal(0.3f, _prefs.GetFloat("level", 0.3f));
        Assert.Equal("plane1", _prefs.GetString("level", "plane1"));
        Assert.Equal(-1L, _prefs.GetLong("level", -1L));
    }

    [Fact]
    public void A_sealed_text_of_exactly_32_characters_is_an_empty_value()
    {
        // the smallest sealed text: an empty body and its digest
        _store.SetString(ShippedSettings.StoredName("k"), ShippedSettings.Cipher.Encrypt(StoreCipher.MakeHash(""))!);
        Assert.Equal("", _prefs.GetSecurityValue("k"));
        Assert.Equal("d", _prefs.GetString("k", "d"));
    }

    [Theory]
    // filed text, then GetInt(7) and GetFloat(0.5)
    [InlineData("abc", 7, 0.5f)]
    [InlineData("1e3", 7, 1000f)]
    [InlineData(" 42 ", 42, 42f)]
    [InlineData("-3", -3, -3f)]
    [InlineData("1,234.5", 7, 1234.5f)]
    [InlineData("99999999999", 7, 99999999999f)]
    [InlineData("2.5", 7, 2.5f)]
    public void Typed_getters_parse_or_fall_back(string filed, int expectedInt, float expectedFloat)
    {
        _prefs.SetString("n", filed);
        Assert.Equal(expectedInt, _prefs.GetInt("n", 7));
        Assert.Equal(expectedFloat, _prefs.GetFloat("n", 0.5f));
    }

    [Fact]
    public void Typed_setters_file_the_number_texts()
    {
        _prefs.SetFloat("f", 3.3f);
        _prefs.SetInt("i", -12);
        _prefs.SetLong("l", 1L << 40);
        Assert.Equal("3.3", _prefs.GetSecurityValue("f"));
        Assert.Equal("-12", _prefs.GetSecurityValue("i"));
        Assert.Equal(1L << 40, _prefs.GetLong("l", 0));
    }

    [Fact]
    public void An_empty_text_reads_back_as_the_default()
    {
        _prefs.SetString("s", "");
        Assert.Equal("fallback", _prefs.GetString("s", "fallback"));
    }

    [Fact]
    public void Undecodable_stored_texts_are_errors_of_the_raw_read_and_change_nothing()
    {
        string name = ShippedSettings.StoredName("k");
        _store.SetString(name, "%%% not base64");
        Assert.Throws<FormatException>(() => _prefs.GetSecurityValue("k"));
        _store.SetString(name, Convert.ToBase64String(new byte[20]));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => _prefs.GetSecurityValue("k"));
        Assert.Equal(Convert.ToBase64String(new byte[20]), _store.GetString(name));
    }

    [Theory]
    [InlineData("%%% not base64")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAA=")] // 20 bytes: not whole blocks
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]     // one block whose padding is wrong
    public void Every_typed_read_takes_an_undecodable_value_as_absent_and_keeps_its_text_aside(string raw)
    {
        string name = ShippedSettings.StoredName("k");
        _store.SetString(name, raw);

        Assert.Equal(7, _prefs.GetInt("k", 7));
        Assert.Equal(0.3f, _prefs.GetFloat("k", 0.3f));
        Assert.Equal(9L, _prefs.GetLong("k", 9L));
        Assert.Equal("plane1", _prefs.GetString("k", "plane1"));

        string? aside = _prefs.KeptAsideName("k");
        Assert.NotNull(aside);
        Assert.Equal(raw, _store.GetString(aside!));
        Assert.Equal(raw, _store.GetString(name)); // the value itself is not touched until it is filed anew
        int entries = _store.Names.Count;
        _prefs.GetInt("k", 7);
        Assert.Equal(entries, _store.Names.Count); // kept once, however often it is read

        _prefs.SetInt("k", 4);
        Assert.Equal(4, _prefs.GetInt("k", 7));
        Assert.Equal(raw, _store.GetString(aside!));
    }

    [Fact]
    public void Filing_an_absent_value_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _prefs.SetSecurityValue("k", null!));
        Assert.Empty(_store.Names);
    }
}
