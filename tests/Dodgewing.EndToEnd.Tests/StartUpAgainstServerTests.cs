/*
 * Starts the game against a real server process and checks the seed exchange of a first start, the
 * starts after it, the data report and a ranking request. A first start sends SEED, keeps the seed
 * it gets and confirms it with RESEED; the record is filed at a save point or on closing. The
 * tests look at the record, at the server's log and, where the requests themselves matter, at a
 * relay in between. They share one server, so each uses data folders of its own, which give it its
 * own uid, and picks out log lines by that uid.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Client;
using Xunit.Abstractions;

namespace Dodgewing.EndToEnd.Tests;

/// <summary>The real game's start-up against the real game server, started as its own process on loopback HTTPS.</summary>
public sealed class StartUpAgainstServerTests(GameServerProcess server, ITestOutputHelper output) : IClassFixture<GameServerProcess>
{
    /// <summary>
    /// The exact order of the members in a request body. The comparison is by sequence, so a member
    /// added, dropped or moved fails the test.
    /// </summary>
    private static readonly string[] MemberOrder =
        ["mode", "uid", "userNickname", "score", "coin", "totalScore", "check", "guestHash", "version", "versionCode"];

    /// <summary>
    /// Connects without a relay, trusting the server's own authority. The caller disposes the game,
    /// which also files its record, so a later start on the same folder finds it.
    /// </summary>
    private GameStart StartDirect(TempFolder data, IReadOnlyDictionary<string, string?>? environment = null)
    {
        GameStart game = GameStart.Run(data.Path, server.Url, server.AuthorityPem, environment);
        output.WriteLine($"start to the menu's first frame: {game.ToFirstMenuFrame.TotalMilliseconds:0} ms");
        return game;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void A_first_start_gets_and_confirms_a_seed_and_fills_the_record_without_filing_it(string culture)
    {
        // Declared first and so disposed last, after the game has closed and filed its record.
        // Under de-DE a number written in the current culture would read 0,00 instead of 0.00.
        using var _ = new Culture(culture);
        using var data = new TempFolder();
        using GameStart game = StartDirect(data);

        GameData record = game.Record;
        Assert.Matches("^P[0-9]{14}$", record.userNickName);
        Assert.Equal(("0.00", "0.00"), (record.Score, record.BestScore));
        Assert.Equal(("plane1", "Y", "Y"), (record.PlanePower0!.PlaneName, record.PlanePower0.BuyYn, record.PlanePower0.SelectYn));
        Assert.Equal(("plane2", "N", "N"), (record.PlanePower1!.PlaneName, record.PlanePower1.BuyYn, record.PlanePower1.SelectYn));
        Assert.Equal(("plane3", "N", "N"), (record.PlanePower2!.PlaneName, record.PlanePower2.BuyYn, record.PlanePower2.SelectYn));
        Assert.Equal((40f, 10f, 2f), (record.WoodBoxRand, record.SilverBoxRand, record.GoldBoxRand));
        Assert.Matches("^[0-9a-f]{32}$", record.Uid);
        Assert.Matches("^[0-9a-f]{40}$", record.GuestHash);
        Assert.Equal(game.Services.Device.Package.VersionName, record.Version);
        Assert.Equal(game.Services.Device.Package.VersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture), record.VersionCode);
        Assert.Matches("^[0-9a-f]{32}$", record.Seed); // the server's seeds are 16 random bytes in hexadecimal
        Assert.Equal(3, record.GetHeart());
        Assert.Equal(server.Url, record.RequestUrl);
        Assert.Empty(game.World.Errors);

        // nothing is filed before the first save point
        Assert.Empty(game.Preferences.Names);
        Assert.False(File.Exists(game.Preferences.FilePath) && game.Preferences.Names.Count > 0);

        // the server's account: one seed handed out and confirmed for this player
        IReadOnlyList<string> lines = server.WaitForLineAbout(record.Uid!, "seed confirmed");
        // The log names a player by the first eight characters of the uid. Single also rules out a
        // second SEED, which a repeated request would leave.
        Assert.Single(lines, l => l.Contains("SEED from " + record.Uid![..8] + ": seed handed out", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("RESEED from " + record.Uid![..8] + ": seed confirmed", StringComparison.Ordinal));
        // Searches the whole log, not just this player's lines.
        Assert.DoesNotContain(server.Log, l => l.Contains(record.Seed!, StringComparison.Ordinal));
    }

    [Fact]
    public void The_uid_is_the_digest_of_the_folder_bound_identifier_never_of_the_machine_identifier()
    {
        using var one = new TempFolder();
        using var two = new TempFolder();
        string uidOne, uidOneAgain, uidTwo;
        using (GameStart game = StartDirect(one)) uidOne = game.Record.Uid!;
        using (GameStart game = StartDirect(one)) uidOneAgain = game.Record.Uid!; // nothing saved: made anew, the same
        using (GameStart game = StartDirect(two)) uidTwo = game.Record.Uid!;

        // The uid follows the folder: two starts on one folder agree, and another folder on the
        // same machine gives another uid.
        Assert.Equal(uidOne, uidOneAgain);
        Assert.NotEqual(uidOne, uidTwo);
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // A machine may have one of these files, both or neither; with neither, the test rests
            // on the two comparisons above.
            if (!File.Exists(file)) continue;
            string machineId = File.ReadAllText(file).Trim();
            // A machine identifier, its MD5 digest and a uid all have 32 hexadecimal digits, so
            // the form of the uid would not show that it was made from the identifier. Both values
            // are therefore compared.
            Assert.NotEqual(Md5(machineId), uidOne);
            Assert.NotEqual(machineId, uidOne);
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_bodies_on_the_wire_hold_the_ten_members_in_order_and_the_digest_of_their_exact_bytes(string culture)
    {
        using var _ = new Culture(culture);
        using var data = new TempFolder();
        using var relay = new RecordingRelay(server);
        using GameStart game = GameStart.Run(data.Path, relay.Url, null);

        RecordingRelay.Exchange[] sent = relay.Exchanges.ToArray();
        // One exchange for SEED and one for RESEED, in that order, so i == 0 below means the SEED
        // request.
        Assert.Equal(2, sent.Length);
        string uid = game.Record.Uid!;
        string seed = game.Record.Seed!;
        Assert.NotNull(seed);
        for (int i = 0; i < sent.Length; i++)
        {
            RecordingRelay.Exchange exchange = sent[i];
            Assert.Equal("application/json", exchange.ContentType);
            // The digest is taken over the recorded bytes before any parsing, since writing the
            // JSON out again could change them.
            Assert.Equal(Md5(exchange.Body), exchange.Hash);
            string text = Encoding.UTF8.GetString(exchange.Body);
            Assert.DoesNotContain(' ', text.Replace("\"version\":\"", "")); // compact: no whitespace between tokens

            using JsonDocument body = JsonDocument.Parse(exchange.Body);
            JsonProperty[] members = body.RootElement.EnumerateObject().ToArray();
            Assert.Equal(MemberOrder, members.Select(m => m.Name));
            Assert.All(members, m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
            Dictionary<string, string> v = members.ToDictionary(m => m.Name, m => m.Value.GetString()!);
            Assert.Equal(i == 0 ? "SEED" : "RESEED", v["mode"]);
            Assert.Equal(uid, v["uid"]);
            // A start has no run to report, so these members are sent as empty strings; leaving
            // them out would break the member order checked above.
            Assert.Equal(("", "", "", ""), (v["userNickname"], v["score"], v["coin"], v["totalScore"]));
            Assert.Equal((game.Record.GuestHash, game.Record.Version, game.Record.VersionCode), (v["guestHash"], v["version"], v["versionCode"]));
            // the check values decipher, with the message key of the build, to the uid under the uid and under the seed
            Assert.Equal(uid, Crypto.DecryptUnder(game.World.Settings.MessageKey, v["check"], i == 0 ? uid : seed));
            Assert.Equal(200, exchange.Status);
        }
        Assert.Contains(seed, sent[0].Answer);
        Assert.Equal("{\"seed\":\"OK\"}", sent[1].Answer);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void A_second_start_with_the_stored_seed_sends_no_request(string culture)
    {
        using var _ = new Culture(culture);
        using var data = new TempFolder();
        using var relay = new RecordingRelay(server);
        string uid, seed;
        using (GameStart first = GameStart.Run(data.Path, relay.Url, null))
        {
            uid = first.Record.Uid!;
            seed = first.Record.Seed!;
            // Two hearts differ from the three an exchange sets, so finding 2 after the second
            // start shows that it set none.
            first.Record.SetHeart(2);
            first.Manager.saveGameData(); // a save point, such as closing the ranking popup
            first.Step(1);
        }
        // The server is another process and its log line can arrive after the game has its answer,
        // so the lines are counted only once the confirmation is there.
        int linesAfterFirst = server.WaitForLineAbout(uid, "seed confirmed").Count;
        int exchangesAfterFirst = relay.Exchanges.Count;

        using GameStart second = GameStart.Run(data.Path, relay.Url, null);

        Assert.Equal((uid, seed, 2), (second.Record.Uid, second.Record.Seed, second.Record.GetHeart()));
        // Both counts must stay as they were: the relay still holds the 2 exchanges of the first
        // start, and the server has logged nothing more about this uid.
        Assert.Equal(exchangesAfterFirst, relay.Exchanges.Count);
        Assert.Equal(linesAfterFirst, server.SettledLinesAbout(uid).Count);
        Assert.Equal(2, exchangesAfterFirst);
    }

    [Fact]
    public void A_window_closed_after_a_first_start_keeps_the_seed_and_the_next_start_sends_nothing()
    {
        using var data = new TempFolder();
        using var relay = new RecordingRelay(server);
        string seed;
        using (GameStart first = GameStart.Run(data.Path, relay.Url, null))
        {
            seed = first.Record.Seed!;
            Assert.Empty(first.Preferences.Names); // no save point was reached: only the close files it
        }
        Assert.Equal(2, relay.Exchanges.Count);

        using GameStart second = GameStart.Run(data.Path, relay.Url, null);
        // The seed can only have come from the file written on closing, since the relay still
        // counts 2 exchanges afterwards.
        Assert.Equal((seed, 3), (second.Record.Seed, second.Record.GetHeart()));
        Assert.Equal(2, relay.Exchanges.Count);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_game_data_report_reaches_the_server_drops_the_seed_and_saves_the_record(string culture)
    {
        using var _ = new Culture(culture);
        using var data = new TempFolder();
        string uid;
        int documentLength;
        using (GameStart game = StartDirect(data))
        {
            uid = game.Record.Uid!;
            game.Record.Money = 321;
            game.Record.WoodBoxRand = 40.5f;
            // Measured before the report is sent, because sending sets Seed to null and the
            // document would no longer be the one the server stored.
            documentLength = GameDataStorage.ToDocument(game.Record).Length;

            game.Manager.SendUserGameData();

            Assert.Null(game.Record.Seed);
            Assert.Contains(server.WaitForLineAbout(uid, "game data report of "), l => l.Contains($"DEBUG from {uid[..8]}: game data report of ", StringComparison.Ordinal));
            game.Step(1);
        }
        // the report's document was the record as it stood, with the seed still in it
        Assert.Contains(server.LinesAbout(uid), l => l.Contains($"report of {documentLength} characters stored", StringComparison.Ordinal));

        // the record was filed without the seed: the next start keeps what was earned and asks for a seed again
        int seedsBefore = server.SettledLinesAbout(uid).Count(l => l.Contains(": seed handed out", StringComparison.Ordinal));
        using GameStart next = StartDirect(data);
        Assert.Equal((321, 40.5f), (next.Record.Money, next.Record.WoodBoxRand));
        Assert.NotNull(next.Record.Seed);
        server.WaitForLineAbout(uid, "seed confirmed");
        // The count from before this start plus one: the dropped seed is replaced by a single new
        // one.
        Assert.Equal(seedsBefore + 1, server.SettledLinesAbout(uid).Count(l => l.Contains(": seed handed out", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_seed_request_stores_no_seed_and_still_sets_three_hearts()
    {
        using var data = new TempFolder();
        // A build whose message key is not the server's: its check values do not check.
        using GameStart game = StartDirect(data, new Dictionary<string, string?> { ["DODGEWING_MESSAGE_KEY"] = "Zz0zZz0zZz0zZz0z" });

        Assert.Null(game.Record.Seed);
        // A refusal is an answer the game could read, so the hearts are set to three although no
        // seed is stored.
        Assert.Equal(3, game.Record.GetHeart());
        Assert.Empty(game.World.Errors);
        string uid = game.Record.Uid!;
        Assert.Contains(server.WaitForLineAbout(uid, "refused"), l => l.Contains($"SEED from {uid[..8]}: refused", StringComparison.Ordinal));
        // Without a seed there is nothing to confirm, so the exchange must stop after SEED.
        Assert.DoesNotContain(server.SettledLinesAbout(uid), l => l.Contains("RESEED", StringComparison.Ordinal));
        Assert.Empty(game.Preferences.Names);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void A_ranking_request_made_as_the_board_makes_it_passes_the_server_checks(string culture)
    {
        // Not the board itself (that is the menu's), but its request built from the same pieces: the enciphered
        // fields under the stored seed and the digest of the body's cipher text, through the asynchronous transport.
        using var _ = new Culture(culture);
        using var data = new TempFolder();
        using GameStart game = StartDirect(data);
        GameData record = game.Record;
        // The scores are texts with a thousands comma and two decimals. The board must return
        // 1,234.50 in this same form under either culture.
        record.BestScore = "1,234.50";
        record.totalScore = "1,000.25";
        record.Money = 250;

        var rank = new SendData { mode = SendData.ModeRank, userNickname = record.userNickName };
        game.Manager.SetDefaultSendData(rank);
        rank.score = Crypto.Encrypt(record.BestScore);
        rank.coin = Crypto.Encrypt(NumberText.FormatInt(record.Money));
        rank.totalScore = Crypto.Encrypt(record.GetTotalScore());
        // The body is turned into text once, and both the bytes sent and the headers are made from
        // that text; a change to rank after this line would not be sent.
        string body = rank.ToBody();
        WebRequest request = game.Services.Web.Post(record.RequestUrl!, Encoding.UTF8.GetBytes(body), RequestHeaders.ForAsynchronous(body), game.World.MainThread);
        // The request is handed the game's main thread, so frames are stepped while it runs. 600
        // frames with 5 ms of sleep each give it at least 3 s before the loop gives up.
        for (int frame = 0; frame < 600 && !request.IsDone; frame++)
        {
            game.Step(1);
            if (!request.IsDone) Thread.Sleep(5);
        }

        Assert.True(RequestResult.TryRead(request, out RequestResult? answer, out string failure), failure);
        Assert.Null(answer.errorMsg);
        Assert.Matches("^[1-9][0-9]*$", answer.myRank);
        // The tests share the server, so the board can hold players from other runs; the row is
        // looked for by nickname and score, not by its place.
        Assert.Contains(answer.rankData!, row => row.userNickname == record.userNickName && row.score == "1,234.50");
    }

    private static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// Lower-case hexadecimal, because the digests are compared as text with the uid and with the
    /// hash sent beside a body.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
