using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;

namespace Dodgewing.SaveData;

/// <summary>
/// The player's saved state. The public fields are the members of the stored document, in this order; those named
/// "X..." hold the enciphered text of their value (an absent text stands for no value) and their properties decipher
/// on every read and encipher on every write, so no clear value of them is kept in memory. The cipher is the one the
/// record is bound to (by its data manager, or when made), else the current world's data manager's.
/// </summary>
public sealed class GameData
{
    private StoreCipher? _cipher;

    /// <summary>A new record, as the serializer reads one; it takes the current world's cipher at first use.</summary>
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
    /// the best and keeps the survival timer's play time of that run in <see cref="totalScore"/>.
    /// </summary>
    /// <exception cref="FormatException">A best score exists and the value is not a score text; the score is kept, the best is not touched.</exception>
    public string? Score
    {
        get => Cipher.Decrypt(Xscore);
        set
        {
            Xscore = Cipher.Encrypt(value);
            string? best = BestScore;
            if (string.IsNullOrEmpty(best)) return;
            if (ScoreText.Parse(best) < ScoreText.Parse(value ?? ""))
            {
                BestScore = value;
                // The play time exists only where a timer runs; without one the last known time stays.
                Elapsed? timer = Elapsed.GetInstance();
                if (Component.IsLive(timer)) totalScore = timer!.getElapsed();
            }
        }
    }

    public int Money { get => Cipher.DecryptInt(Xmoney); set => Xmoney = Cipher.EncryptInt(value); }

    public float WoodBoxRand { get => Cipher.DecryptFloat(XwoodBoxRand); set => XwoodBoxRand = Cipher.EncryptFloat(value); }

    public float SilverBoxRand { get => Cipher.DecryptFloat(XsilverBoxRand); set => XsilverBoxRand = Cipher.EncryptFloat(value); }

    public float GoldBoxRand { get => Cipher.DecryptFloat(XgoldBoxRand); set => XgoldBoxRand = Cipher.EncryptFloat(value); }

    public PlaneAbility? PlanePower0 { get => XplanePower0; set => XplanePower0 = value; }
    public PlaneAbility? PlanePower1 { get => XplanePower1; set => XplanePower1 = value; }
    public PlaneAbility? PlanePower2 { get => XplanePower2; set => XplanePower2 = value; }

    private StoreCipher Cipher => _cipher ??= StoreCipher.OfCurrentWorld();

    /// <summary>Binds the record and its plane records (those not bound yet) to <paramref name="cipher"/>.</summary>
    internal void BindCipher(StoreCipher cipher)
    {
        _cipher = cipher;
        XplanePower0?.BindCipherIfNone(cipher);
        XplanePower1?.BindCipherIfNone(cipher);
        XplanePower2?.BindCipherIfNone(cipher);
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

    /// <summary>Adds coins and plays the coin sound.</summary>
    public void PlusMoney(int coin)
    {
        Money = Cipher.DecryptInt(Xmoney) + coin;
        PlayCoinSound();
    }

    /// <summary>Spends coins without a lower bound (callers test the balance first) and plays the coin sound.</summary>
    public void UseMoney(int coin)
    {
        Money = Cipher.DecryptInt(Xmoney) - coin;
        PlayCoinSound();
    }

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

    private static void PlayCoinSound()
    {
        AudioManager? audio = AudioManager.GetInstance();
        if (Component.IsLive(audio)) audio!.PlayEffect(AudioManager.EffectCoin);
    }
}
