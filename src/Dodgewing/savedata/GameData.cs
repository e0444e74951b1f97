using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;

namespace Dodgewing.SaveData;

/// <summary>
/// The player's saved state. The public fields are the members of the stored document, in this order; those named
/// "X..." hold the enciphered text of their value (an absent text stands for no value) and their properties decipher
/// on every read and encipher on every write, so no clear value of them is kept in memory.
/// </summary>
public sealed class GameData
{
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

    public string? RequestUrl { get => StoreCipher.Decrypt(XrequestUrl); set => XrequestUrl = StoreCipher.Encrypt(value); }
    public string? GuestHash { get => StoreCipher.Decrypt(XguestHash); set => XguestHash = StoreCipher.Encrypt(value); }
    public string? Version { get => StoreCipher.Decrypt(Xversion); set => Xversion = StoreCipher.Encrypt(value); }
    public string? VersionCode { get => StoreCipher.Decrypt(XVersionCode); set => XVersionCode = StoreCipher.Encrypt(value); }
    public string? Seed { get => StoreCipher.Decrypt(Xseed); set => Xseed = StoreCipher.Encrypt(value); }
    public string? Uid { get => StoreCipher.Decrypt(Xuid); set => Xuid = StoreCipher.Encrypt(value); }
    public string? BestScore { get => StoreCipher.Decrypt(XbestScore); set => XbestScore = StoreCipher.Encrypt(value); }

    /// <summary>
    /// The score of the last finished game. Writing a score above the best (both read as score texts) also makes it
    /// the best and keeps the survival timer's play time of that run in <see cref="totalScore"/>.
    /// </summary>
    /// <exception cref="FormatException">A best score exists and the value is not a score text; the score is kept, the best is not touched.</exception>
    public string? Score
    {
        get => StoreCipher.Decrypt(Xscore);
        set
        {
            Xscore = StoreCipher.Encrypt(value);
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

    public int Money { get => StoreCipher.DecryptInt(Xmoney); set => Xmoney = StoreCipher.EncryptInt(value); }

    public float WoodBoxRand { get => StoreCipher.DecryptFloat(XwoodBoxRand); set => XwoodBoxRand = StoreCipher.EncryptFloat(value); }

    public float SilverBoxRand { get => StoreCipher.DecryptFloat(XsilverBoxRand); set => XsilverBoxRand = StoreCipher.EncryptFloat(value); }

    public float GoldBoxRand { get => StoreCipher.DecryptFloat(XgoldBoxRand); set => XgoldBoxRand = StoreCipher.EncryptFloat(value); }

    public PlaneAbility? PlanePower0 { get => XplanePower0; set => XplanePower0 = value; }
    public PlaneAbility? PlanePower1 { get => XplanePower1; set => XplanePower1 = value; }
    public PlaneAbility? PlanePower2 { get => XplanePower2; set => XplanePower2 = value; }

    public int GetHeart() => hpHeartCnt;
    public void SetHeart(int hp) => hpHeartCnt = hp;
    public void MinusHeart() => hpHeartCnt--;

    /// <summary>Adds coins and plays the coin sound.</summary>
    public void PlusMoney(int coin)
    {
        Money = StoreCipher.DecryptInt(Xmoney) + coin;
        PlayCoinSound();
    }

    /// <summary>Spends coins without a lower bound (callers test the balance first) and plays the coin sound.</summary>
    public void UseMoney(int coin)
    {
        Money = StoreCipher.DecryptInt(Xmoney) - coin;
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
