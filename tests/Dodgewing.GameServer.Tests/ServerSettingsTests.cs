/*
 * Checks how ServerSettings.From turns configuration into settings, without starting a server.
 * Config supplies a small valid configuration, and the tests replace single values in it, so a
 * refusal can be traced to the value under test. Bad values must raise StartupRefusedException
 * with a message that helps to find the setting; good ones must come out in normalized form or as
 * defaults.
 */
using Dodgewing.GameServer.Hosting;
using Microsoft.Extensions.Configuration;

namespace Dodgewing.GameServer.Tests;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// An override replaces the base value of the same key, and a null value reads like a key that
    /// is not set. The base message key has 16 ASCII characters and so exactly the 16 bytes that
    /// the length rule asks for.
    /// </summary>
    private static IConfiguration Config(params (string Key, string? Value)[] overrides)
    {
        var values = new Dictionary<string, string?> { ["Protocol:MessageKey"] = "Abcdefgh12345678", ["DataDir"] = "/tmp/dodgewing-settings" };
        foreach (var (key, value) in overrides) values[key] = value;
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    /// <summary>
    /// The third value is a piece of the expected message: mostly the key itself, but "16 bytes"
    /// for a wrong length and "ConnectionString" when postgres is chosen without one. Zero and
    /// negative limits are refused like words, and "yes" does not count as a boolean. A metrics
    /// address needs plain http, a port written out and no path, so a bare colon is not enough.
    /// </summary>
    [Theory]
    [InlineData("Protocol:MessageKey", null, "Protocol:MessageKey")]
    [InlineData("Protocol:MessageKey", "short", "16 bytes")]
    [InlineData("Protocol:MessageKey", "Abcdefgh1234567\u00e9", "16 bytes")] // 16 characters, 17 bytes
    [InlineData("Storage:Provider", "mysql", "Storage:Provider")]
    [InlineData("Storage:Provider", "postgres", "ConnectionString")]
    [InlineData("RateLimits:PerUidPermits", "0", "RateLimits:PerUidPermits")]
    [InlineData("RateLimits:PerUidWindowSeconds", "soon", "RateLimits:PerUidWindowSeconds")]
    [InlineData("Limits:MaxRequestBodyBytes", "-1", "Limits:MaxRequestBodyBytes")]
    [InlineData("Server:AllowPlainHttpOnLoopback", "yes", "Server:AllowPlainHttpOnLoopback")]
    [InlineData("Storage:SqliteSynchronous", "sometimes", "Storage:SqliteSynchronous")]
    [InlineData("Storage:TestOnlyAcknowledgeBeforeCommit", "true", "Storage:TestOnlyAcknowledgeBeforeCommit")] // without the test hooks
    [InlineData("Storage:TestOnlyAcknowledgeBeforeCommit", "soon", "Storage:TestOnlyAcknowledgeBeforeCommit")]
    [InlineData("Metrics:Url", "http://127.0.0.1", "Metrics:Url")] // would listen on port 80
    [InlineData("Metrics:Url", "http://[::1]/", "Metrics:Url")]
    [InlineData("Metrics:Url", "http://127.0.0.1:", "Metrics:Url")]
    [InlineData("Metrics:Url", "https://127.0.0.1:9464", "Metrics:Url")]
    [InlineData("Metrics:Url", "http://127.0.0.1:9464/metrics", "Metrics:Url")]
    public void A_bad_setting_stops_the_start_and_names_itself(string key, string? value, string named)
    {
        var refused = Assert.Throws<StartupRefusedException>(() => ServerSettings.From(Config((key, value))));
        Assert.Contains(named, refused.Message);
    }

    [Fact]
    public void A_malformed_connection_string_is_refused_without_being_repeated()
    {
        // "Nonsense Key" makes the string malformed, while the password before it is well formed
        // and could easily be carried along in a quoted parser error.
        var refused = Assert.Throws<StartupRefusedException>(() => ServerSettings.From(Config(
            ("Storage:Provider", "postgres"), ("Storage:Postgres:ConnectionString", "Host=db;Password=hunter22;Nonsense Key=1"))));
        Assert.Contains("Storage:Postgres:ConnectionString", refused.Message);
        Assert.DoesNotContain("hunter22", refused.Message);
    }

    /// <summary>
    /// The trailing slash is dropped and port 0 is kept. Port 80 passes only when written out;
    /// Uri.Port reports 80 for an http address with or without it, so the parsed number alone
    /// cannot tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9464/", "http://127.0.0.1:9464")]
    [InlineData("http://[::1]:0", "http://[::1]:0")]
    [InlineData("http://0.0.0.0:80", "http://0.0.0.0:80")]
    public void A_metrics_address_with_its_port_is_taken(string given, string taken) =>
        Assert.Equal(taken, ServerSettings.From(Config(("Metrics:Url", given))).MetricsUrl);

    [Fact]
    public void Defaults_are_the_documented_ones()
    {
        // The provider is given with spaces and capitals, so its check shows trimming and
        // lower-casing; the settings left out of Config show their defaults.
        var settings = ServerSettings.From(Config(("Storage:Provider", " SQLite ")));
        Assert.Equal("sqlite", settings.StorageProvider);
        Assert.Equal(64 * 1024, settings.MaxRequestBodyBytes);
        Assert.False(settings.AllowPlainHttpOnLoopback);
        Assert.Equal(TimeSpan.FromMinutes(1), settings.PerUidWindow);
        // Only the end of the path is compared, as the folder above it depends on the machine and
        // the user.
        Assert.EndsWith(Path.Combine("Dodgewing", "GameServer"), ServerSettings.From(Config(("DataDir", null))).DataDir);
    }
}
