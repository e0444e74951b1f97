/*
 * Checks how GameSettings.Load merges a JSON file with a dictionary of environment variables. Each
 * test writes a file into its own temporary folder, or names one that does not exist, and passes
 * the variables in explicitly, so the real process environment plays no part. A variable wins over
 * the file, the file wins over the default, and a malformed value from either source raises a
 * FormatException. The two time settings have their own theories because they also have range
 * limits.
 */
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Tests.Storage;

namespace Dodgewing.Platform.Tests.Settings;

public class GameSettingsTests
{
    /// <summary>
    /// Each value carries a "file" mark or otherwise differs from its counterpart in AllVariables,
    /// so a setting taken from the wrong source or swapped with another shows up in the comparison.
    /// A new setting needs an entry in both.
    /// </summary>
    private const string FullFile = """
        {
            "ServerUrl": "https://file.example/api/vornelRequest",
            "ServerCa": "/file/ca.pem",
            "AdvertGameId": "file-game",
            "AdvertTestMode": true,
            "KeyNamePassword": "file-key-name",
            "CipherPassword": "file-cipher",
            "DerivationSalt": "0011223344556677",
            "MessageKey": "file-message",
            "DataDir": "/file/data"
        }
        """;

    private static readonly Dictionary<string, string?> AllVariables = new()
    {
        ["DODGEWING_SERVER_URL"] = "https://env.example/api/vornelRequest",
        ["DODGEWING_SERVER_CA"] = "/env/ca.pem",
        ["DODGEWING_ADVERT_GAME_ID"] = "env-game",
        ["DODGEWING_ADVERT_TEST_MODE"] = "false",
        ["DODGEWING_KEY_NAME_PASSWORD"] = "env-key-name",
        ["DODGEWING_CIPHER_PASSWORD"] = "env-cipher",
        ["DODGEWING_DERIVATION_SALT"] = "8899aabbccddeeff",
        ["DODGEWING_MESSAGE_KEY"] = "env-message",
        ["DODGEWING_DATA_DIR"] = "/env/data",
    };

    /// <summary>
    /// Gathers nine settings into one tuple so that a single assertion compares them all. The
    /// time-out and hold-off are left out and tested separately.
    /// </summary>
    private static (string ServerUrl, string? ServerCa, string AdvertGameId, bool AdvertTestMode, string KeyNamePassword,
        string CipherPassword, string DerivationSalt, string MessageKey, string? DataDir) All(GameSettings s) =>
        (s.ServerUrl, s.ServerCa, s.AdvertGameId, s.AdvertTestMode, s.KeyNamePassword, s.CipherPassword, s.DerivationSalt, s.MessageKey, s.DataDir);

    [Fact]
    public void The_file_gives_every_setting_and_each_variable_overrides_its_own()
    {
        using var dir = new TempFolder();
        var path = dir.File(GameSettings.FileName);
        File.WriteAllText(path, FullFile);

        Assert.Equal(("https://file.example/api/vornelRequest", "/file/ca.pem", "file-game", true, "file-key-name",
                "file-cipher", "0011223344556677", "file-message", "/file/data"),
            All(GameSettings.Load(path, new Dictionary<string, string?>())));

        Assert.Equal(("https://env.example/api/vornelRequest", "/env/ca.pem", "env-game", false, "env-key-name",
                "env-cipher", "8899aabbccddeeff", "env-message", "/env/data"),
            All(GameSettings.Load(path, AllVariables)));

        // One variable changes one setting only; an empty variable changes nothing.
        var one = GameSettings.Load(path, new Dictionary<string, string?>
        {
            ["DODGEWING_MESSAGE_KEY"] = "only-this",
            ["DODGEWING_SERVER_URL"] = "",
        });
        // The cipher password stands for the settings that were not named: it still comes from the
        // file, as does the server URL, whose variable is empty.
        Assert.Equal(("https://file.example/api/vornelRequest", "only-this", "file-cipher"), (one.ServerUrl, one.MessageKey, one.CipherPassword));
    }

    [Fact]
    public void A_missing_file_means_defaults_and_the_data_folder_follows_the_platform_convention()
    {
        using var dir = new TempFolder();
        var missing = dir.File("absent.json");

        // Without XDG_DATA_HOME the data folder is built from HOME, giving
        // /home/pilot/.local/share/dodgewing. Only the CA path defaults to null; the other unset
        // texts are empty strings.
        var plain = GameSettings.Load(missing, new Dictionary<string, string?> { ["HOME"] = "/home/pilot" });
        Assert.Equal(("", null, "", false, "", "", "", "", "/home/pilot/.local/share/dodgewing"), All(plain));

        var xdg = GameSettings.Load(missing, new Dictionary<string, string?> { ["HOME"] = "/home/pilot", ["XDG_DATA_HOME"] = "/xdg" });
        Assert.Equal("/xdg/dodgewing", xdg.DataDir);

        // A relative XDG_DATA_HOME is ignored rather than resolved against the working directory,
        // so the result is the same as with HOME alone.
        var relativeXdg = GameSettings.Load(missing, new Dictionary<string, string?> { ["HOME"] = "/home/pilot", ["XDG_DATA_HOME"] = "rel" });
        Assert.Equal("/home/pilot/.local/share/dodgewing", relativeXdg.DataDir);

        // Variables work without a file, and here also without HOME, since they name the data
        // folder themselves.
        var fromEnv = GameSettings.Load(missing, AllVariables);
        Assert.Equal("env-game", fromEnv.AdvertGameId);
    }

