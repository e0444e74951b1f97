using System.Security.Cryptography;
using System.Text;
using Dodgewing.Platform.Settings;

namespace Dodgewing.SaveData;

/// <summary>
/// The cipher material of saved values: the salt mixed into stored names, and the AES key and IV of stored values and
/// of the record's enciphered fields. It depends on the build's settings alone, so every instance made from the same
/// settings yields the same material and a build reads what another build with the same settings wrote. An instance
/// never changes once made, so one can be shared by every record and thread.
/// </summary>
public sealed class StoreCipher
{
    public const int KeySize = 256;
    public const int BlockSize = 128;
    public const int Iterations = 1000;

    private readonly byte[] _keys;
    private readonly byte[] _iv;

    /// <summary>Derives the material from the build's passwords and salt (PBKDF2 with HMAC-SHA1).</summary>
    /// <exception cref="InvalidOperationException">A password is missing or the salt is not 8 bytes of hexadecimal.</exception>
    public StoreCipher(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(settings.KeyNamePassword) || string.IsNullOrEmpty(settings.CipherPassword))
            throw new InvalidOperationException("The settings lack KeyNamePassword or CipherPassword: saved data cannot be read or written without them.");
        byte[] salt;
        try { salt = Convert.FromHexString(settings.DerivationSalt ?? ""); }
        catch (FormatException) { salt = []; }
        if (salt.Length != 8)
            throw new InvalidOperationException("The setting DerivationSalt must be 8 bytes written as 16 hexadecimal characters.");

        byte[] nameMaterial = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.KeyNamePassword), salt,
            Iterations, HashAlgorithmName.SHA1, BlockSize / 8);
        // Key and IV are consecutive parts of one derived stream.
        byte[] valueMaterial = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.CipherPassword), salt,
            Iterations, HashAlgorithmName.SHA1, KeySize / 8 + BlockSize / 8);

        SaltForKey = Convert.ToBase64String(nameMaterial);
        _keys = valueMaterial[..(KeySize / 8)];
        _iv = valueMaterial[(KeySize / 8)..];
    }

    /// <summary>The cipher of the current world's data manager, for records not bound to one.</summary>
    /// <exception cref="InvalidOperationException">The current world has no data manager.</exception>
    public static StoreCipher OfCurrentWorld() =>
        GameDataManage.GetInstance()?.Cipher
        ?? throw new InvalidOperationException("No saved-data cipher: the record is bound to none and the current world has no GameDataManage.");

    /// <summary>Base64 of 16 derived bytes, appended to each logical key before it is hashed into a stored name.</summary>
    public string SaltForKey { get; }
    public ReadOnlySpan<byte> Key => _keys;
    public ReadOnlySpan<byte> Iv => _iv;

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal characters.</summary>
    public static string MakeHash(string original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(original)));
    }

    /// <summary>AES-256-CBC with PKCS#7 padding; every call starts from the same IV, so equal inputs give equal outputs.</summary>
    public byte[] Encrypt(byte[] bytesToBeEncrypted)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeEncrypted);
        using Aes aes = CreateAes();
        return aes.EncryptCbc(bytesToBeEncrypted, _iv, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">The length is not a whole number of blocks, or the padding is wrong.</exception>
    public byte[] Decrypt(byte[] bytesToBeDecrypted)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeDecrypted);
        using Aes aes = CreateAes();
        return aes.DecryptCbc(bytesToBeDecrypted, _iv, PaddingMode.PKCS7);
    }

    /// <summary>Base64 of the enciphered UTF-8 bytes; null for an empty or absent input.</summary>
    public string? Encrypt(string? input) =>
        string.IsNullOrEmpty(input) ? null : Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input)));

    /// <summary>Inverse of <see cref="Encrypt(string?)"/>; null for an empty or absent input.</summary>
    /// <exception cref="FormatException">The input is not Base64.</exception>
    /// <exception cref="CryptographicException">The ciphertext does not decipher.</exception>
    public string? Decrypt(string? input) =>
        string.IsNullOrEmpty(input) ? null : Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(input)));

    /// <summary>Whether <see cref="Decrypt(string?)"/> would read the text (an empty or absent one reads as no value).</summary>
    public bool Decodes(string? input)
    {
        if (string.IsNullOrEmpty(input)) return true;
        var bytes = new byte[input.Length];
        if (!Convert.TryFromBase64String(input, bytes, out int length)) return false;
        try
        {
            using Aes aes = CreateAes();
            aes.DecryptCbc(bytes.AsSpan(0, length), _iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The text-cipher form of an integer's number text.</summary>
    public string EncryptInt(int value) => Encrypt(NumberText.FormatInt(value))!;

    /// <summary>The text-cipher form of a float's number text (at most 7 significant digits).</summary>
    public string EncryptFloat(float value) => Encrypt(NumberText.FormatFloat(value))!;

    /// <summary>0 for an empty field or a deciphered text that is not an integer.</summary>
    public int DecryptInt(string? input) =>
        string.IsNullOrEmpty(input) ? 0 : NumberText.ParseFieldInt(Decrypt(input)!);

    /// <summary>0 for an empty field or a deciphered text that is not a number.</summary>
    public float DecryptFloat(string? input) =>
        string.IsNullOrEmpty(input) ? 0f : NumberText.ParseFieldFloat(Decrypt(input)!);

    private Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.KeySize = KeySize;
        aes.Key = _keys;
        return aes;
    }
}
