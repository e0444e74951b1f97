/*
 * Checks that saved game data survives a round trip, and that damage to it costs as little as
 * possible. GameDataStorage writes through ProtectedPreferences into an in-memory store, and the
 * tests reach in at either layer: through the preferences to file well-enciphered but wrong
 * content, or straight into the store to plant text that cannot be deciphered. Loading is then
 * expected to yield a usable record, to report what failed, and to keep the undecodable text under
 * a second name. Reflection helpers at the end read and overwrite the enciphered fields without
 * passing through the properties that encipher them.
 */
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class GameDataStorageTests
{
    private const string SaveKey = "gameData";
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts with an empty store.
    /// </summary>
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly ProtectedPreferences _prefs;
    private readonly GameDataStorage _storage;

    public GameDataStorageTests()
    {
        _prefs = new ProtectedPreferences(_store, ShippedSettings.Cipher);
        _storage = new GameDataStorage(_prefs);
    }

    /// <summary>
    /// The name under which the record's enciphered text lies in _store. Calls on _storage and
    /// _prefs take SaveKey instead; only direct access to _store needs this one.
    /// </summary>
    private static string RecordName => ShippedSettings.StoredName(SaveKey);

    [Fact]
    public void A_saved_record_loads_whole()
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 777, Seed = "seed", BestScore = "12.34", hpHeartCnt = 2 };
        _storage.Save(SaveKey, data);
        GameData read = _storage.Load(SaveKey);
        Assert.Equal((777, "seed", "12.34", 2), (read.Money, read.Seed, read.BestScore, read.GetHeart()));
        // The stored value, once deciphered, must be exactly the document text, so the round trip
        // cannot pass through some other form.
        Assert.Equal(GameDataStorage.ToDocument(data), _prefs.GetSecurityValue(SaveKey));
    }

    [Theory]
    // what is filed beside the record for its planes after the third: intact, not JSON, or nothing
    [InlineData("intact")]
    [InlineData("damaged")]
    [InlineData("none")]
    public void Planes_after_the_documents_three_are_filed_beside_it_and_a_damaged_entry_costs_only_them(string beside)
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 5 };
        // Indexes start at zero: plane 0 belongs to the document itself, while plane 3 is the
        // fourth and goes into the separate entry.
        data.SetPlaneAt(0, new PlaneAbility(ShippedSettings.Cipher, "plane1", PlaneAbility.Yes, 3, 1, 8, 0.5f));
        data.SetPlaneAt(3, new PlaneAbility(ShippedSettings.Cipher, "plane4", PlaneAbility.Yes, 6, 4, 4, 1));
        _storage.Save(SaveKey, data);
        // Written through _prefs, so the entry deciphers properly and it is the cut-off JSON that
        // fails to parse.
        if (beside == "damaged") _prefs.SetSecurityValue(SaveKey + GameDataStorage.MorePlanesSuffix, "{\"planes\": 7");
        if (beside == "none") _prefs.SetSecurityValue(SaveKey + GameDataStorage.MorePlanesSuffix, "");

        GameData read = _storage.Load(SaveKey);

        Assert.Equal((5, "plane1", 1f), (read.Money, read.PlaneAt(0)!.PlaneName, read.PlaneAt(0)!.PlaneAttack));
        // Both sides are nullable tuples, so a missing plane compares as null. The intact case
        // expects attack 4, the fifth constructor argument given for plane4.
        Assert.Equal(beside == "intact" ? ("plane4", 4f) : null, read.PlaneAt(3) is { } p ? (p.PlaneName, p.PlaneAttack) : default((string?, float)?));
        Assert.DoesNotContain("plane4", _prefs.GetSecurityValue(SaveKey)); // the document keeps its three members
    }

    [Fact]
    public void A_record_filed_without_later_planes_does_not_take_back_those_of_the_record_it_replaced()
    {
        var data = new GameData(ShippedSettings.Cipher);
        data.SetPlaneAt(3, new PlaneAbility(ShippedSettings.Cipher, "plane4", PlaneAbility.Yes, 6, 4, 4, 1));
        _storage.Save(SaveKey, data);
        // The second save has no plane 3, so it must also clear the separate entry; otherwise Load
        // would join the old plane4 to the new record.
        _storage.Save(SaveKey, new GameData(ShippedSettings.Cipher));
        Assert.Null(_storage.Load(SaveKey).PlaneAt(3));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("wrong-seal")]
    public void Nothing_filed_or_a_tampered_record_gives_a_new_record(string state)
    {
        // A record is its text followed by a hash of that text. Here the hash is of "{ }", with a
        // space, while the text is "{}", so deciphering succeeds and the seal check fails. Such a
        // record is not kept aside, hence the null name below.
        if (state == "wrong-seal")
            _store.SetString(RecordName, ShippedSettings.Cipher.Encrypt("{}" + StoreCipher.MakeHash("{ }"))!);
        GameData read = _storage.Load(SaveKey);
        Assert.Equal(0, read.Money);
        Assert.Null(read.PlanePower0);
        Assert.Null(_storage.UndecodableRecordName);
    }

    [Theory]
    [InlineData("not Base64 at all")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAA=")]              // 20 bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]                  // one block with wrong padding
    public void An_undecodable_record_gives_a_new_record_and_its_text_is_kept(string raw)
    {
        // Goes straight into the store, past the cipher, so that Load meets the text exactly as
        // given.
        _store.SetString(RecordName, raw);

        GameData read = _storage.Load(SaveKey);

        Assert.Equal(0, read.Money);
        string? sideName = _storage.UndecodableRecordName;
        Assert.NotNull(sideName);
        Assert.Matches("^[0-9a-f]{32}$", sideName);
        Assert.Equal(raw, _store.GetString(sideName!));
        Assert.Equal(raw, _store.GetString(RecordName)); // loading changes nothing filed under the record's name

        // a second start keeps no second copy; the next save files a good record and the kept text stays
        int entries = _store.Names.Count;
        // A fresh storage object over the same preferences stands for a restart. It meets the same
        // bad text, and the unchanged count shows that the earlier copy is reused.
        _ = new GameDataStorage(_prefs).Load(SaveKey);
        Assert.Equal(entries, _store.Names.Count);
        _storage.Save(SaveKey, new GameData(ShippedSettings.Cipher) { Money = 5 });
        Assert.Equal(5, _storage.Load(SaveKey).Money);
        Assert.Equal(raw, _store.GetString(sideName!));
    }

    [Fact]
    public void Two_different_undecodable_records_are_both_kept()
    {
        _store.SetString(RecordName, "first %%");
        // Each storage object reports the copy made by its own load, so two objects are needed to
        // compare the two names.
        var first = new GameDataStorage(_prefs);
        first.Load(SaveKey);
        _store.SetString(RecordName, "second %%");
        var second = new GameDataStorage(_prefs);
        second.Load(SaveKey);
        Assert.NotEqual(first.UndecodableRecordName, second.UndecodableRecordName);
        Assert.Equal("first %%", _store.GetString(first.UndecodableRecordName!));
        Assert.Equal("second %%", _store.GetString(second.UndecodableRecordName!));
    }
    /// <summary>
    /// A dot separates a plane's field from the member inside it; a name without a dot is a field
    /// of the record itself. The seal is made over the bad text, so it holds and only the field
    /// fails to decode.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        // the field, the text filed in it inside a correctly sealed record
        { "Xmoney", "not Base64 at all" },
        { "Xmoney", "AAAAAAAAAAAAAAAAAAAAAAAAAAA=" },            // not a whole block
        { "XbestScore", "AAAAAAAAAAAAAAAAAAAAAA==" },            // one block with wrong padding
        { "XplanePower1.XplaneAttack", "%%" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_field_that_does_not_decode_reads_as_its_default_and_the_filed_record_is_kept_aside(string field, string bad)
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 777, BestScore = "12.34", Seed = "seed", hpHeartCnt = 2 };
        data.XplanePower1 = new PlaneAbility(ShippedSettings.Cipher, "plane2", "Y", 4, 20, 2, 5);
        switch (field)
        {
            // The X fields hold enciphered text and the plain properties translate it. Assigning
            // the field directly plants the bad text; going through Money would encipher a proper
            // value.
            case "Xmoney": data.Xmoney = bad; break;
            case "XbestScore": data.XbestScore = bad; break;
            default: data.XplanePower1.XplaneAttack = bad; break;
        }
        _storage.Save(SaveKey, data);
        // Taken now because the later save overwrites this entry, and the whole original text is
        // what must be found under the side name.
        string filed = _store.GetString(RecordName)!;

        GameData read = _storage.Load(SaveKey);

        Assert.Equal(new[] { field }, _storage.UndecodableFields);
        // every read works; the bad field reads as its default, the others as filed
        (int Money, string? Best, float Attack) expected = field switch
        {
            "Xmoney" => (0, "12.34", 20f),
            "XbestScore" => (777, null, 20f),
            _ => (777, "12.34", 0f),
        };
        // With Xmoney damaged, for example, Money reads 0 while the best score stays "12.34" and
        // the attack stays 20.
        Assert.Equal(expected, (read.Money, read.BestScore, read.PlanePower1!.PlaneAttack));
        Assert.Equal(("seed", 2, "Y"), (read.Seed, read.GetHeart(), read.PlanePower1.BuyYn));
        // the filed text is kept before any save, and stays when the next save files the record without the field
        Assert.Equal(filed, _store.GetString(_storage.UndecodableRecordName!));
        _storage.Save(SaveKey, read);
        // A new object shows that the saved record itself is whole again: the defaults persist and
        // nothing is reported. The kept copy is still looked up by the name the first object gave.
        var again = new GameDataStorage(_prefs);
        GameData reread = again.Load(SaveKey);
        Assert.Equal(expected, (reread.Money, reread.BestScore, reread.PlanePower1!.PlaneAttack));
        Assert.Empty(again.UndecodableFields);
        Assert.Equal(filed, _store.GetString(_storage.UndecodableRecordName!));
    }

    /// <summary>
    /// These must match public field names exactly, since GetField returns null for an unknown name
    /// and the helpers would then throw.
    /// </summary>
    private static readonly string[] RecordFields =
        ["XrequestUrl", "XguestHash", "Xversion", "XVersionCode", "Xseed", "Xuid", "Xmoney", "XbestScore", "Xscore", "XwoodBoxRand", "XsilverBoxRand", "XgoldBoxRand"];
    private static readonly string[] PlaneFields = ["XbuyYn", "XplaneSpeed", "XplaneAttack", "XshootNums", "XupgradeStep"];

    /// <summary>Every enciphered field of the record and of each of its three planes.</summary>
    public static TheoryData<string> EveryEncipheredField()
    {
        // Yields 27 cases: 12 fields of the record, and 5 for each of 3 planes.
        var data = new TheoryData<string>();
        foreach (string field in RecordFields) data.Add(field);
        foreach (string plane in new[] { "XplanePower0", "XplanePower1", "XplanePower2" })
            foreach (string field in PlaneFields) data.Add(plane + "." + field);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEncipheredField))]
    public void Each_enciphered_field_that_does_not_decode_reads_as_its_default_and_leaves_the_others_as_filed(string field)
    {
        var cipher = ShippedSettings.Cipher;
        var data = new GameData(cipher)
        {
            RequestUrl = "https://example.invalid/api", GuestHash = "guest", Version = "1.0", VersionCode = "7", Seed = "seed", Uid = "uid-1",
            Money = 777, BestScore = "12.34", WoodBoxRand = 40, SilverBoxRand = 10, GoldBoxRand = 2,
            PlanePower0 = new PlaneAbility(cipher, "plane1", "Y", 3, 1, 8, 0.5f),
            PlanePower1 = new PlaneAbility(cipher, "plane2", "N", 4, 20, 2, 5),
            PlanePower2 = new PlaneAbility(cipher, "plane3", "N", 5, 10, 6, 2),
        };
        data.Score = "3.21";
        Dictionary<string, string?> filed = EncipheredTexts(data);
        // A field left null here would make its own case pass without proving anything, as null is
        // also what a damaged field is expected to become.
        Assert.All(filed, f => Assert.NotNull(f.Value));
        // Done after filed was taken, so that filed holds the good text of the damaged field as
        // well.
        SetText(data, field, "AAAAAAAAAAAAAAAAAAAAAA=="); // one block whose padding is wrong under this key
        _storage.Save(SaveKey, data);

        GameData read = _storage.Load(SaveKey);

        Assert.Equal(new[] { field }, _storage.UndecodableFields);
        Dictionary<string, string?> now = EncipheredTexts(read);
        // Compares enciphered texts, not values: the damaged field must be null and the other 26
        // must be the very text that was saved.
        foreach (var (name, text) in filed) Assert.Equal(name == field ? null : text, now[name]);
        // and every read works
        _ = (read.RequestUrl, read.GuestHash, read.Version, read.VersionCode, read.Seed, read.Uid, read.Money, read.BestScore, read.Score,
            read.WoodBoxRand, read.SilverBoxRand, read.GoldBoxRand);
        foreach (PlaneAbility plane in new[] { read.PlanePower0!, read.PlanePower1!, read.PlanePower2! })
            _ = (plane.BuyYn, plane.PlaneSpeed, plane.PlaneAttack, plane.ShootNums, plane.UpgradeStep);
    }

    /// <summary>
    /// Keys have the same dotted form as the test cases and UndecodableFields, so the three can be
    /// compared directly. The three planes must be set, because GetValue throws for an instance
    /// field when given no object.
    /// </summary>
    private static Dictionary<string, string?> EncipheredTexts(GameData data)
    {
        var texts = new Dictionary<string, string?>();
        foreach (string field in RecordFields) texts[field] = (string?)typeof(GameData).GetField(field)!.GetValue(data);
        foreach (var (plane, ability) in new[] { ("XplanePower0", data.XplanePower0), ("XplanePower1", data.XplanePower1), ("XplanePower2", data.XplanePower2) })
            foreach (string field in PlaneFields) texts[plane + "." + field] = (string?)typeof(PlaneAbility).GetField(field)!.GetValue(ability);
        return texts;
    }

    private static void SetText(GameData data, string path, string text)
    {
        string[] parts = path.Split('.');
        if (parts.Length == 1)
        {
            typeof(GameData).GetField(parts[0])!.SetValue(data, text);
            return;
        }
        // The plane is a reference to the object that data holds, so setting its field changes
        // data itself and nothing has to be written back.
        object plane = typeof(GameData).GetField(parts[0])!.GetValue(data)!;
        typeof(PlaneAbility).GetField(parts[1])!.SetValue(plane, text);
    }
}
