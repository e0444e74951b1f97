using System.Collections;
using System.Text.Json;

namespace Dodgewing.Platform.Settings;

/// <summary>Settings from "dodgewing.settings.json" beside the executable, each overridden by a DODGEWING_-prefixed
/// environment variable (ServerUrl -> DODGEWING_SERVER_URL). Keys and passwords live here, never in code.</summary>
/// <remarks>The file is one JSON object whose members are named as the properties ("ServerUrl", "AdvertTestMode", ...).
/// An environment variable that is set and not empty wins over the file. A missing file means defaults.</remarks>
public sealed class GameSettings
{
    public const string FileName = "dodgewing.settings.json";
    public const double DefaultServerTimeoutSeconds = 5;
    /// <summary>Beyond this a time-out protects nothing: a window frozen that long has been given up on.</summary>
    public const double MaxServerTimeoutSeconds = 120;
    public const double DefaultServerHoldOffSeconds = 180;
    public const double MaxServerHoldOffSeconds = 3600;

    public string ServerUrl { get; init; } = "";
    public string? ServerCa { get; init; }
    /// <summary>Limit of one whole exchange with the game server. A blocking request holds the game's frames for as
    /// long as it waits, so the default is a few seconds rather than a network library's minutes.</summary>
    public double ServerTimeoutSeconds { get; init; } = DefaultServerTimeoutSeconds;
    /// <summary>After an exchange ran into the time-out, blocking exchanges are not tried for this long (0: always
    /// tried), so that a server that takes connections and never answers freezes the window once, not at every scene
    /// change. Any answer from the server ends the wait early.</summary>
    public double ServerHoldOffSeconds { get; init; } = DefaultServerHoldOffSeconds;
    public string AdvertGameId { get; init; } = "";
    public bool AdvertTestMode { get; init; }
    public string KeyNamePassword { get; init; } = "";
    public string CipherPassword { get; init; } = "";
    /// <summary>8 bytes as 16 hexadecimal characters.</summary>
    public string DerivationSalt { get; init; } = "";
    public string MessageKey { get; init; } = "";
    /// <summary>The data folder. After <see cref="Load"/> it is always set: the configured folder, else the user's
    /// data folder by platform convention.</summary>
    public string? DataDir { get; init; }

    /// <param name="settingsFilePath">The settings file; null for the one beside the executable.</param>
    /// <param name="environment">The environment to read; null for the process environment.</param>
    /// <exception cref="FormatException">The settings file or a variable holds something malformed.</exception>
    /// <exception cref="IOException">The settings file exists but cannot be read.</exception>
    public static GameSettings Load(string? settingsFilePath = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var path = settingsFilePath ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var env = environment ?? ProcessEnvironment();
        var file = File.Exists(path) ? ReadFile(path) : new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);

        string? Text(string property, string variable)
        {
            var fromEnv = Lookup(env, variable);
            if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
            if (!file.TryGetValue(property, out var element) || element.ValueKind == JsonValueKind.Null) return null;
            return element.ValueKind == JsonValueKind.String
                ? element.GetString()
                : throw new FormatException($"{path}: \"{property}\" must be a string, found {element.ValueKind}.");
        }

        bool Flag(string property, string variable)
        {
            var fromEnv = Lookup(env, variable);
            if (!string.IsNullOrEmpty(fromEnv))
            {
                return fromEnv.Trim().ToLowerInvariant() switch
                {
                    "1" or "true" or "yes" => true,
                    "0" or "false" or "no" => false,
                    _ => throw new FormatException($"{variable} must be true or false, found \"{fromEnv}\"."),
                };
            }
            if (!file.TryGetValue(property, out var element) || element.ValueKind == JsonValueKind.Null) return false;
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"{path}: \"{property}\" must be true or false, found {element.ValueKind}."),
            };
        }

        double Seconds(string property, string variable, double fallback, bool zeroAllowed, double max)
        {
            double value;
            var fromEnv = Lookup(env, variable);
            if (!string.IsNullOrEmpty(fromEnv))
            {
                if (!double.TryParse(fromEnv.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value))
                    throw new FormatException($"{variable} must be a number of seconds, found \"{fromEnv}\".");
            }
            else if (!file.TryGetValue(property, out var element) || element.ValueKind == JsonValueKind.Null) return fallback;
            else if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out value))
                throw new FormatException($"{path}: \"{property}\" must be a number of seconds, found {element.ValueKind}.");
            if (!((value > 0 || (zeroAllowed && value == 0)) && value <= max))
                throw new FormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{property} must be {(zeroAllowed ? "at least 0" : "more than 0")} and at most {max} seconds."));
            return value;
        }

        var salt = Text(nameof(DerivationSalt), "DODGEWING_DERIVATION_SALT") ?? "";
        if (salt.Length != 0 && (salt.Length != 16 || !salt.All(Uri.IsHexDigit)))
            throw new FormatException("The derivation salt must be 8 bytes written as 16 hexadecimal characters.");

        return new GameSettings
        {
            ServerUrl = Text(nameof(ServerUrl), "DODGEWING_SERVER_URL") ?? "",
            ServerCa = NullIfEmpty(Text(nameof(ServerCa), "DODGEWING_SERVER_CA")),
            ServerTimeoutSeconds = Seconds(nameof(ServerTimeoutSeconds), "DODGEWING_SERVER_TIMEOUT_SECONDS", DefaultServerTimeoutSeconds,
                zeroAllowed: false, MaxServerTimeoutSeconds),
            ServerHoldOffSeconds = Seconds(nameof(ServerHoldOffSeconds), "DODGEWING_SERVER_HOLD_OFF_SECONDS", DefaultServerHoldOffSeconds,
                zeroAllowed: true, MaxServerHoldOffSeconds),
            AdvertGameId = Text(nameof(AdvertGameId), "DODGEWING_ADVERT_GAME_ID") ?? "",
            AdvertTestMode = Flag(nameof(AdvertTestMode), "DODGEWING_ADVERT_TEST_MODE"),
            KeyNamePassword = Text(nameof(KeyNamePassword), "DODGEWING_KEY_NAME_PASSWORD") ?? "",
            CipherPassword = Text(nameof(CipherPassword), "DODGEWING_CIPHER_PASSWORD") ?? "",
            DerivationSalt = salt,
            MessageKey = Text(nameof(MessageKey), "DODGEWING_MESSAGE_KEY") ?? "",
            DataDir = NullIfEmpty(Text(nameof(DataDir), "DODGEWING_DATA_DIR")) ?? DefaultDataDir(env),
        };
    }

    /// <summary>The user's data folder by platform convention, with a "dodgewing" folder in it.</summary>
    public static string DefaultDataDir(IReadOnlyDictionary<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Dodgewing");
        var home = Lookup(environment, "HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Dodgewing");
        // A relative XDG_DATA_HOME is invalid by its own rules and is ignored.
        var xdg = Lookup(environment, "XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "dodgewing");
    }

    private static Dictionary<string, JsonElement> ReadFile(string path)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file {path} must hold one JSON object.");
            foreach (var member in doc.RootElement.EnumerateObject()) members[member.Name] = member.Value.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"The settings file {path} is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        return members;
    }

    private static string? Lookup(IReadOnlyDictionary<string, string?> env, string name) =>
        env.TryGetValue(name, out var value) ? value : null;

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
            result[(string)entry.Key] = entry.Value as string;
        return result;
    }
}
