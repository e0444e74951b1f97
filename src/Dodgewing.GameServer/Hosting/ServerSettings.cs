/*
 * Turns the configuration into one object whose values have been checked, so that later code need
 * not parse or test them again. From checks the key, the storage choice and the data folder in
 * turn, then fills the limits through small typed readers that each take a fallback. The first bad
 * value throws a StartupRefusedException naming its setting, and no object is made. Two storage
 * settings are only checked here and have no property.
 */
using System.Globalization;
using System.Text;

namespace Dodgewing.GameServer.Hosting;

/// The server's settings, read once at start from the ASP.NET configuration (appsettings.json,
/// environment variables, command line). A setting that is missing or malformed stops the start.
public sealed class ServerSettings
{
    /// <summary>
    /// An absolute path; a relative setting is resolved against the current directory.
    /// </summary>
    public required string DataDir { get; init; }
    /// The message cipher's key; shared with the game build. Never logged.
    public required string MessageKey { get; init; }
    /// <summary>
    /// Either sqlite or postgres, trimmed and in lower case, so it can be compared directly.
    /// </summary>
    public required string StorageProvider { get; init; }
    /// <summary>
    /// Checked only when the provider is postgres; with sqlite it may hold whatever was configured.
    /// </summary>
    public string? PostgresConnectionString { get; init; }
    public bool AllowPlainHttpOnLoopback { get; init; }
    public int MaxRequestBodyBytes { get; init; }
    public int MaxRequestHeaderCount { get; init; }
    public int MaxRequestHeadersTotalBytes { get; init; }
    public TimeSpan RequestHeadersTimeout { get; init; }
    /// <summary>
    /// Works together with MinRequestBodyRateGrace: by default a body must arrive at 240 bytes per
    /// second, enforced once 5 seconds have passed.
    /// </summary>
    public double MinRequestBodyBytesPerSecond { get; init; }
    public TimeSpan MinRequestBodyRateGrace { get; init; }
    /// <summary>
    /// Counted in characters, unlike the body limit, which is in bytes.
    /// </summary>
    public int MaxDebugDocumentChars { get; init; }
    /// <summary>
    /// Permits and window belong together: by default 30 per uid in 60 seconds, and 600 per address
    /// in the same time.
    /// </summary>
    public int PerUidPermits { get; init; }
    public TimeSpan PerUidWindow { get; init; }
    public int PerAddressPermits { get; init; }
    public TimeSpan PerAddressWindow { get; init; }
    /// The operators' own address: /metrics and /readyz, never served on the protocol's addresses.
    public required string MetricsUrl { get; init; }
    /// Whether requests and store operations are counted and timed (false leaves /metrics empty, /readyz stays).
    public bool MetricsEnabled { get; init; }

    public const string DefaultMetricsUrl = "http://127.0.0.1:9464";

