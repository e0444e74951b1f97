/*
 * Runs the start of the game against a scripted server and in-memory preferences, then checks the
 * live record, the requests sent, the log and what was filed. Start builds a world, sets its clock
 * and loads a scene, which runs the start steps; StoreWith prepares the save of an earlier run for
 * it. The start asks for a seed with SEED, confirms it with RESEED, and keeps it only when the
 * answer is exactly OK. The checks read the record through Live, so a world must have been started
 * first. The last tests cover the game data report, which is sent by hand after a start.
 */
using System.Globalization;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Server;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class GameInitTests
{
    // MD5 of "test-device" and SHA-1 of the bytes 1, 2, 3 (python3 hashlib), the test world's device and package.
    private const string TestUid = "5f2e19afa77a6a91cb71fd136d220344";
    private const string TestGuestHash = "7037807198c22a7d2b0807371d763779a84fdfcf";
    /// <summary>
    /// It must not be longer than GameInit.MaxSeedLength, or the start would drop it and send no
    /// RESEED.
    /// </summary>
    private const string Seed = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    private static (int, string) Ok(string json) => (200, json);

    /// <summary>A server that hands out <see cref="Seed"/> and confirms it.</summary>
    private static (int, string) Confirming(ScriptedServer.Received r) =>
        r.Mode == SendData.ModeSeed ? Ok("{\"seed\":\"" + Seed + "\"}") : Ok("{\"seed\":\"OK\"}");

    /// <summary>
    /// Without a store, a device or a time, the test world's own defaults apply and the clock
    /// stands at 09:05:42 on 7 March 2026.
    /// </summary>
    private static TestWorld Start(ScriptedServer server, PreferenceStore? store = null, Func<ToastService, DeviceServices>? device = null,
        DateTime? now = null)
    {
        var t = new TestWorld(store, settings: ShippedSettings.WithServer(server.Url, null), device: device);
        // The clock has to be set before the scene loads, because the nickname is made from it
        // during the load.
        t.World.Time.LocalNow = () => now ?? new DateTime(2026, 3, 7, 9, 5, 42);
        t.LoadScene(s => GameServicesBuilder.Build(s));
        return t;
    }

    /// <summary>
    /// Files a record the way the game does, under the same entry name and cipher, so that the next
    /// start finds it as an earlier save. Fields that the caller leaves alone keep the defaults of
    /// a new record, so there is no seed unless fill sets one.
    /// </summary>
    private static PreferenceStore StoreWith(Action<GameData> fill)
    {
        var store = PreferenceStore.InMemory();
        var data = new GameData(ShippedSettings.Cipher);
        fill(data);
        new GameDataStorage(new ProtectedPreferences(store, ShippedSettings.Cipher)).Save("gameData", data);
        store.Save();
        return store;
    }

    /// <summary>
    /// Looked up anew at each use, so it gives the record of the world started last. Before any
    /// start the instance may be null and this would throw.
    /// </summary>
    private static GameData Live => GameDataManage.GetInstance()!.gameData;

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")] // comma decimals: nothing of the record or the requests may change
    public void A_first_start_fills_the_record_and_gets_a_confirmed_seed_without_saving(string culture)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // Set before the start, so that the number texts and request bodies made on this thread
        // are formed under the tested culture. The finally block puts the old one back for the
        // tests that follow.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var server = new ScriptedServer(Confirming);
            using TestWorld t = Start(server);

            GameData data = Live;
            // 09:05:42 on the 7th gives seconds 42, hours 09, day 07 and minutes 05, then two
            // random numbers from 100 to 999.
            Assert.Matches("^P42090705[1-9][0-9]{2}[1-9][0-9]{2}$", data.userNickName);
            Assert.Equal(("0.00", "0.00"), (data.Score, data.BestScore));
            Assert.Equal((40f, 10f, 2f), (data.WoodBoxRand, data.SilverBoxRand, data.GoldBoxRand));
            AssertPlane(data.PlanePower0!, "plane1", "Y", "Y", 3, 1, 8, 0.5f);
            AssertPlane(data.PlanePower1!, "plane2", "N", "N", 4, 20, 2, 5);
            AssertPlane(data.PlanePower2!, "plane3", "N", "N", 5, 10, 6, 2);
            Assert.Equal((TestGuestHash, "1", "1.0", TestUid), (data.GuestHash, data.VersionCode, data.Version, data.Uid));
            Assert.Equal((Seed, 3), (data.Seed, data.GetHeart()));
            Assert.Equal(server.Url, data.RequestUrl);
            Assert.Empty(t.Preferences.Names); // filed at the next save point, not now

            // the plane texts are invariant whatever the culture
            Assert.Equal("0.5", ShippedSettings.Cipher.Decrypt(data.PlanePower0!.XupgradeStep));

            ScriptedServer.Received[] sent = server.Requests.ToArray();
            Assert.Equal(2, sent.Length);
            // The check of SEED uses the uid in both places, as there is no seed yet; RESEED puts
            // the seed just received in the second place, which shows the server that it arrived.
            string seedCheck = Crypto.EncryptUnder(ShippedSettings.Value.MessageKey, TestUid, TestUid);
            string reseedCheck = Crypto.EncryptUnder(ShippedSettings.Value.MessageKey, TestUid, Seed);
            Assert.Equal(Body("SEED", seedCheck), sent[0].Body);
            Assert.Equal(Body("RESEED", reseedCheck), sent[1].Body);
            foreach (ScriptedServer.Received r in sent)
            {
                // The hash is taken over the body exactly as received, so a change of a single
                // character, even a space, needs a new hash.
                Assert.Equal(StoreCipher.MakeHash(r.Body), r.Hash);
                Assert.Equal("application/json", r.ContentType);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The expected request as exact text: field order, empty strings and the lack of spaces all
    /// count, because the hash covers these characters. Nothing is escaped here, so a check that
    /// holds quotes or line breaks must be passed in already escaped.
    /// </summary>
    private static string Body(string mode, string check) =>
        "{\"mode\":\"" + mode + "\",\"uid\":\"" + TestUid + "\",\"userNickname\":\"\",\"score\":\"\",\"coin\":\"\",\"totalScore\":\"\"," +
        "\"check\":\"" + check + "\",\"guestHash\":\"" + TestGuestHash + "\",\"version\":\"1.0\",\"versionCode\":\"1\"}";

    private static void AssertPlane(PlaneAbility plane, string name, string buy, string select, float speed, float atk, int shots, float step) =>
        Assert.Equal((name, buy, select, speed, atk, shots, step),
            (plane.PlaneName, plane.BuyYn, plane.SelectYn, plane.PlaneSpeed, plane.PlaneAttack, plane.ShootNums, plane.UpgradeStep));

    [Fact]
    public void A_start_with_a_stored_seed_sends_nothing_and_keeps_the_hearts_and_the_first_versions()
    {
        // Every value differs from what a first start would write, so each check can tell a kept
        // value from a rewritten one. The stored seed is what prevents the exchange, and without
        // an exchange the single heart is not raised to 3.
        PreferenceStore store = StoreWith(d =>
        {
            d.Seed = "kept";
            d.SetHeart(1);
            d.Uid = "0123456789abcdef0123456789abcdef";
            d.Version = "0.9";
            d.VersionCode = "3";
            d.GuestHash = "stale";
            d.RequestUrl = "https://old.example/api/vornelRequest";
            d.userNickName = "Pilot";
        });
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server, store);

        GameData data = Live;
        Assert.Empty(server.Requests);
        Assert.Equal(("kept", 1, "0123456789abcdef0123456789abcdef", "Pilot"), (data.Seed, data.GetHeart(), data.Uid, data.userNickName));
        // the versions of the run that first filled them stay; the signature and the address are rewritten every time
        Assert.Equal(("0.9", "3", TestGuestHash, server.Url), (data.Version, data.VersionCode, data.GuestHash, data.RequestUrl));
    }

    /// <summary>
    /// The first text only names the case in a failure message. The rows fall into three outcomes:
    /// a confirmed seed is stored and gives 3 hearts; a readable answer that refuses or lacks a
    /// usable seed stores nothing but still gives 3 hearts; a bad status or unreadable answer
    /// leaves the hearts at 0. A count of 1 request means that RESEED was never sent.
    /// </summary>
    public static TheoryData<string, int, string, int, string, string?, int, int> Answers => new()
    {
        // SEED status, SEED answer, RESEED status, RESEED answer -> stored seed, hearts, requests sent
        { "confirmed", 200, "{\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":\"OK\"}", Seed, 3, 2 },
        { "empty refusal is success", 200, "{\"errorMsg\":\"\",\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":\"OK\",\"x\":1}", Seed, 3, 2 },
        { "lower-case ok", 200, "{\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":\"ok\"}", null, 3, 2 },
        { "confirmation missing", 200, "{\"seed\":\"" + Seed + "\"}", 200, "{\"errorMsg\":\"corruptedUser\"}", null, 3, 2 },
        { "refused", 200, "{\"errorMsg\":\"corruptedUser\",\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":\"OK\"}", null, 3, 1 },
        { "no seed", 200, "{}", 200, "{\"seed\":\"OK\"}", null, 3, 1 },
        { "empty seed", 200, "{\"seed\":\"\"}", 200, "{\"seed\":\"OK\"}", null, 3, 1 },
        { "null seed", 200, "{\"seed\":null}", 200, "{\"seed\":\"OK\"}", null, 3, 1 },
        { "seed too long", 200, "{\"seed\":\"" + new string('a', GameInit.MaxSeedLength + 1) + "\"}", 200, "{\"seed\":\"OK\"}", null, 3, 1 },
        // failures of the exchange: nothing stored, hearts untouched
        { "throttled", 429, "{\"errorMsg\":\"too many requests\"}", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "bad request", 400, "{\"errorMsg\":\"malformed JSON\",\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "server error", 500, "", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "empty body", 200, "", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "html", 200, "<html>gateway</html>", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "seed of the wrong type", 200, "{\"seed\":12345}", 200, "{\"seed\":\"OK\"}", null, 0, 1 },
        { "confirmation fails", 200, "{\"seed\":\"" + Seed + "\"}", 503, "{\"seed\":\"OK\"}", null, 0, 2 },
        { "confirmation of the wrong type", 200, "{\"seed\":\"" + Seed + "\"}", 200, "{\"seed\":[\"OK\"]}", null, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_seed_exchange_keeps_only_a_confirmed_seed_and_a_failed_exchange_changes_nothing_more(string why,
        int seedStatus, string seedAnswer, int reseedStatus, string reseedAnswer, string? storedSeed, int hearts, int requests)
    {
        // Anything other than SEED gets the second answer, which in this test is the RESEED
        // request.
        using var server = new ScriptedServer(r => r.Mode == SendData.ModeSeed ? (seedStatus, seedAnswer) : (reseedStatus, reseedAnswer));
        using TestWorld t = Start(server);

        // Compared as one tuple in a single True, so that the name of the case appears when it
        // fails.
        Assert.True((storedSeed, hearts, requests) == (Live.Seed, Live.GetHeart(), server.Requests.Count), why);
        // the steps before the exchange did their work, and nothing was filed
        Assert.Equal(TestUid, Live.Uid);
        // Even a confirmed seed is so far only in memory; a start by itself files nothing.
        Assert.Empty(t.Preferences.Names);
        Assert.Empty(t.World.Errors);
        var log = (Dodgewing.Platform.MemoryLog)t.World.Log;
        // Hearts at 0 mark the rows where the exchange itself failed. Such a failure is logged and
        // the start goes on, so the world's error list above stays empty.
        if (hearts == 0) Assert.Contains(log.Lines, l => l.StartsWith("The seed exchange with the game server failed", StringComparison.Ordinal));
        // nothing of the exchange's secrets reaches the log
        foreach (string line in log.Lines)
        {
            Assert.DoesNotContain(Seed, line);
            Assert.DoesNotContain(Crypto.EncryptUnder(ShippedSettings.Value.MessageKey, TestUid, TestUid), line);
            Assert.DoesNotContain(ShippedSettings.Value.MessageKey, line);
        }
    }

    [Fact]
    public void A_failing_signature_step_keeps_its_value_and_the_later_steps_still_run()
    {
        // a package without a signing certificate: the signature step fails at every start
        using var server = new ScriptedServer(Confirming);
        // No seed is filed, so the exchange must run after the failed step. The one heart filed
        // here becomes 3 only if it does.
        PreferenceStore store = StoreWith(d =>
        {
            d.GuestHash = "kept-from-an-earlier-start";
            d.hpHeartCnt = 1;
        });
        using TestWorld t = Start(server, store, toasts => new DeviceServices("test-device", new PackageInfo(null!, 7, "7.0"), toasts));

        GameData data = Live;
        Assert.Equal("kept-from-an-earlier-start", data.GuestHash);
        Assert.Equal(("7", "7.0", TestUid, Seed, 3), (data.VersionCode, data.Version, data.Uid, data.Seed, data.GetHeart()));
        // The kept signature is also the one sent. All would pass on an empty list, but the seed
        // checked above can only have come from requests.
        Assert.All(server.Requests, r => Assert.Contains("\"guestHash\":\"kept-from-an-earlier-start\"", r.Body, StringComparison.Ordinal));
        Assert.Contains(((Dodgewing.Platform.MemoryLog)t.World.Log).Lines, l => l.Contains(nameof(GameInit) + " step GuestSign failed", StringComparison.Ordinal));
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void Without_a_server_address_the_start_goes_on_without_a_seed()
    {
        // This world gets no server address, so no exchange is tried: the seed stays null and the
        // hearts stay 0, while the uid, which needs no server, is still set.
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        Assert.Equal((null, 0, TestUid), (Live.Seed, Live.GetHeart(), Live.Uid));
        Assert.Contains(((Dodgewing.Platform.MemoryLog)t.World.Log).Lines, l => l.Contains("No game server address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each weight is judged alone against 1, and exactly 1 is kept. In the second row 0.999
    /// becomes 40, while 10 and 1.5 stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f, 40f, 1f, 2f)]
    [InlineData(0.999f, 10f, 1.5f, 40f, 10f, 1.5f)]
    [InlineData(-3f, 0f, 2f, 40f, 10f, 2f)]
    public void Box_weights_below_one_get_their_defaults(float wood, float silver, float gold, float woodAfter, float silverAfter, float goldAfter)
    {
        PreferenceStore store = StoreWith(d =>
        {
            d.WoodBoxRand = wood;
            d.SilverBoxRand = silver;
            d.GoldBoxRand = gold;
            // With a seed on file the start skips the exchange, which has no part in this test.
            d.Seed = "kept";
        });
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server, store);
        Assert.Equal((woodAfter, silverAfter, goldAfter), (Live.WoodBoxRand, Live.SilverBoxRand, Live.GoldBoxRand));
    }

    [Theory]
    [InlineData(true, "", true)]   // first plane present, not owned text: all three back to the defaults
    [InlineData(false, "", true)]  // no first plane
    [InlineData(true, "Y", false)] // a complete record keeps its upgrades
    public void Planes_are_replaced_together_only_when_the_first_is_missing_or_incomplete(bool firstPresent, string firstBuy, bool replaced)
    {
        PreferenceStore store = StoreWith(d =>
        {
            d.Seed = "kept";
            d.XplanePower0 = firstPresent ? new PlaneAbility(ShippedSettings.Cipher, "plane1", "Y", 3, 7, 8, 0.5f) : null;
            if (firstPresent) d.XplanePower0!.BuyYn = firstBuy;
            // An attack of 99 and a purchase mark of Y are not defaults, so they show what
            // happened to the second plane: they survive if the planes are kept and become 20 and
            // N if they are replaced. It is the state of the first plane that decides.
            d.XplanePower1 = new PlaneAbility(ShippedSettings.Cipher, "plane2", "Y", 4, 99, 2, 5);
        });
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server, store);
        Assert.Equal(replaced ? (20f, "N") : (99f, "Y"), (Live.PlanePower1!.PlaneAttack, Live.PlanePower1.BuyYn));
        // The third plane is never filed in this test, yet it must exist after the start, even
        // when the first two are kept.
        Assert.NotNull(Live.PlanePower2);
    }

    [Fact]
    public void The_shared_device_identifier_gives_a_random_uid_and_any_other_the_same_uid_every_time()
    {
        // Each call starts a fresh world with an empty store, so no uid is carried over from the
        // call before. The uid is read before the world is disposed of.
        string UidOf(string deviceId)
        {
            using var server = new ScriptedServer(Confirming);
            using TestWorld t = Start(server, device: toasts => new DeviceServices(deviceId, new PackageInfo([1, 2, 3], 1, "1.0"), toasts));
            return Live.Uid!;
        }

        string shared1 = UidOf(GameInit.SharedDeviceId);
        string shared2 = UidOf(GameInit.SharedDeviceId);
        Assert.NotEqual(shared1, shared2);
        Assert.NotEqual(StoreCipher.MakeHash(GameInit.SharedDeviceId), shared1);
        // The random uid has the same form as a hashed one, 32 lowercase hex digits, so its form
        // does not tell the two apart.
        Assert.Matches("^[0-9a-f]{32}$", shared1);
        Assert.Equal(UidOf("a1b2c3d4e5f60718"), UidOf("a1b2c3d4e5f60718"));
        Assert.Equal(StoreCipher.MakeHash("a1b2c3d4e5f60718"), UidOf("a1b2c3d4e5f60718"));
    }

    /// <summary>
    /// The first row is 31 December, 23:59:00: seconds 00, hours 23, day 31, minutes 59. Each part
    /// is padded to two digits, as the 07 and 01 of the second row show.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, 23, 59, 0, "P00233159")]
    [InlineData(2026, 1, 1, 0, 0, 7, "P07000100")]
    public void The_nickname_spells_the_local_time_as_seconds_hours_day_and_minutes(int y, int mo, int d, int h, int mi, int s, string prefix)
    {
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server, now: new DateTime(y, mo, d, h, mi, s));
        Assert.StartsWith(prefix, Live.userNickName);
        // One letter, eight digits of time and two numbers of three digits make 15.
        Assert.Equal(15, Live.userNickName!.Length);
    }

    [Fact]
    public void The_game_data_report_reaches_the_server_then_drops_the_seed_and_saves()
    {
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server);
        GameDataManage manager = GameDataManage.GetInstance()!;
        manager.gameData.Money = 77;
        // Taken before the report is sent, because sending clears the seed in the live record and
        // a later text would not match the one sent.
        string document = GameDataStorage.ToDocument(manager.gameData);

        manager.SendUserGameData();

        // The start has already sent SEED and RESEED, so the report is the last request.
        ScriptedServer.Received report = server.Requests.Last();
        // The whole document travels as the check value inside a JSON string, so its quotes and
        // line breaks arrive escaped.
        Assert.Equal(Body("DEBUG", document.Replace("\"", "\\\"").Replace("\n", "\\n")), report.Body);
        Assert.Equal(StoreCipher.MakeHash(report.Body), report.Hash);
        Assert.Null(manager.gameData.Seed);
        // Read back through a new storage over the same preferences, so the values come from what
        // was filed and not from the live record. The null seed shows that it was cleared before
        // the save.
        GameData filed = new GameDataStorage(new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher)).Load("gameData");
        Assert.Equal((null, 77), (filed.Seed, filed.Money));
    }

    [Fact]
    public void A_game_data_report_that_fails_keeps_the_seed_and_saves_nothing()
    {
        using var server = new ScriptedServer(Confirming);
        using TestWorld t = Start(server);
        // Changed only after the start, so the seed exchange succeeds and there is a seed to lose;
        // only the report meets the 500.
        server.Answer = _ => (500, "");
        GameDataManage manager = GameDataManage.GetInstance()!;

        // Unlike a failed seed exchange, which is logged, a failed report throws to its caller.
        // The seed is cleared and the record saved only after the server has accepted the report,
        // so neither happens here.
        Assert.Throws<Dodgewing.Platform.Web.WebRequestException>(() => manager.SendUserGameData());
        Assert.Equal(Seed, manager.gameData.Seed);
        Assert.Empty(t.Preferences.Names);
    }
}
