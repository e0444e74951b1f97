using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>
/// The player's saved state. The public fields are the members of the stored document, in this order; those named
/// "X..." hold the enciphered text of their value (an absent text stands for no value) and their properties decipher
/// on every read and encipher on every write, so no clear value of them is kept in memory. The cipher is the one the
/// record is bound to (by its data manager's storage, or when made).
/// </summary>
public sealed class GameData : IClientRecord
{
    private StoreCipher? _cipher;

    /// <summary>A new record, as the serializer reads one; its storage binds it to a cipher before any value is read.</summary>
    public GameData() { }

    /// <summary>A new record bound to <paramref name="cipher"/>.</summary>
    public GameData(StoreCipher cipher)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        _cipher = cipher;
    }

    public string? XrequestUrl;
    public string? XguestHash;
    public string? Xversion;
    public string? XVersionCode;
    public string? Xseed;
    public string? Xuid;
    public int hpHeartCnt;
    public string? Xmoney;
    public string? XbestScore;
    public string? Xscore;
    public string? totalScore = "0.00";
    public int startLevel = 1;
    public int currLevel = 1;
    public string? userNickName;
    public bool bgmSoundOn = true;
    public float bgmVolume = 0.5f;
    public bool effectSoundOn = true;
    public float effectVolume = 0.5f;
    public string? XwoodBoxRand;
    public string? XsilverBoxRand;
    public string? XgoldBoxRand;
    public PlaneAbility? XplanePower0;
    public PlaneAbility? XplanePower1;
    public PlaneAbility? XplanePower2;

    public string? RequestUrl { get => Cipher.Decrypt(XrequestUrl); set => XrequestUrl = Cipher.Encrypt(value); }
    public string? GuestHash { get => Cipher.Decrypt(XguestHash); set => XguestHash = Cipher.Encrypt(value); }
    public string? Version { get => Cipher.Decrypt(Xversion); set => Xversion = Cipher.Encrypt(value); }
    public string? VersionCode { get => Cipher.Decrypt(XVersionCode); set => XVersionCode = Cipher.Encrypt(value); }
    public string? Seed { get => Cipher.Decrypt(Xseed); set => Xseed = Cipher.Encrypt(value); }
    public string? Uid { get => Cipher.Decrypt(Xuid); set => Xuid = Cipher.Encrypt(value); }
    public string? BestScore { get => Cipher.Decrypt(XbestScore); set => XbestScore = Cipher.Encrypt(value); }

    /// <summary>
    /// The score of the last finished game. Writing a score above the best (both read as score texts) also makes it
    /// the best; the play time of that run is kept by <see cref="RecordScore"/>, which the run's end calls.
    /// </summary>
    /// <exception cref="FormatException">A best score exists and the value is not a score text; the score is kept, the best is not touched.</exception>
    public string? Score
    {
        get => Cipher.Decrypt(Xscore);
        set => RecordScore(value, null);
    }

    /// <summary>Writes the score of a finished game as <see cref="Score"/> does; when it is a new best, the run's play
    /// time (a score text) goes to <see cref="totalScore"/>, and without one the last known time stays.</summary>
    /// <exception cref="FormatException">A best score exists and the score is not a score text; the score is kept, the best is not touched.</exception>
    public void RecordScore(string? score, string? playTime)
    {
        Xscore = Cipher.Encrypt(score);
        string? best = BestScore;
        if (string.IsNullOrEmpty(best)) return;
        if (ScoreText.Parse(best) < ScoreText.Parse(score ?? ""))
        {
            BestScore = score;
            if (playTime is not null) totalScore = playTime;
        }
    }

    public int Money { get => Cipher.DecryptInt(Xmoney); set => Xmoney = Cipher.EncryptInt(value); }

    public float WoodBoxRand { get => Cipher.DecryptFloat(XwoodBoxRand); set => XwoodBoxRand = Cipher.EncryptFloat(value); }

    public float SilverBoxRand { get => Cipher.DecryptFloat(XsilverBoxRand); set => XsilverBoxRand = Cipher.EncryptFloat(value); }

    public float GoldBoxRand { get => Cipher.DecryptFloat(XgoldBoxRand); set => XgoldBoxRand = Cipher.EncryptFloat(value); }

    /// <summary>The drop weight of the catalog's box kind at <paramref name="row"/> (wood, silver, gold); 0 for a row
    /// the record keeps none of.</summary>
    public float BoxWeightAt(int row) => row switch
    {
        0 => WoodBoxRand,
        1 => SilverBoxRand,
        2 => GoldBoxRand,
        _ => 0f,
    };

    /// <summary>Sets the drop weight of the catalog's box kind at <paramref name="row"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The record keeps no weight of that row.</exception>
    public void SetBoxWeightAt(int row, float weight)
    {
        switch (row)
        {
            case 0: WoodBoxRand = weight; break;
            case 1: SilverBoxRand = weight; break;
            case 2: GoldBoxRand = weight; break;
            default: throw new ArgumentOutOfRangeException(nameof(row), row, "The record keeps the weights of three box kinds.");
        }
    }

    public PlaneAbility? PlanePower0 { get => XplanePower0; set => XplanePower0 = value; }
    public PlaneAbility? PlanePower1 { get => XplanePower1; set => XplanePower1 = value; }
    public PlaneAbility? PlanePower2 { get => XplanePower2; set => XplanePower2 = value; }

    /// <summary>How many planes the saved document holds in members of its own (the rest are filed beside it).</summary>
    public const int DocumentPlanes = 3;

    // The abilities of the catalog's planes after the document's three, by the catalog's order; filed beside the
    // document (see GameDataStorage), since the document's members are fixed.
    private List<PlaneAbility?>? _morePlanes;

    /// <summary>The abilities of the catalog's plane at <paramref name="row"/>, or null when the record has none:
    /// the first three are the document's members, the later ones are filed beside it.</summary>
    public PlaneAbility? PlaneAt(int row) => row switch
    {
        0 => XplanePower0,
        1 => XplanePower1,
        2 => XplanePower2,
        < 0 => null,
        _ => _morePlanes is { } more && row - DocumentPlanes < more.Count ? more[row - DocumentPlanes] : null,
    };

    /// <summary>Sets the abilities of the catalog's plane at <paramref name="row"/>.</summary>
    public void SetPlaneAt(int row, PlaneAbility? plane)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        switch (row)
        {
            case 0: XplanePower0 = plane; return;
            case 1: XplanePower1 = plane; return;
            case 2: XplanePower2 = plane; return;
        }
        _morePlanes ??= new List<PlaneAbility?>();
        while (_morePlanes.Count <= row - DocumentPlanes) _morePlanes.Add(null);
        _morePlanes[row - DocumentPlanes] = plane;
    }

    /// <summary>The abilities of the plane of that template name in <paramref name="catalog"/>, or null for a name
    /// of no plane or a plane the record has none of.</summary>
    public PlaneAbility? PlaneOf(ContentCatalog catalog, string? planeName)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return PlaneAt(catalog.PlaneIndex(planeName));
    }

    /// <summary>The abilities after the document's three, by row (null where the record has none), or null.</summary>
    internal IReadOnlyList<PlaneAbility?>? MorePlanes => _morePlanes;

    internal void SetMorePlanes(List<PlaneAbility?>? planes) => _morePlanes = planes;

    // A record is bound when made (by its storage, or with a cipher): one that is not was never filed or read, and
    // its values would be enciphered with a key nobody chose.
    private StoreCipher Cipher => _cipher
        ?? throw new InvalidOperationException("The record is bound to no cipher: make it with one, or read it through its storage.");

    /// <summary>Binds the record and its plane records (those not bound yet) to <paramref name="cipher"/>.</summary>
    internal void BindCipher(StoreCipher cipher)
    {
        _cipher = cipher;
        XplanePower0?.BindCipherIfNone(cipher);
        XplanePower1?.BindCipherIfNone(cipher);
        XplanePower2?.BindCipherIfNone(cipher);
        if (_morePlanes is not null) foreach (PlaneAbility? plane in _morePlanes) plane?.BindCipherIfNone(cipher);
    }

    /// <summary>
    /// Clears every enciphered field (the plane records' included) whose text does not decode, so that it reads as
    /// its default instead of failing every read; adds the names of the cleared fields to <paramref name="cleared"/>.
    /// </summary>
    internal void ClearUndecodableFields(StoreCipher cipher, List<string> cleared)
    {
        ClearIfUndecodable(cipher, ref XrequestUrl, nameof(XrequestUrl), cleared);
        ClearIfUndecodable(cipher, ref XguestHash, nameof(XguestHash), cleared);
        ClearIfUndecodable(cipher, ref Xversion, nameof(Xversion), cleared);
        ClearIfUndecodable(cipher, ref XVersionCode, nameof(XVersionCode), cleared);
        ClearIfUndecodable(cipher, ref Xseed, nameof(Xseed), cleared);
        ClearIfUndecodable(cipher, ref Xuid, nameof(Xuid), cleared);
        ClearIfUndecodable(cipher, ref Xmoney, nameof(Xmoney), cleared);
        ClearIfUndecodable(cipher, ref XbestScore, nameof(XbestScore), cleared);
        ClearIfUndecodable(cipher, ref Xscore, nameof(Xscore), cleared);
        ClearIfUndecodable(cipher, ref XwoodBoxRand, nameof(XwoodBoxRand), cleared);
        ClearIfUndecodable(cipher, ref XsilverBoxRand, nameof(XsilverBoxRand), cleared);
        ClearIfUndecodable(cipher, ref XgoldBoxRand, nameof(XgoldBoxRand), cleared);
        XplanePower0?.ClearUndecodableFields(cipher, nameof(XplanePower0), cleared);
        XplanePower1?.ClearUndecodableFields(cipher, nameof(XplanePower1), cleared);
        XplanePower2?.ClearUndecodableFields(cipher, nameof(XplanePower2), cleared);
        if (_morePlanes is null) return;
        for (int i = 0; i < _morePlanes.Count; i++) _morePlanes[i]?.ClearUndecodableFields(cipher, "plane" + (i + DocumentPlanes).ToString(System.Globalization.CultureInfo.InvariantCulture), cleared);
    }

    internal static void ClearIfUndecodable(StoreCipher cipher, ref string? field, string name, List<string> cleared)
    {
        if (cipher.Decodes(field)) return;
        field = null;
        cleared.Add(name);
    }

    public int GetHeart() => hpHeartCnt;
    public void SetHeart(int hp) => hpHeartCnt = hp;
    public void MinusHeart() => hpHeartCnt--;

    /// <summary>Adds coins to the number held. Game code adds through the coins' owner (<see cref="Coins"/>), which
    /// tells the counters and the coin sound.</summary>
    public void PlusMoney(int coin) => Money = Cipher.DecryptInt(Xmoney) + coin;

    /// <summary>Spends coins without a lower bound (callers test the balance first); game code spends through
    /// <see cref="Coins"/>.</summary>
    public void UseMoney(int coin) => Money = Cipher.DecryptInt(Xmoney) - coin;

    public string? GetTotalScore() => totalScore;
    public int GetStartLevel() => startLevel;
    public void SetStartLevel(int id) => startLevel = id;
    public int GetCurrLevel() => currLevel;
    public void SetCurrLevel(int id) => currLevel = id;
    public string? GetUserNick() => userNickName;
    public void SetUserNick(string? id) => userNickName = id;
    public bool GetBgmSoundOn() => bgmSoundOn;
    public void SetBgmSoundOn(bool id) => bgmSoundOn = id;
    public float GetBgmVolume() => bgmVolume;
    public void SetBgmVolume(float id) => bgmVolume = id;
    public bool GetEffectSoundOn() => effectSoundOn;
    public void SetEffectSoundOn(bool id) => effectSoundOn = id;
    public float GetEffectVolume() => effectVolume;
    public void SetEffectVolume(float id) => effectVolume = id;
}
