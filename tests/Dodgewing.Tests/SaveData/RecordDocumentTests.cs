/*
 * Checks the JSON text a GameData record is written as, and the record read back from it. Two
 * tests parse the text with JsonDocument and compare names, order and value kinds with the member
 * tables, so a renamed or moved member fails. The last test sends a filled record through
 * ProtectedPreferences over an in-memory store, binds the cipher to what comes back, and compares
 * first the whole text and then single values.
 */
using System.Text.Json;
using Dodgewing.Platform.Json;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class RecordDocumentTests
{
    /// <summary>
    /// Order counts: the array is compared with the document as a sequence, so a member that is
    /// added, renamed or moved must change here at the same position.
    /// </summary>
    private static readonly string[] RecordMembers =
    [
        "XrequestUrl", "XguestHash", "Xversion", "XVersionCode", "Xseed", "Xuid", "hpHeartCnt", "Xmoney", "XbestScore",
        "Xscore", "totalScore", "startLevel", "currLevel", "userNickName", "bgmSoundOn", "bgmVolume", "effectSoundOn",
        "effectVolume", "XwoodBoxRand", "XsilverBoxRand", "XgoldBoxRand", "XplanePower0", "XplanePower1", "XplanePower2",
    ];

    /// <summary>
    /// The second test slices this array at index 2: the first two members are read as plain text,
    /// the five after them as enciphered text. Reordering it moves that split.
    /// </summary>
    private static readonly string[] PlaneMembers =
        ["XselectYn", "XplaneName", "XbuyYn", "XplaneSpeed", "XplaneAttack", "XshootNums", "XupgradeStep"];


    /// <summary>
    /// EnumerateObject yields members in document order, so comparing the result with a table
    /// checks the order as well as the names.
    /// </summary>
    private static string[] MemberNames(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_new_record_writes_all_members_in_order_with_absent_planes_as_empty_strings()
    {
        string document = JsonFields.ToJson(new GameData(ShippedSettings.Cipher), indented: true);
        using var json = JsonDocument.Parse(document);
        JsonElement root = json.RootElement;

        Assert.Equal(RecordMembers, MemberNames(root));
        Assert.Equal("", root.GetProperty("XrequestUrl").GetString());
        // The score is a JSON string with two decimals, while hpHeartCnt below is a JSON number.
        // GetString throws on a number, so this line fixes the kind too.
        Assert.Equal("0.00", root.GetProperty("totalScore").GetString());
        Assert.Equal(JsonValueKind.Number, root.GetProperty("hpHeartCnt").ValueKind);
        Assert.Equal(0.5, root.GetProperty("bgmVolume").GetDouble());
        Assert.Equal(JsonValueKind.True, root.GetProperty("bgmSoundOn").ValueKind);
        foreach (string plane in new[] { "XplanePower0", "XplanePower1", "XplanePower2" })
        {
            JsonElement p = root.GetProperty(plane);
            Assert.Equal(PlaneMembers, MemberNames(p));
            // GetString returns null for a JSON null, so a member written as null fails here; an
            // absent plane must be an object of empty strings.
            Assert.All(p.EnumerateObject(), m => Assert.Equal("", m.Value.GetString()));
        }
        // indented: one member per line
        Assert.Contains("\n", document);
        Assert.Contains("\"Xmoney\": \"\"", document);
    }

    [Fact]
    public void A_plane_stores_its_flag_and_name_in_the_clear_and_the_rest_enciphered()
    {
        var data = new GameData(ShippedSettings.Cipher) { PlanePower1 = new PlaneAbility(ShippedSettings.Cipher, "plane2", "N", 4f, 20f, 2, 5f) };
        using var json = JsonDocument.Parse(JsonFields.ToJson(data, indented: true));
        JsonElement plane = json.RootElement.GetProperty("XplanePower1");
        Assert.Equal("N", plane.GetProperty("XselectYn").GetString());
        Assert.Equal("plane2", plane.GetProperty("XplaneName").GetString());
        // The pattern is the Base64 alphabet with optional padding, and it needs at least one
        // character, so an empty member fails.
        foreach (string member in PlaneMembers[2..])
            Assert.Matches("^[A-Za-z0-9+/]+=*$", plane.GetProperty(member).GetString());
    }

    [Fact]
    public void The_record_round_trips_through_the_protected_store()
    {
        var data = new GameData(ShippedSettings.Cipher)
        {
            RequestUrl = "https://127.0.0.1:47443/api/vornelRequest",
            Uid = new string('a', 32),
            Seed = "s33d",
            Money = 1234,
            BestScore = "1,234.56",
            WoodBoxRand = 40.5f,
            SilverBoxRand = 10f,
            GoldBoxRand = 2f,
            hpHeartCnt = 3,
            userNickName = "P1234567890123",
            bgmSoundOn = false,
            effectVolume = 0.25f,
            PlanePower0 = new PlaneAbility(ShippedSettings.Cipher, "plane1", "Y", 3f, 1.5f, 8, 0.5f),
            PlanePower2 = new PlaneAbility(ShippedSettings.Cipher, "plane3", "N", 5f, 10f, 6, 2f),
        };
        var prefs = new ProtectedPreferences(PreferenceStore.InMemory(), ShippedSettings.Cipher);
        string written = JsonFields.ToJson(data, indented: true);
        prefs.SetSecurityValue("gameData", written);

        GameData read = JsonFields.FromJson<GameData>(prefs.GetSecurityValue("gameData"));
        // FromJson is given no cipher, so one is bound here before the enciphered members are
        // read.
        read.BindCipher(ShippedSettings.Cipher);

        Assert.Equal(written, JsonFields.ToJson(read, indented: true));
        Assert.Equal(("https://127.0.0.1:47443/api/vornelRequest", "s33d", 1234, "1,234.56"),
            (read.RequestUrl, read.Seed, read.Money, read.BestScore));
        // These floats, like 0.25 and 1.5 below, are exact in binary, so the tuples can be
        // compared without a tolerance.
        Assert.Equal((40.5f, 10f, 2f), (read.WoodBoxRand, read.SilverBoxRand, read.GoldBoxRand));
        Assert.Equal((3, "P1234567890123", false, 0.25f), (read.GetHeart(), read.GetUserNick(), read.bgmSoundOn, read.effectVolume));
        Assert.Equal(("Y", 1.5f, 8), (read.PlanePower0!.BuyYn, read.PlanePower0.PlaneAttack, read.PlanePower0.ShootNums));
        // a plane written absent comes back as a record without a value, which the start-up sequence refills
        Assert.Null(read.PlanePower1!.BuyYn);
        Assert.Equal("plane3", read.PlanePower2!.PlaneName);
    }
}
