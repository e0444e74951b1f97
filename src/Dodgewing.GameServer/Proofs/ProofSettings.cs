using System.Globalization;
using Dodgewing.GameServer.Hosting;
using Dodgewing.Platform.Settings;

namespace Dodgewing.GameServer.Proofs;

/// How the board treats proofs: "marked" ranks every plausible report and marks the proved rows; "required" ranks
/// only proved scores (a report without a proof still counts its coins and play).
public enum ProofRule { Marked, Required }

/// The settings of run tickets, proofs and their checking, read once at start. A malformed one stops the start.
public sealed class ProofSettings
{
    /// Tickets a player may hold unused; a newer one drops the oldest.
    public const int TicketsPerUid = 8;

    public ProofRule Rule { get; init; } = ProofRule.Marked;
    /// Checking threads of this instance; 0 takes proofs and queues them but checks none here.
    public int Workers { get; init; } = 2;
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(12);
    /// Proofs of one player waiting or being checked at once; more are refused for good.
    public int MaxQueuedPerUid { get; init; } = 4;
    /// Proofs waiting or being checked in the whole store; more are answered 503, and the game sends them later.
    public int MaxQueued { get; init; } = 10_000;
    /// The body limit of "PROOF" alone; the other modes keep the protocol's own limit.
    public int MaxProofBodyBytes { get; init; } = 8 * 1024 * 1024;
    /// The longest any one check may take, whatever its run claims.
    public TimeSpan MaxCheckTime { get; init; } = TimeSpan.FromMinutes(5);
    /// How often an idle worker looks for proofs other instances took, or whose check lease ran out.
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// Test-only: the first check of each proof waits this long before it starts, so that a test can kill the server
    /// during a check. Refused unless the test hooks are enabled.
    public TimeSpan TestOnlyFirstCheckDelay { get; init; }
    /// The game build's own settings (the cipher material of the saved values a run files), never the server's.
    public required GameSettings Game { get; init; }

    public static ProofSettings From(IConfiguration config)
    {
        var rule = (config["Ranking:Proof"] ?? "marked").Trim().ToLowerInvariant() switch
        {
            "marked" or "" => ProofRule.Marked,
            "required" => ProofRule.Required,
            var other => throw new StartupRefusedException($"The setting Ranking:Proof must be \"marked\" or \"required\", not \"{other}\"."),
        };
        var workers = Int(config, "Proofs:Workers", 2, min: 0, max: 64);
        var file = config["Proofs:GameSettingsFile"];
        var path = Path.GetFullPath(string.IsNullOrWhiteSpace(file) ? Path.Combine(AppContext.BaseDirectory, GameSettings.FileName) : file);
        GameSettings game;
        try
        {
            // The server's environment is not the game's: no DODGEWING_ variable of the server's changes a build's values.
            game = GameSettings.Load(path, new Dictionary<string, string?>());
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new StartupRefusedException($"The game's settings file {path} (Proofs:GameSettingsFile) cannot be read: {e.Message}");
        }
        if (workers > 0 && (!File.Exists(path) || game.CipherPassword.Length == 0 || game.KeyNamePassword.Length == 0))
            throw new StartupRefusedException(
                $"Proofs are checked with the game build's settings, and {path} (Proofs:GameSettingsFile) does not hold them; " +
                "ship the game's settings file beside the server, or set Proofs:Workers=0.");
        return new ProofSettings
        {
            Rule = rule,
            Workers = workers,
            TicketLifetime = TimeSpan.FromHours(Double(config, "Proofs:TicketHours", 12, max: 24 * 30)),
            MaxQueuedPerUid = Int(config, "Proofs:MaxQueuedPerUid", 4, min: 1, max: 1_000_000),
            MaxQueued = Int(config, "Proofs:MaxQueued", 10_000, min: 1, max: 100_000_000),
            MaxProofBodyBytes = Int(config, "Limits:MaxProofBodyBytes", 8 * 1024 * 1024, min: 1024, max: 64 * 1024 * 1024),
            MaxCheckTime = TimeSpan.FromSeconds(Double(config, "Proofs:MaxCheckSeconds", 300, max: 24 * 3600)),
            PollInterval = TimeSpan.FromSeconds(Double(config, "Proofs:PollSeconds", 2, max: 3600)),
            Game = game,
            TestOnlyFirstCheckDelay = TestDelay(config),
        };
    }

    private static TimeSpan TestDelay(IConfiguration config)
    {
        const string name = "Proofs:TestOnlyFirstCheckDelaySeconds";
        if (string.IsNullOrWhiteSpace(config[name]))
            return TimeSpan.Zero;
        if (Environment.GetEnvironmentVariable(Storage.GameStoreOptions.TestHooksVariable) != "1")
            throw new StartupRefusedException($"{name} holds checks back on purpose; it is refused unless {Storage.GameStoreOptions.TestHooksVariable}=1.");
        return TimeSpan.FromSeconds(Double(config, name, 0, max: 3600));
    }

    private static int Int(IConfiguration config, string name, int fallback, int min, int max)
    {
        var text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new StartupRefusedException($"The setting {name} must be a whole number from {min} to {max}, not \"{text}\".");
        return value;
    }

    private static double Double(IConfiguration config, string name, double fallback, double max)
    {
        var text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0) || value > max)
            throw new StartupRefusedException($"The setting {name} must be a number above 0 and at most {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".");
        return value;
    }
}
