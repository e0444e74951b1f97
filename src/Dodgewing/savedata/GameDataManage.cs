using Dodgewing.Platform.Objects;
using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>
/// The way into the player's saved state: holds the live <see cref="GameData"/> record, loads it when created,
/// files it at the save points, and carries the protected store's operations for every other saved value.
/// </summary>
public sealed class GameDataManage : Component, IClientRecordSource
{
    public const int keySize = StoreCipher.KeySize;
    public const int blockSize = StoreCipher.BlockSize;
    public const int _hashLen = ProtectedPreferences.HashLength;

    public const string CorruptedDataToast = "Data corrupted !! Exit And Restart Game";

    // The cipher material of the current world's manager (copies: the material itself never changes).
    public static string _saltForKey => GameContext.Current.State<StoreCipher>().SaltForKey;
    public static byte[] _keys => GameContext.Current.State<StoreCipher>().Key.ToArray();
    public static byte[] _iv => GameContext.Current.State<StoreCipher>().Iv.ToArray();

    /// <summary>The logical key the record is filed under.</summary>
    public const string GameDataKey = "gameData";

    public GameData gameData = new();
    public string saveKey = GameDataKey;

    private GameContext? _game;
    private ProtectedPreferences? _preferences;
    private GameDataStorage? _storage;

    /// <summary>The manager holding the role, or null; nothing is created on demand.</summary>
    public static GameDataManage? GetInstance() => Singleton<GameDataManage>.Instance;

    /// <summary>The stored name of the side entry where an undecodable filed record was kept at creation, or null.</summary>
    public string? UndecodableRecordName => _storage?.UndecodableRecordName;

    /// <summary>The cipher of saved values, derived from the world's settings at first use.</summary>
    /// <exception cref="InvalidOperationException">The settings lack the cipher material.</exception>
    public StoreCipher Cipher => Game.State<StoreCipher>();

    private GameContext Game => _game ??= GameContext.Of(World);

    private ProtectedPreferences Preferences => _preferences ??= new ProtectedPreferences(World.Preferences, Cipher);
    private GameDataStorage Storage => _storage ??= new GameDataStorage(Preferences);

    protected override void OnCreated()
    {
        // A duplicate destroys its own object; the steps below run in both cases.
        bool holder = ClaimSingleton<GameDataManage>();
        // A desktop game may be closed at any moment, where a phone keeps the game alive: the record is filed
        // then, so that a quit loses nothing the player earned (nor the seed of a first start).
        if (holder)
        {
            World.Closing += FileAtClose;
            Game.State<GameClient>().UseRecordsOf(this);
        }

        _ = Cipher; // settings without cipher material fail here, at the start, not at the first saved value
        gameData = Storage.Load(saveKey);
        if (holder && Storage.UndecodableFields.Count > 0)
        {
            World.Log.Write("The saved record's fields " + string.Join(", ", Storage.UndecodableFields)
                + " do not decode and read as their defaults; the record as filed was kept aside under " + Storage.UndecodableRecordName + ".");
        }
    }

    protected override void OnStarted()
    {
        // A duplicate on its way out leaves the start-up work to the role holder.
        if (World.Singletons.Get<GameDataManage>() != this) return;
        try
        {
            RunStartUpSequence();
        }
        catch (Platform.Web.WebRequestException e)
        {
            // A server that is away or answers nonsense is weather, not a fault of the game: the sequence ends here
            // (no seed, hearts as they were), the game goes on, and the next start tries again. An exchange held off
            // after a time-out sent nothing, and the web client has said why once already.
            if (!e.HeldOff) World.Log.Write("The seed exchange with the game server failed: " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        World.Closing -= FileAtClose;
        Game.State<GameClient>().ReleaseRecordsOf(this);
    }

    IClientRecord? IClientRecordSource.ClientRecord => gameData;

    private void FileAtClose()
    {
        if (World.Singletons.Get<GameDataManage>() == this) saveGameData();
    }

    /// <summary>Completes the record at every start (identity, defaults, seed).</summary>
    internal void RunStartUpSequence() => Game.State<GameInit>().InitGame();

    /// <summary>Fills the fields that every request carries from the record; the others are left as they are.</summary>
    public void SetDefaultSendData(SendData sdata)
    {
        ArgumentNullException.ThrowIfNull(sdata);
        sdata.FillIdentity(gameData);
    }

    /// <summary>
    /// Sends the record's document to the game server, then drops the seed (the next start asks for a new one) and
    /// saves. When the report cannot be sent, the error goes to the caller and neither happens.
    /// </summary>
    /// <exception cref="Platform.Web.WebRequestException">The report did not reach the server.</exception>
    public void SendUserGameData()
    {
        var report = new SendData { mode = SendData.ModeDebug };
        SetDefaultSendData(report);
        report.check = GameDataStorage.ToDocument(gameData);
        Game.State<GameClient>().Send(report);
        gameData.Seed = null;
        saveGameData();
    }

    /// <summary>Files the record as its indented document.</summary>
    public void saveGameData() => Storage.Save(saveKey, gameData);

    /// <summary>The server judged the player's data corrupted: drop the seed so the next start asks for a new one.</summary>
    public void ResetUserGame()
    {
        gameData.Seed = null;
        saveGameData();
        try
        {
            World.Services.Device.Toasts.Show(CorruptedDataToast, Platform.Device.ToastLength.Short);
        }
        catch (Exception)
        {
            // A toast is a courtesy to the player: a host that cannot show one must not stop the reset.
        }
    }

    public string? GetSeed() => gameData.Seed;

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
    public string? Encrypt(string? input) => Cipher.Encrypt(input);
    public string? Decrypt(string? input) => Cipher.Decrypt(input);
    public byte[] Encrypt(byte[] bytesToBeEncrypted) => Cipher.Encrypt(bytesToBeEncrypted);
    public int DecryptInt(string? input) => Cipher.DecryptInt(input);
    public float DecryptFloat(string? input) => Cipher.DecryptFloat(input);

    internal void SetSecurityValue(string key, string value) => Preferences.SetSecurityValue(key, value);
    internal string GetSecurityValue(string key) => Preferences.GetSecurityValue(key);
    internal byte[] Decrypt(byte[] bytesToBeDecrypted) => Cipher.Decrypt(bytesToBeDecrypted);
    internal void SetLong(string key, long value) => Preferences.SetLong(key, value);
    internal long GetLong(string key, long defaultValue) => Preferences.GetLong(key, defaultValue);
}
