/*
 * Exercises PreferenceStore against real files in a temporary folder. Most tests save a known set
 * of values through Filled, change or damage what is on disk, then open a second store on the same
 * path, since only a fresh store shows what was really written. A damaged file must be moved aside
 * with its bytes intact while the store starts empty. Saving must write only after a real change,
 * and a leftover ".tmp" file must never be read as data.
 */
using System.Text;
using Dodgewing.Platform.Storage;

namespace Dodgewing.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// The three entries are chosen to strain the file format: Base64 punctuation, a name
    /// containing a line break with a value outside ASCII, and an empty value.
    /// </summary>
    private static PreferenceStore Filled(string path)
    {
        var store = new PreferenceStore(path);
        store.SetString("3f2a9c", "qK8s+/Aa==");
        store.SetString("name with spaces\nand a line break", "Grüße 日本 🎮");
        store.SetString("empty", "");
        store.Save();
        return store;
    }

    [Fact]
    public void Saved_values_read_back_in_a_new_store_including_empty_and_non_ascii_text()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        Filled(path);

        var reopened = new PreferenceStore(path);

        Assert.Null(reopened.SetAsidePath);
        Assert.Equal("qK8s+/Aa==", reopened.GetString("3f2a9c"));
        Assert.Equal("Grüße 日本 🎮", reopened.GetString("name with spaces\nand a line break"));
        // An empty value is still a stored key, whereas a missing one reads as null.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty"));
        Assert.Null(reopened.GetString("missing"));
        Assert.Equal(3, reopened.Names.Count);

        // The deletion reaches the disk only through Save, so it is checked in yet another store.
        reopened.DeleteKey("3f2a9c");
        reopened.Save();
        Assert.False(new PreferenceStore(path).HasKey("3f2a9c"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        var store = Filled(path);
        // With the file gone, any write would bring it back, so its absence after the saves below
        // proves that nothing was written.
        File.Delete(path);

        store.Save();
        // Setting the value a key already has and deleting an unknown key both leave the store
        // unchanged.
        store.SetString("3f2a9c", "qK8s+/Aa==");
        store.DeleteKey("never there");
        store.Save();
        Assert.False(File.Exists(path));

        store.SetString("3f2a9c", "changed");
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.Equal("changed", new PreferenceStore(path).GetString("3f2a9c"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Save_creates_the_data_folder_when_it_is_missing()
    {
        using var dir = new TempFolder();
        var dataDir = Path.Combine(dir.Path, "new", "deeper");
        var store = PreferenceStore.InDataFolder(dataDir);
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName)).GetString("k"));
    }

    /// <summary>
    /// Each entry pairs a label with a function from the good file's bytes to the damaged ones. For
    /// the trailer cut, the backward search starts at the last byte but one, so a newline ending
    /// the file is not the one found. The garbage is computed (11, 48, 85 and so on, wrapping at
    /// 256), so a failure can be repeated. "Doubled" joins two copies that would each be valid
    /// alone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "zero length", _ => [] },
        { "one byte left", b => b[..1] },
        { "header only", b => b[..(Array.IndexOf(b, (byte)'\n') + 1)] },
        { "cut in half", b => b[..(b.Length / 2)] },
        { "cut before the trailer", b => b[..(Array.LastIndexOf(b, (byte)'\n', b.Length - 2) + 1)] },
        { "last byte missing", b => b[..^1] },
        { "bit flipped in a value", b => Flip(b, b.Length / 2, 0x04) },
        { "bit flipped in the checksum", b => Flip(b, b.Length - 5, 0x01) },
        { "garbage", b => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "someone else's json", _ => Encoding.UTF8.GetBytes("{\"3f2a9c\":\"x\"}") },
        { "doubled", b => [.. b, .. b] },
    };

    /// <summary>
    /// Works on a copy and inverts only the bits set in the mask, so the caller's array stays as it
    /// was.
    /// </summary>
    private static byte[] Flip(byte[] b, int index, byte mask)
    {
        var copy = (byte[])b.Clone();
        copy[index] ^= mask;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_untouched_and_the_store_starts_empty(string label, Func<byte[], byte[]> damage)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        Filled(path);
        var damaged = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);

        var store = new PreferenceStore(path);

        // The label is the assertion's message and tells which kind of damage failed.
        Assert.True(store.Names.Count == 0, label);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(store.SetAsidePath!));
        // The file was moved, not copied: nothing may remain under the original name.
        Assert.False(File.Exists(path));

        // The store goes on working, and the set-aside file survives the next write.
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
        Assert.True(File.Exists(store.SetAsidePath));
    }

    [Fact]
    public void Several_damaged_files_in_a_row_are_all_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        var asides = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"garbage {i}");
            // Opening the store moves the garbage away, so each round begins without a file. A
            // reused name would make the set smaller than three.
            asides.Add(new PreferenceStore(path).SetAsidePath!);
        }
        Assert.Equal(3, asides.Count);
        Assert.All(asides, a => Assert.StartsWith("garbage", File.ReadAllText(a)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leftover_temporary_file_is_never_taken_for_the_data_and_is_cleaned(bool realFileExists)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        if (realFileExists) Filled(path);
        // What a crash mid-write leaves: the start of a newer file under the temporary name.
        var newer = File.Exists(path) ? File.ReadAllBytes(path) : Encoding.ASCII.GetBytes("dodgewing-preferences 1\nAAAA");
        // Half of the bytes imitates an interrupted write. Without a real file, this fragment is
        // the only thing in the folder that could be mistaken for data.
        File.WriteAllBytes(path + ".tmp", newer[..(newer.Length / 2)]);

        var store = new PreferenceStore(path);

        Assert.Null(store.SetAsidePath);
        Assert.Equal(realFileExists ? "qK8s+/Aa==" : null, store.GetString("3f2a9c"));
        Assert.False(File.Exists(path + ".tmp"));
        // The full listing also rules out a set-aside copy, and shows that opening a store does
        // not create the file.
        Assert.Equal(realFileExists ? new[] { "prefs" } : [], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("k", "v");
        // Save has to succeed with no file behind the store and must leave the values readable.
        store.Save();
        Assert.Equal("v", store.GetString("k"));
        Assert.Equal("", store.FilePath);
    }
}
