using System.Security.Cryptography;
using Dodgewing.Platform.Storage;

namespace Dodgewing.SaveData;

/// <summary>
/// Saved values on top of the plain preference store: each is filed under a salted digest of its key, sealed with its
/// own digest and enciphered. A value whose seal no longer matches reads exactly like one never filed, and so does one
/// that does not decode at all (what a changed cipher setting or another build leaves behind): the typed reads take it
/// as absent, after keeping its text under a side entry, since the next filing will replace it.
/// </summary>
public sealed class ProtectedPreferences
{
    /// <summary>Length of the digest that seals each stored value.</summary>
    public const int HashLength = 32;

    /// <summary>Between a logical key and the digest of the kept text, in the logical key of a side entry.</summary>
    public const string UndecodableInfix = ".undecodable.";

    private readonly PreferenceStore _store;
    private readonly StoreCipher _cipher;
    private readonly Dictionary<string, string> _keptAside = new(StringComparer.Ordinal);

    public ProtectedPreferences(PreferenceStore store, StoreCipher cipher)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(cipher);
        _store = store;
        _cipher = cipher;
    }

    public PreferenceStore Store => _store;
    public StoreCipher Cipher => _cipher;

    /// <summary>The name a logical key is filed under.</summary>
    public string StoredName(string key) => StoreCipher.MakeHash(key + _cipher.SaltForKey);

    /// <exception cref="ArgumentNullException">An absent value: nothing is filed.</exception>
    public void SetSecurityValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        string stored = _cipher.Encrypt(value + StoreCipher.MakeHash(value))!;
        _store.SetString(StoredName(key), stored);
    }

    /// <summary>The value filed under key, or "" when nothing is filed or its seal does not match.</summary>
    /// <exception cref="FormatException">The stored text is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The stored ciphertext does not decipher.</exception>
    public string GetSecurityValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? stored = _store.GetString(StoredName(key));
        if (string.IsNullOrEmpty(stored)) return "";
        string sealedText = _cipher.Decrypt(stored)!;
        if (sealedText.Length < HashLength) return "";
        string body = sealedText[..^HashLength];
        string digest = sealedText[^HashLength..];
        return string.Equals(StoreCipher.MakeHash(body), digest, StringComparison.Ordinal) ? body : "";
    }

    /// <summary>The raw stored text under a key's name, as the plain store holds it (null when none).</summary>
    public string? GetRawStoredText(string key) => _store.GetString(StoredName(key));

    /// <summary>The value filed under key; "" when nothing is filed, its seal does not match, or it does not decode
    /// (then its text is kept aside first, see <see cref="KeepAside"/>).</summary>
    public string GetDecodableValue(string key)
    {
        try
        {
            return GetSecurityValue(key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            KeepAside(key);
            return "";
        }
    }

    /// <summary>
    /// Copies the raw stored text of key to a side entry, named after the text itself: a text kept once is not copied
    /// again at every read, and two different texts never overwrite each other. Returns the side entry's stored name,
    /// or null when nothing is filed under key.
    /// </summary>
    public string? KeepAside(string key)
    {
        string? raw = GetRawStoredText(key);
        if (raw is null) return null;
        string name = StoredName(key + UndecodableInfix + StoreCipher.MakeHash(raw));
        if (!_store.HasKey(name)) _store.SetString(name, raw);
        _keptAside[key] = name;
        return name;
    }

    /// <summary>The stored name of the side entry where the last undecodable text of key was kept, or null.</summary>
    public string? KeptAsideName(string key) => _keptAside.GetValueOrDefault(key);

    public void SetInt(string key, int value) => SetSecurityValue(key, NumberText.FormatInt(value));

    public int GetInt(string key, int defaultValue)
    {
        string text = GetDecodableValue(key);
        return text.Length > 0 && NumberText.TryParseInt(text, out int value) ? value : defaultValue;
    }

    public void SetLong(string key, long value) => SetSecurityValue(key, NumberText.FormatLong(value));

    public long GetLong(string key, long defaultValue)
    {
        string text = GetDecodableValue(key);
        return text.Length > 0 && NumberText.TryParseLong(text, out long value) ? value : defaultValue;
    }

    public void SetFloat(string key, float value) => SetSecurityValue(key, NumberText.FormatFloat(value));

    public float GetFloat(string key, float defaultValue)
    {
        string text = GetDecodableValue(key);
        return text.Length > 0 && NumberText.TryParseFloat(text, out float value) ? value : defaultValue;
    }

    public void SetString(string key, string value) => SetSecurityValue(key, value);

    /// <summary>The filed text; a filed empty text reads as the default too.</summary>
    public string GetString(string key, string defaultValue)
    {
        string text = GetDecodableValue(key);
        return text.Length == 0 ? defaultValue : text;
    }
}
