using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;

namespace Dodgewing.Tests.Support;

/// <summary>The build's settings file as shipped beside the game; tests read saved data with the build's own values.</summary>
public static class ShippedSettings
{
    private static readonly Lazy<GameSettings> Loaded = new(() =>
    {
        // No environment: a developer's DODGEWING_ variables must not change what the tests read.
        return GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
    });

    public static GameSettings Value => Loaded.Value;

    private static readonly Lazy<StoreCipher> LoadedCipher = new(() => new StoreCipher(Value));

    /// <summary>The saved-data cipher with the build's values (immutable: every test may share it).</summary>
    public static StoreCipher Cipher => LoadedCipher.Value;

    /// <summary>The name a logical key is filed under with the build's values.</summary>
    public static string StoredName(string key) => new ProtectedPreferences(PreferenceStore.InMemory(), Cipher).StoredName(key);

    /// <summary>The shipped settings without a server address: a test world reaches no network unless it asks to.</summary>
    public static GameSettings Offline { get; } = WithServer("", null);

    /// <summary>The shipped settings with another server address and authority.</summary>
    public static GameSettings WithServer(string serverUrl, string? serverCa)
    {
        GameSettings s = Value;
        return new GameSettings
        {
            ServerUrl = serverUrl,
            ServerCa = serverCa,
            ServerTimeoutSeconds = s.ServerTimeoutSeconds,
            AdvertGameId = s.AdvertGameId,
            AdvertTestMode = s.AdvertTestMode,
            KeyNamePassword = s.KeyNamePassword,
            CipherPassword = s.CipherPassword,
            DerivationSalt = s.DerivationSalt,
            MessageKey = s.MessageKey,
            DataDir = s.DataDir,
        };
    }
}
