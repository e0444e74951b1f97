namespace Dodgewing.SaveData;

/// <summary>
/// The abilities of one plane. The fields are the stored members in order; all but the choice flag and the name
/// hold enciphered texts, and the properties decipher on every read so no clear value stays in memory.
/// Components share one instance by reference, so a change made through one is seen by all. The cipher is the one
/// it was made with, or its record's (see <see cref="GameData"/>).
/// </summary>
public sealed class PlaneAbility
{
    /// <summary>The texts of a yes and a no in <see cref="BuyYn"/> and <see cref="SelectYn"/>.</summary>
    public const string Yes = "Y", No = "N";

    private StoreCipher? _cipher;

    public string? XselectYn;
    public string? XplaneName;
    public string? XbuyYn;
    public string? XplaneSpeed;
    public string? XplaneAttack;
    public string? XshootNums;
    public string? XupgradeStep;

    /// <summary>An empty record, as the serializer reads one.</summary>
    public PlaneAbility() { }

    /// <summary>A plane bought at construction ("Y") also starts as the chosen one; bound to the current world's
    /// cipher (an entry for the host and the tests: the game makes its planes with its own world's).</summary>
    public PlaneAbility(string name, string buyYn, float speed, float atk, int shootnum, float upStep)
        : this(Shared.GameContext.Current.State<StoreCipher>(), name, buyYn, speed, atk, shootnum, upStep) { }

    /// <summary>The same, bound to <paramref name="cipher"/>.</summary>
    public PlaneAbility(StoreCipher cipher, string name, string buyYn, float speed, float atk, int shootnum, float upStep)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        _cipher = cipher;
        XselectYn = buyYn;
        XplaneName = name;
        BuyYn = buyYn;
        PlaneSpeed = speed;
        PlaneAttack = atk;
        ShootNums = shootnum;
        UpgradeStep = upStep;
    }

    public string? SelectYn { get => XselectYn; set => XselectYn = value; }

    public string? PlaneName { get => XplaneName; set => XplaneName = value; }

    public string? BuyYn { get => Cipher.Decrypt(XbuyYn); set => XbuyYn = Cipher.Encrypt(value); }

    public float PlaneSpeed { get => Cipher.DecryptFloat(XplaneSpeed); set => XplaneSpeed = Cipher.EncryptFloat(value); }

    public float PlaneAttack { get => Cipher.DecryptFloat(XplaneAttack); set => XplaneAttack = Cipher.EncryptFloat(value); }

    public int ShootNums { get => Cipher.DecryptInt(XshootNums); set => XshootNums = Cipher.EncryptInt(value); }

    public float UpgradeStep { get => Cipher.DecryptFloat(XupgradeStep); set => XupgradeStep = Cipher.EncryptFloat(value); }

    private StoreCipher Cipher => _cipher
        ?? throw new InvalidOperationException("The plane record is bound to no cipher: make it with one, or read it with its record.");

    internal void BindCipherIfNone(StoreCipher cipher) => _cipher ??= cipher;

    /// <summary>Clears each enciphered field that does not decode (see <see cref="GameData"/>); names them as "record.field".</summary>
    internal void ClearUndecodableFields(StoreCipher cipher, string record, List<string> cleared)
    {
        int before = cleared.Count;
        GameData.ClearIfUndecodable(cipher, ref XbuyYn, nameof(XbuyYn), cleared);
        GameData.ClearIfUndecodable(cipher, ref XplaneSpeed, nameof(XplaneSpeed), cleared);
        GameData.ClearIfUndecodable(cipher, ref XplaneAttack, nameof(XplaneAttack), cleared);
        GameData.ClearIfUndecodable(cipher, ref XshootNums, nameof(XshootNums), cleared);
        GameData.ClearIfUndecodable(cipher, ref XupgradeStep, nameof(XupgradeStep), cleared);
        for (int i = before; i < cleared.Count; i++) cleared[i] = record + "." + cleared[i];
    }
}
