using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class GameDataStorageTests
{
    private const string SaveKey = "gameData";
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly ProtectedPreferences _prefs;
    private readonly GameDataStorage _storage;

    public GameDataStorageTests()
    {
        _prefs = new ProtectedPreferences(_store, ShippedSettings.Cipher);
        _storage = new GameDataStorage(_prefs);
    }

    private static string RecordName => ShippedSettings.StoredName(SaveKey);

    [Fact]
    public void A_saved_record_loads_whole()
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 777, Seed = "seed", BestScore = "12.34", hpHeartCnt = 2 };
        _storage.Save(SaveKey, data);
        GameData read = _storage.Load(SaveKey);
        Assert.Equal((777, "seed", "12.34", 2), (read.Money, read.Seed, read.BestScore, read.GetHeart()));
        Assert.Equal(GameDataStorage.ToDocument(data), _prefs.GetSecurityValue(SaveKey));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("wrong-seal")]
    public void Nothing_filed_or_a_tampered_record_gives_a_new_record(string state)
    {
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
        var first = new GameDataStorage(_prefs);
        first.Load(SaveKey);
        _store.SetString(RecordName, "second %%");
        var second = new GameDataStorage(_prefs);
        second.Load(SaveKey);
        Assert.NotEqual(first.UndecodableRecordName, second.UndecodableRecordName);
        Assert.Equal("first %%", _store.GetString(first.UndecodableRecordName!));
        Assert.Equal("second %%", _store.GetString(second.UndecodableRecordName!));
    }
}
