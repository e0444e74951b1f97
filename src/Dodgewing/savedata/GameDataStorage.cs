using System.Security.Cryptography;
using Dodgewing.Platform.Json;

namespace Dodgewing.SaveData;

/// <summary>Files the game record as its indented document in the protected store, and reads it back.</summary>
public sealed class GameDataStorage
{
    /// <summary>Logical key prefix of the side entries that keep filed records that could not be decoded.</summary>
    public const string UndecodableKeyPrefix = GameDataManage.GameDataKey + ProtectedPreferences.UndecodableInfix;

    private readonly ProtectedPreferences _preferences;

    public GameDataStorage(ProtectedPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _preferences = preferences;
    }

    /// <summary>The stored name of the side entry where the last undecodable record was kept, or null.</summary>
    public string? UndecodableRecordName { get; private set; }

    /// <summary>The fields of the last loaded record that did not decode and were cleared (empty when none).</summary>
    public IReadOnlyList<string> UndecodableFields { get; private set; } = [];

    public static string ToDocument(GameData data) => JsonFields.ToJson(data, indented: true);

    /// <summary>The logical key suffix of the planes a record holds beyond its document's three.</summary>
    public const string MorePlanesSuffix = ".planes";

    /// <summary>Files the record's document, and beside it the planes beyond the document's three when it has any.</summary>
    public void Save(string saveKey, GameData data)
    {
        _preferences.SetSecurityValue(saveKey, ToDocument(data));
        if (data.MorePlanes is { Count: > 0 } more)
        {
            var filed = new MorePlaneList();
            foreach (PlaneAbility? plane in more) filed.planes.Add(plane ?? new PlaneAbility());
            _preferences.SetSecurityValue(saveKey + MorePlanesSuffix, JsonFields.ToJson(filed, indented: false));
        }
        // A record without them (one made anew after damage) must not take back the planes of the one it replaced.
        else if (_preferences.GetSecurityValue(saveKey + MorePlanesSuffix).Length > 0)
        {
            _preferences.SetSecurityValue(saveKey + MorePlanesSuffix, "");
        }
    }

    /// <summary>The filed form of the planes beyond the document's three; an entry without a name stands for none.</summary>
    private sealed class MorePlaneList
    {
        public List<PlaneAbility> planes = new();
    }

    // The planes beyond the document's three are a later addition to what is filed: one that cannot be read costs
    // those planes (a first start gives them again), never the record.
    private void LoadMorePlanes(string saveKey, GameData data)
    {
        try
        {
            string filed = _preferences.GetSecurityValue(saveKey + MorePlanesSuffix);
            if (filed.Length == 0) return;
            var list = new List<PlaneAbility?>();
            foreach (PlaneAbility plane in JsonFields.FromJson<MorePlaneList>(filed).planes ?? [])
                list.Add(string.IsNullOrEmpty(plane.XplaneName) ? null : plane);
            data.SetMorePlanes(list);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            data.SetMorePlanes(null);
        }
    }

    /// <summary>
    /// The filed record, or a new one when nothing is filed or the filed text fails its seal. A filed text that cannot
    /// be decoded at all counts as tampered too, but it is first kept under a side entry: a new record will be filed
    /// over it at the next save point, and what the player had must not be destroyed unseen. A sealed record with
    /// fields that do not decode loads with those fields at their defaults, and the filed text is kept aside the same
    /// way, since the next save files the record without them.
    /// </summary>
    public GameData Load(string saveKey)
    {
        UndecodableFields = [];
        try
        {
            string document = _preferences.GetSecurityValue(saveKey);
            if (document.Length == 0) return new GameData(_preferences.Cipher);
            GameData data = JsonFields.FromJson<GameData>(document);
            LoadMorePlanes(saveKey, data);
            data.BindCipher(_preferences.Cipher);
            var cleared = new List<string>();
            data.ClearUndecodableFields(_preferences.Cipher, cleared);
            if (cleared.Count > 0)
            {
                UndecodableFields = cleared;
                KeepUndecodable(saveKey);
            }
            return data;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            KeepUndecodable(saveKey);
            return new GameData(_preferences.Cipher);
        }
    }

    private void KeepUndecodable(string saveKey) => UndecodableRecordName = _preferences.KeepAside(saveKey) ?? UndecodableRecordName;
}
