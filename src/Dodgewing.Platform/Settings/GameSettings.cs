namespace Dodgewing.Platform.Settings;

/// <summary>Settings from "dodgewing.settings.json" beside the executable, each overridden by a DODGEWING_-prefixed
/// environment variable (ServerUrl -> DODGEWING_SERVER_URL). Keys and passwords live here, never in code.</summary>
public sealed class GameSettings
{
    public string ServerUrl { get; init; } = "";
    public string? ServerCa { get; init; }
    public string AdvertGameId { get; init; } = "";
    public bool AdvertTestMode { get; init; }
    public string KeyNamePassword { get; init; } = "";
    public string CipherPassword { get; init; } = "";
    /// <summary>8 bytes as 16 hexadecimal characters.</summary>
    public string DerivationSalt { get; init; } = "";
    public string MessageKey { get; init; } = "";
    public string? DataDir { get; init; }

    public static GameSettings Load(string? settingsFilePath = null, IReadOnlyDictionary<string, string?>? environment = null) => throw new NotImplementedException();
}
