/*
 * Feeds small in-memory configurations to ProofSettings.From and checks what comes back. One bad
 * value must raise StartupRefusedException with the name to look for in its message, and keys left
 * out must fall back to their defaults. No server or store is started.
 */
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Proofs;
using Microsoft.Extensions.Configuration;

namespace Dodgewing.GameServer.Tests.Proofs;

public sealed class ProofSettingsTests
{
    private static IConfiguration Config(params (string Key, string? Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    /// <summary>
    /// Each row sets a single key, so the refusal can only come from that one. -1 and 65 workers
    /// are both refused, while 0 is accepted in the test below. The last row expects a name other
    /// than its own key.
    /// </summary>
    [Theory]
    [InlineData("Ranking:Proof", "strict", "Ranking:Proof")]
    [InlineData("Proofs:Workers", "-1", "Proofs:Workers")]
    [InlineData("Proofs:Workers", "65", "Proofs:Workers")]
    [InlineData("Proofs:TicketHours", "0", "Proofs:TicketHours")]
    [InlineData("Proofs:MaxQueued", "none", "Proofs:MaxQueued")]
    [InlineData("Limits:MaxProofBodyBytes", "100", "Limits:MaxProofBodyBytes")]
    [InlineData("Proofs:GameSettingsFile", "/nonexistent/dodgewing.settings.json", "Proofs:GameSettingsFile")]
    [InlineData("Proofs:TestOnlyFirstCheckDelaySeconds", "5", "DODGEWING_TEST_HOOKS")]
    public void A_bad_setting_stops_the_start_and_names_itself(string key, string value, string named)
    {
        var refused = Assert.Throws<StartupRefusedException>(() => ProofSettings.From(Config((key, value))));
        Assert.Contains(named, refused.Message);
    }

    [Fact]
    public void Defaults_are_the_documented_ones_and_a_server_that_checks_nothing_needs_no_game_settings()
    {
        // The padded, capitalised value still gives ProofRule.Required, so spaces and case do not
        // matter.
        var settings = ProofSettings.From(Config(("Ranking:Proof", " Required ")));
        Assert.Equal((ProofRule.Required, 2, 4, 10_000, 8 * 1024 * 1024), (settings.Rule, settings.Workers, settings.MaxQueuedPerUid, settings.MaxQueued, settings.MaxProofBodyBytes));
        Assert.Equal(TimeSpan.FromHours(12), settings.TicketLifetime);
        Assert.NotEmpty(settings.Game.CipherPassword);
        // The same missing file is refused above, where the default of two workers applies; with
        // none it is not needed.
        var queueOnly = ProofSettings.From(Config(("Proofs:Workers", "0"), ("Proofs:GameSettingsFile", "/nonexistent/dodgewing.settings.json")));
        Assert.Equal(ProofRule.Marked, queueOnly.Rule);
    }
}
