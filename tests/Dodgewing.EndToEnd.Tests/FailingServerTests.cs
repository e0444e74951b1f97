/*
 * Runs the game's start against a badly behaving server, case by case, and checks what is left of
 * an earned record. A case first files such a record, then Arrange starts the case's server and
 * says which seed and hearts to expect. The game starts again on the same folder and is checked
 * while it runs; then it is closed and the saved file is read back. The cases share two test
 * authorities, but each has its own folder.
 */
using Dodgewing.Client;
using System.Diagnostics;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.SaveData;
using Dodgewing.TestSupport;
using Xunit.Abstractions;
using static Dodgewing.EndToEnd.Tests.Support.MisbehavingServer;

namespace Dodgewing.EndToEnd.Tests;

public sealed class ServerAuthorities : IDisposable
{
    public TempFolder Folder { get; } = new();
    internal TestAuthority Trusted { get; } = new("Dodgewing Trusted Test Authority", "127.0.0.1");
    internal TestAuthority Stranger { get; } = new("Dodgewing Stranger Authority", "127.0.0.1");
    public string TrustedPem { get; }

    public ServerAuthorities() => TrustedPem = Trusted.WritePem(Folder.File("trusted-ca.pem"));

    public void Dispose()
    {
        Trusted.Dispose();
        Stranger.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// The real game's first start (no stored seed) against servers that fail in every way a network can. In each case
/// the game goes on, the record and the saved file keep everything, no seed comes from a bad answer, the wait stays
/// within the time-out, and nothing secret reaches the game's log.
/// </summary>
public sealed class FailingServerTests(ServerAuthorities authorities, ITestOutputHelper output) : IClassFixture<ServerAuthorities>
{
    /// <summary>
    /// Sits between the two scripted delays: an answer held for 0.4 s is in time, one held for 3 s
    /// is too late. Moving it past either changes what those cases test.
    /// </summary>
    private const double TimeoutSeconds = 1.5;
    /// <summary>
    /// The seed the scripts hand out. Only the slow case may store it, and even there it must stay
    /// out of the log.
    /// </summary>
    private const string LeakedSeed = "leaked-seed-0123456789abcdef";

    private static Dictionary<string, string> Every(string body) => new() { ["*"] = body };

    /// <summary>
    /// Each name must match an arm of the switch in Arrange, which throws ArgumentException for a
    /// name it does not know.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "nothing listening", "never answers", "answers after the time-out", "HTTP 500 page", "HTTP 400 with a seed",
        "HTTP 429", "HTTP 413", "redirect", "empty body", "HTML", "endless body", "trickling body",
        "untrusted authority", "seed of the wrong type", "members of the wrong type",
        "refused", "unconfirmed", "slow but in time, with unknown members",
    };

    /// <summary>The server of a case, what the record's seed and hearts are afterwards (hearts 1 as filed: not set).</summary>
    private (string Url, IDisposable? Server, string? Seed, int Hearts) Arrange(string name)
    {
        // With strangerCertificate the server's certificate comes from an authority the game was
        // not told of. That case otherwise serves a complete, correct exchange, so only the
        // certificate check can keep its seed out of the record.
        MisbehavingServer Serve(Script script, bool strangerCertificate = false) =>
            new((strangerCertificate ? authorities.Stranger : authorities.Trusted).ServerCertificate, script);

        (MisbehavingServer? server, string? seed, int hearts) = name switch
        {
            "nothing listening" => (null, null, 1),
            "never answers" => (Serve(new Script(Kind.Silent)), null, 1),
            "answers after the time-out" => (Serve(new Script(Kind.Answer, Body: Every("{\"seed\":\"" + LeakedSeed + "\"}"), Delay: TimeSpan.FromSeconds(3))), null, 1),
            "HTTP 500 page" => (Serve(new Script(Kind.Answer, 500, Every("<html><body>Internal Server Error</body></html>"), ContentType: "text/html")), null, 1),
            // the game server's own refusals of traffic that is not the protocol: never a reply
            "HTTP 400 with a seed" => (Serve(new Script(Kind.Answer, 400, Every("{\"errorMsg\":\"malformed JSON\",\"seed\":\"" + LeakedSeed + "\"}"))), null, 1),
            "HTTP 429" => (Serve(new Script(Kind.Answer, 429, Every("{\"errorMsg\":\"too many requests\"}"), ExtraHeaders: "Retry-After: 30\r\n")), null, 1),
            "HTTP 413" => (Serve(new Script(Kind.Answer, 413, Every("{\"errorMsg\":\"the body is over 65536 bytes\"}"))), null, 1),
            "redirect" => (Serve(new Script(Kind.Answer, 307, Every("{\"seed\":\"" + LeakedSeed + "\"}"), ExtraHeaders: "Location: https://127.0.0.1:9/api/vornelRequest\r\n")), null, 1),
            "empty body" => (Serve(new Script(Kind.Answer, 200, Every(""))), null, 1),
            "HTML" => (Serve(new Script(Kind.Answer, 200, Every("<!DOCTYPE html><html><body>Welcome to the portal</body></html>"), ContentType: "text/html")), null, 1),
            "endless body" => (Serve(new Script(Kind.Endless)), null, 1),
            "trickling body" => (Serve(new Script(Kind.Trickle)), null, 1),
            "untrusted authority" => (Serve(new Script(Kind.Answer, 200, new Dictionary<string, string>
            {
                ["SEED"] = "{\"seed\":\"" + LeakedSeed + "\"}",
                ["RESEED"] = "{\"seed\":\"OK\"}",
            }), strangerCertificate: true), null, 1),
            "seed of the wrong type" => (Serve(new Script(Kind.Answer, 200, Every("{\"seed\":12345}"))), null, 1),
            "members of the wrong type" => (Serve(new Script(Kind.Answer, 200, new Dictionary<string, string>
            {
                ["SEED"] = "{\"errorMsg\":null,\"seed\":\"" + LeakedSeed + "\"}",
                ["RESEED"] = "{\"seed\":[\"OK\"]}",
            })), null, 1),
            // answers the game reads, and what it does with them
            "refused" => (Serve(new Script(Kind.Answer, 200, Every("{\"errorMsg\":\"corruptedUser\"}"))), null, 3),
            "unconfirmed" => (Serve(new Script(Kind.Answer, 200, new Dictionary<string, string>
            {
                ["SEED"] = "{\"seed\":\"" + LeakedSeed + "\"}",
                ["RESEED"] = "{\"seed\":\"ok\"}",
            })), null, 3),
            "slow but in time, with unknown members" => (Serve(new Script(Kind.Answer, 200, new Dictionary<string, string>
            {
                ["SEED"] = "{\"seed\":\"" + LeakedSeed + "\",\"extra\":{\"nested\":[1,{\"deep\":null}]},\"n\":5}",
                ["RESEED"] = "{\"note\":\"welcome\",\"seed\":\"OK\"}",
            }, Delay: TimeSpan.FromSeconds(0.4))), LeakedSeed, 3),
            _ => throw new ArgumentException(name),
        };
        // server is null only for "nothing listening", which gets a free port with no server
        // behind it. Otherwise the caller owns the running server and must dispose it.
        string url = server?.Url ?? $"https://127.0.0.1:{GameServerProcess.FreeLoopbackPort()}/api/vornelRequest";
        return (url, server, seed, hearts);
    }

    /// <summary>A record filed as a player leaves it after a report dropped the seed: coins, a nickname, a bought and
    /// upgraded plane, one heart, and no seed.</summary>
    private static byte[] FileEarnedRecord(TempFolder data)
    {
        // With no server behind this port the start gets no seed, so the filed record has none and
        // the next start has to ask for one.
        string away = $"https://127.0.0.1:{GameServerProcess.FreeLoopbackPort()}/api/vornelRequest";
        using (GameStart game = GameStart.Run(data.Path, away, null))
        {
            GameData record = game.Record;
            record.Money = 1234;
            record.SetUserNick("AcePilot");
            // One heart differs from the three a start sets once it has read an answer, so the
            // count later tells a failed exchange (1) from an answered one (3).
            record.SetHeart(1);
            record.PlanePower1!.BuyYn = "Y";
            record.PlanePower1.PlaneAttack = 25;
            game.Manager.saveGameData();
            game.Step(1);
        }
        // Read only after the game is closed, because closing files the record too.
        return File.ReadAllBytes(Path.Combine(data.Path, Platform.Storage.PreferenceStore.FileName));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failing_server_costs_the_player_nothing(string name)
    {
        using var data = new TempFolder();
        byte[] filedBefore = FileEarnedRecord(data);
        (string url, IDisposable? server, string? expectedSeed, int expectedHearts) = Arrange(name);
        using IDisposable? _ = server;

        var waited = Stopwatch.StartNew();
        // The time-out is written in the invariant culture, as 1.5, so that a machine with a
        // decimal comma does not pass 1,5.
        GameStart game = GameStart.Run(data.Path, url, authorities.TrustedPem,
            new Dictionary<string, string?> { ["DODGEWING_SERVER_TIMEOUT_SECONDS"] = TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        TimeSpan toMenu = waited.Elapsed;
        output.WriteLine($"{name}: menu's first frame after {toMenu.TotalMilliseconds:0} ms; log: {string.Join(" | ", game.Log.Lines)}");
        string uid, check, document;
        using (game)
        {
            game.Step(30); // the game plays on
            Assert.Empty(game.World.Errors);
            // The limit is 1.5 + 1 = 2.5 s, which leaves a second for the rest of the start-up. It
            // is below the 3 s of the late answer, so a start that waits for that answer fails
            // here.
            Assert.True(toMenu < TimeSpan.FromSeconds(TimeoutSeconds + 1), $"{name}: {toMenu}");

            GameData record = game.Record;
            Assert.Equal((1234, "AcePilot", "Y", 25f), (record.Money, record.userNickName, record.PlanePower1!.BuyYn, record.PlanePower1.PlaneAttack));
            Assert.Equal((expectedSeed, expectedHearts), (record.Seed, record.GetHeart()));

            uid = record.Uid!;
            // The check value a SEED request carries is the uid enciphered under the uid itself.
            // It is made again here so that the log can be searched for it.
            check = Crypto.EncryptUnder(game.World.Settings.MessageKey, uid, uid);
            document = GameDataStorage.ToDocument(record);
            string everything = string.Join('\n', game.Log.Lines) + string.Join('\n', game.World.Errors);
            foreach (string secret in new[] { game.World.Settings.MessageKey, check, LeakedSeed, record.Xuid!, document })
                Assert.DoesNotContain(secret, everything);
            // Hearts still at 1 mark the cases where the exchange itself failed, and those must
            // leave a line in the log. With 3 the game read an answer, if only a refusal, so no
            // such line is asked for.
            if (expectedHearts == 1) Assert.Contains(game.Log.Lines, l => l.StartsWith("The seed exchange with the game server failed: ", StringComparison.Ordinal));

            // nothing was filed while the game ran: the saved file is byte for byte what the player left
            Assert.Equal(filedBefore, File.ReadAllBytes(Path.Combine(data.Path, Platform.Storage.PreferenceStore.FileName)));
        }
        // closing the window files the record, still whole
        var store = new Platform.Storage.PreferenceStore(Path.Combine(data.Path, Platform.Storage.PreferenceStore.FileName));
        // A new store and storage read the file from disk, so the values are those that were
        // filed, not those in the closed game's memory.
        GameData filed = new GameDataStorage(new ProtectedPreferences(store, new StoreCipher(GameSettingsOf(data)))).Load("gameData");
        Assert.Equal((1234, "AcePilot", 25f, expectedSeed, expectedHearts), (filed.Money, filed.userNickName, filed.PlanePower1!.PlaneAttack, filed.Seed, filed.GetHeart()));
    }

    /// <summary>
    /// StoreCipher is built from the settings, so they are loaded for the same data folder as the
    /// game had.
    /// </summary>
    private static Platform.Settings.GameSettings GameSettingsOf(TempFolder data) =>
        Platform.Settings.GameSettings.Load(Path.Combine(AppContext.BaseDirectory, Platform.Settings.GameSettings.FileName),
            new Dictionary<string, string?> { ["DODGEWING_DATA_DIR"] = data.Path });
}