    public static ServerSettings From(IConfiguration config)
    {
        var key = config["Protocol:MessageKey"];
        if (string.IsNullOrEmpty(key))
            throw new StartupRefusedException("The setting Protocol:MessageKey is missing; it must hold the game build's 16-character message key.");
        // Bytes are counted, not characters: 15 characters of which one is é make 16 bytes and
        // pass, while 16 characters with one é make 17 and are refused.
        if (Encoding.UTF8.GetByteCount(key) != 16)
            throw new StartupRefusedException("The setting Protocol:MessageKey must be 16 bytes in UTF-8 (16 letters or digits).");

        // Only an unset provider falls back to sqlite; a blank one trims to nothing and is
        // refused.
        var provider = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres"))
            throw new StartupRefusedException($"The setting Storage:Provider must be \"sqlite\" or \"postgres\", not \"{provider}\".");
        var postgres = config["Storage:Postgres:ConnectionString"];
        if (provider == "postgres" && string.IsNullOrWhiteSpace(postgres))
            throw new StartupRefusedException("Storage:Provider is \"postgres\" but Storage:Postgres:ConnectionString is not set.");

        // Parsed only to find a malformed string early; the result is dropped and no connection is
        // opened.
        if (provider == "postgres")
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            }
            catch (ArgumentException e)
            {
                // Not the text itself: it holds the password.
                throw new StartupRefusedException($"The setting Storage:Postgres:ConnectionString is not a connection string ({e.Message}).");
            }
        }
        // False passes anywhere, true only when the environment variable is exactly 1, and a word
        // such as yes is refused. A blank value is ignored.
        var early = config["Storage:TestOnlyAcknowledgeBeforeCommit"];
        if (!string.IsNullOrWhiteSpace(early) && (!bool.TryParse(early, out var acknowledgeEarly)
            || (acknowledgeEarly && Environment.GetEnvironmentVariable(Storage.GameStoreOptions.TestHooksVariable) != "1")))
            throw new StartupRefusedException("The setting Storage:TestOnlyAcknowledgeBeforeCommit loses acknowledged reports on a crash; " +
                $"it is for the crash test only (true or false, and true only with {Storage.GameStoreOptions.TestHooksVariable}=1).");

        // Case is ignored but spaces are not trimmed, so Full passes and a padded value is
        // refused.
        var synchronous = config["Storage:SqliteSynchronous"];
        if (!string.IsNullOrWhiteSpace(synchronous) && synchronous.ToLowerInvariant() is not ("normal" or "full"))
            throw new StartupRefusedException($"The setting Storage:SqliteSynchronous must be \"normal\" or \"full\", not \"{synchronous}\".");

        // The Create option makes the user's base folder if it is missing, which can fail; the two
        // subfolders are only named here, not made.
        var dataDir = config["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            try
            {
                dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Dodgewing", "GameServer");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupRefusedException($"DataDir is not set and the default data folder in the home folder cannot be made ({e.Message}); set DataDir.");
            }
        }

        // The readers below can still refuse the start, so the object exists only if every one of
        // them succeeds.
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            MessageKey = key,
            StorageProvider = provider,
            PostgresConnectionString = postgres,
            AllowPlainHttpOnLoopback = Bool(config, "Server:AllowPlainHttpOnLoopback", false),
            MaxRequestBodyBytes = Int(config, "Limits:MaxRequestBodyBytes", 64 * 1024),
            MaxRequestHeaderCount = Int(config, "Limits:MaxRequestHeaderCount", 32),
            MaxRequestHeadersTotalBytes = Int(config, "Limits:MaxRequestHeadersTotalBytes", 8 * 1024),
            RequestHeadersTimeout = Seconds(config, "Limits:RequestHeadersTimeoutSeconds", 10),
            MinRequestBodyBytesPerSecond = Double(config, "Limits:MinRequestBodyBytesPerSecond", 240),
            MinRequestBodyRateGrace = Seconds(config, "Limits:MinRequestBodyRateGraceSeconds", 5),
            MaxDebugDocumentChars = Int(config, "Limits:MaxDebugDocumentChars", 32 * 1024),
            PerUidPermits = Int(config, "RateLimits:PerUidPermits", 30),
            PerUidWindow = Seconds(config, "RateLimits:PerUidWindowSeconds", 60),
            PerAddressPermits = Int(config, "RateLimits:PerAddressPermits", 600),
            PerAddressWindow = Seconds(config, "RateLimits:PerAddressWindowSeconds", 60),
            MetricsUrl = MetricsAddress(config),
            MetricsEnabled = Bool(config, "Metrics:Enabled", true),
        };
    }

    /// Plain HTTP, as Prometheus scrapes; on loopback unless the operator names a wider address.
    private static string MetricsAddress(IConfiguration config)
    {
        var text = config["Metrics:Url"];
        if (string.IsNullOrWhiteSpace(text))
            return DefaultMetricsUrl;
        text = text.Trim();
        // The port is written out: an address without one would listen on port 80.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/"
            || !string.IsNullOrEmpty(uri.Query) || !ExplicitPortPattern.IsMatch(text))
            throw new StartupRefusedException($"The setting Metrics:Url must be an http:// address with a port, such as {DefaultMetricsUrl}, not \"{text}\".");
        return text.TrimEnd('/');
    }

    private static readonly System.Text.RegularExpressions.Regex ExplicitPortPattern =
        new(@"^http://(\[[^\]/]+\]|[^/:\[\]]+):[0-9]{1,5}/?$", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// A blank value means the fallback. Zero is refused, so a limit can't be switched off that
    /// way; so are 64k, 1,000 and numbers above 2147483647, which do not parse as int.
    /// </summary>
    private static int Int(IConfiguration config, string name, int fallback)
    {
        var text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new StartupRefusedException($"The setting {name} must be a positive integer, not \"{text}\".");
        return value;
    }

    private static double Double(IConfiguration config, string name, double fallback)
    {
        var text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // Written as !(value > 0) because NaN fails every comparison and would slip past value <=
        // 0. The infinity test catches input such as 1e999.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0) || double.IsInfinity(value))
            throw new StartupRefusedException($"The setting {name} must be a positive number, not \"{text}\".");
        return value;
    }

    /// <summary>
    /// Fractions are allowed: 0.5 gives half a second.
    /// </summary>
    private static TimeSpan Seconds(IConfiguration config, string name, double fallback) =>
        TimeSpan.FromSeconds(Double(config, name, fallback));

    /// <summary>
    /// Takes true and false in any case; 1, 0, yes and no stop the start instead of being guessed
    /// at.
    /// </summary>
    private static bool Bool(IConfiguration config, string name, bool fallback)
    {
        var text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!bool.TryParse(text, out var value))
            throw new StartupRefusedException($"The setting {name} must be true or false, not \"{text}\".");
        return value;
    }
}
