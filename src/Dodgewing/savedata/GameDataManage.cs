using System.Security.Cryptography;
using Dodgewing.Platform.Json;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.SaveData;

/// <summary>
/// The way into the player's saved state: holds the live <see cref="GameData"/> record, loads it when created,
/// files it at the save points, and carries the protected store's operations for every other saved value.
/// </summary>
public sealed class GameDataManage : Component
{
    public const int keySize = StoreCipher.KeySize;
    public const int blockSize = StoreCipher.BlockSize;
    public const int _hashLen = ProtectedPreferences.HashLength;

    /// <summary>Logical key of the side entry that keeps a filed record that could not be decoded.</summary>
    public const string UndecodableKeyPrefix = "gameData.undecodable.";

    public const string CorruptedDataToast = "Data corrupted !! Exit And Restart Game";

    private static GameDataManage? instance;

    public static string _saltForKey => StoreCipher.SaltForKey;
    public static byte[] _keys => StoreCipher.Key.ToArray();
    public static byte[] _iv => StoreCipher.Iv.ToArray();

    public GameData gameData = new();
    public string saveKey = "gameData";

    private ProtectedPreferences? _preferences;

    /// <summary>The manager holding the role, or null; nothing is created on demand.</summary>
    public static GameDataManage? GetInstance() => IsLive(instance) ? instance : null;

    /// <summary>The stored name of the side entry where an undecodable filed record was kept, or null if none was.</summary>
    public string? UndecodableRecordName { get; private set; }

    private ProtectedPreferences Preferences => _preferences ??= new ProtectedPreferences(World.Preferences);

    protected override void OnCreated()
    {
        if (IsLive(instance) && instance != this) Destroy(SceneObject);
        else instance = this;

        StoreCipher.SetUp(World.Settings);
        World.Screen.Orientation = ScreenOrientation.Portrait;
        World.Screen.NeverSleep = true;
        gameData = LoadGameData();
    }

    protected override void OnStarted()
    {
        // A duplicate on its way out leaves the start-up work to the role holder.
        if (instance == this) RunStartUpSequence();
    }

    /// <summary>Completes the record at every start (identity, defaults, seed). The sequence is not wired yet.</summary>
    internal void RunStartUpSequence()
    {
    }

    /// <summary>Files the record as its indented document.</summary>
    public void saveGameData() => SetSecurityValue(saveKey, JsonFields.ToJson(gameData, indented: true));

    /// <summary>The server judged the player's data corrupted: drop the seed so the next start asks for a new one.</summary>
    public void ResetUserGame()
    {
        gameData.Seed = null;
        saveGameData();
        Frontend.GameManager? manager = Frontend.GameManager.GetInstance();
        if (IsLive(manager)) manager!.showToastOnUiThread(CorruptedDataToast);
    }

    public string? GetSeed() => gameData.Seed;

    private GameData LoadGameData()
    {
        string document;
        try
        {
            document = GetSecurityValue(saveKey);
            if (document.Length == 0) return new GameData();
            return JsonFields.FromJson<GameData>(document);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A record that cannot be decoded counts as tampered, but its text is kept aside first: a new record
            // will be filed over it at the next save point, and nothing the player had must be destroyed unseen.
            KeepUndecodableRecord();
            return new GameData();
        }
    }

    private void KeepUndecodableRecord()
    {
        string? raw = Preferences.GetRawStoredText(saveKey);
        if (raw is null) return;
        // Named after the text itself: a record kept once is not copied again at every start, and two different
        // undecodable records never overwrite each other.
        string name = ProtectedPreferences.StoredName(UndecodableKeyPrefix + StoreCipher.MakeHash(raw));
        if (!Preferences.Store.HasKey(name)) Preferences.Store.SetString(name, raw);
        UndecodableRecordName = name;
    }

    // The protected store's operations (see ProtectedPreferences).
    public void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);
    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);
    public float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);
    public void SetString(string key, string value) => Preferences.SetString(key, value);
    public void saveData(string key, string save) => Preferences.SetString(key, save);
    public string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);
    public void Save() => World.Preferences.Save();
    public string MakeHash(string original) => StoreCipher.MakeHash(original);
    public string? Encrypt(string? input) => StoreCipher.Encrypt(input);
    public string? Decrypt(string? input) => StoreCipher.Decrypt(input);
    public byte[] Encrypt(byte[] bytesToBeEncrypted) => StoreCipher.Encrypt(bytesToBeEncrypted);
    public int DecryptInt(string? input) => StoreCipher.DecryptInt(input);
    public float DecryptFloat(string? input) => StoreCipher.DecryptFloat(input);

    private void SetSecurityValue(string key, string value) => Preferences.SetSecurityValue(key, value);
    private string GetSecurityValue(string key) => Preferences.GetSecurityValue(key);
    internal byte[] Decrypt(byte[] bytesToBeDecrypted) => StoreCipher.Decrypt(bytesToBeDecrypted);
    internal void SetLong(string key, long value) => Preferences.SetLong(key, value);
    internal long GetLong(string key, long defaultValue) => Preferences.GetLong(key, defaultValue);
}