    /// <summary>
    /// The cases go from the outside in: text that does not parse, a root that is not an object,
    /// values of the wrong JSON type, then the salt's format. The first salt has only 4 digits; the
    /// second has the right length of 16 but ends in "g", so checking the length alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("{ \"ServerUrl\": ", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{ \"ServerUrl\": 5 }", "\"ServerUrl\" must be a string")]
    [InlineData("{ \"AdvertTestMode\": \"maybe\" }", "\"AdvertTestMode\" must be true or false")]
    [InlineData("{ \"DerivationSalt\": \"0011\" }", "16 hexadecimal")]
    [InlineData("{ \"DerivationSalt\": \"001122334455667g\" }", "16 hexadecimal")]
    public void A_malformed_file_is_a_clear_error(string content, string messagePart)
    {
        using var dir = new TempFolder();
        var path = dir.File(GameSettings.FileName);
        File.WriteAllText(path, content);
        var error = Assert.Throws<FormatException>(() => GameSettings.Load(path, new Dictionary<string, string?>()));
        Assert.Contains(messagePart, error.Message);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    public void The_test_mode_variable_reads_as_a_flag(string value, bool expected)
    {
        using var dir = new TempFolder();
        // The file does not exist, so the flag can only come from the variable. Both digits and
        // words are accepted, and "TRUE" shows that case does not matter.
        Assert.Equal(expected, GameSettings.Load(dir.File("none"), new Dictionary<string, string?> { ["DODGEWING_ADVERT_TEST_MODE"] = value }).AdvertTestMode);
    }

    [Fact]
    public void A_malformed_variable_is_a_clear_error()
    {
        using var dir = new TempFolder();
        var error = Assert.Throws<FormatException>(() =>
            GameSettings.Load(dir.File("none"), new Dictionary<string, string?> { ["DODGEWING_ADVERT_TEST_MODE"] = "sometimes" }));
        // The message must name the variable, so that a user can tell which one to correct.
        Assert.Contains("DODGEWING_ADVERT_TEST_MODE", error.Message);
    }

    /// <summary>
    /// The rows are the default of 5 seconds, the file alone, the variable alone, and both
    /// together, where the variable's 9 beats the file's 3.
    /// </summary>
    [Theory]
    [InlineData(null, null, 5.0)]
    [InlineData("2.5", null, 2.5)]
    [InlineData(null, "0.75", 0.75)]
    [InlineData("3", "9", 9.0)]
    public void The_server_time_out_reads_from_file_or_variable_in_invariant_digits(string? inFile, string? variable, double expected)
    {
        using var dir = new TempFolder();
        var path = dir.File(GameSettings.FileName);
        // The text is pasted in without quotes so that it becomes a JSON number; a quoted one is
        // refused, as the next theory shows.
        File.WriteAllText(path, inFile is null ? "{}" : "{\"ServerTimeoutSeconds\": " + inFile + "}");
        // The key is present even when its value is null, so a null value has to count as not set.
        var env = new Dictionary<string, string?> { ["DODGEWING_SERVER_TIMEOUT_SECONDS"] = variable };
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the dot for grouping, so parsing "0.75" by the
        // current culture would give 75 instead of 0.75.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, GameSettings.Load(path, env).ServerTimeoutSeconds);
        }
        finally
        {
            // Restored even when the assertion fails, so that the German culture does not leak
            // into other tests.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Zero and -1 are not positive, 1000 is above the upper limit, and a quoted "5" has the wrong
    /// JSON type. In the variable, "0,5" must not pass as 5 by way of a grouping comma, and
    /// "Infinity" needs a refusal of its own because .NET can parse it as a double.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerTimeoutSeconds\": 0}", null)]
    [InlineData("{\"ServerTimeoutSeconds\": -1}", null)]
    [InlineData("{\"ServerTimeoutSeconds\": 1000}", null)]
    [InlineData("{\"ServerTimeoutSeconds\": \"5\"}", null)]
    [InlineData("{}", "0,5")]
    [InlineData("{}", "five")]
    [InlineData("{}", "Infinity")]
    public void A_server_time_out_that_is_no_positive_number_of_seconds_is_refused(string file, string? variable)
    {
        using var dir = new TempFolder();
        var path = dir.File(GameSettings.FileName);
        File.WriteAllText(path, file);
        Assert.Throws<FormatException>(() => GameSettings.Load(path, new Dictionary<string, string?> { ["DODGEWING_SERVER_TIMEOUT_SECONDS"] = variable }));
    }

    /// <summary>
    /// Unlike the time-out, the hold-off may be 0. The default is 180 seconds, and 7200 is refused
    /// because it is twice the 3600 allowed.
    /// </summary>
    [Theory]
    // in the file, in the variable, what is read (null: refused)
    [InlineData(null, null, 180.0)]
    [InlineData("0", null, 0.0)]
    [InlineData(null, "42.5", 42.5)]
    [InlineData("-1", null, null)]
    [InlineData(null, "7200", null)]
    [InlineData(null, "soon", null)]
    public void The_hold_off_after_a_time_out_is_a_number_of_seconds_from_0_to_an_hour(string? inFile, string? variable, double? expected)
    {
        using var dir = new TempFolder();
        var path = dir.File(GameSettings.FileName);
        File.WriteAllText(path, inFile is null ? "{}" : "{\"ServerHoldOffSeconds\": " + inFile + "}");
        var env = new Dictionary<string, string?> { ["DODGEWING_SERVER_HOLD_OFF_SECONDS"] = variable };
        if (expected is null) Assert.Throws<FormatException>(() => GameSettings.Load(path, env));
        else Assert.Equal(expected, GameSettings.Load(path, env).ServerHoldOffSeconds);
    }
}
