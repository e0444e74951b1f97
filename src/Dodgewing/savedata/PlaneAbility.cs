namespace Dodgewing.SaveData;

/// <summary>
/// The abilities of one plane. The fields are the stored members in order; all but the choice flag and the name
/// hold enciphered texts, and the properties decipher on every read so no clear value stays in memory.
/// Components share one instance by reference, so a change made through one is seen by all.
/// </summary>
public sealed class PlaneAbility
{
    public string? XselectYn;
    public string? XplaneName;
    public string? XbuyYn;
    public string? XplaneSpeed;
    public string? XplaneAttack;
    public string? XshootNums;
    public string? XupgradeStep;

    /// <summary>An empty record, as the serializer reads one.</summary>
    public PlaneAbility() { }

    /// <summary>A plane bought at construction ("Y") also starts as the chosen one.</summary>
    public PlaneAbility(string name, string buyYn, float speed, float atk, int shootnum, float upStep)
    {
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

    public string? BuyYn { get => StoreCipher.Decrypt(XbuyYn); set => XbuyYn = StoreCipher.Encrypt(value); }

    public float PlaneSpeed { get => StoreCipher.DecryptFloat(XplaneSpeed); set => XplaneSpeed = StoreCipher.EncryptFloat(value); }

    public float PlaneAttack { get => StoreCipher.DecryptFloat(XplaneAttack); set => XplaneAttack = StoreCipher.EncryptFloat(value); }

    public int ShootNums { get => StoreCipher.DecryptInt(XshootNums); set => XshootNums = StoreCipher.EncryptInt(value); }

    public float UpgradeStep { get => StoreCipher.DecryptFloat(XupgradeStep); set => XupgradeStep = StoreCipher.EncryptFloat(value); }
}
