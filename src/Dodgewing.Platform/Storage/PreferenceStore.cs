using System.Text;

namespace Dodgewing.Platform.Storage;

/// <summary>String values by string name, kept in one file. Every write replaces the file atomically;
/// a file that cannot be read is moved aside (never deleted) and the store starts empty.</summary>
/// <remarks>All members run on the game thread; the store takes no locks.</remarks>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _filePath;
    private readonly Action<string, byte[]> _writeFile;
    private bool _dirty;

    public PreferenceStore(string filePath) : this(filePath, AtomicFile.Replace) { }

    /// <summary>Lets a test swap the way the file is written (to show what a non-atomic writer loses).</summary>
    internal PreferenceStore(string filePath, Action<string, byte[]> writeFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(writeFile);
        _filePath = Path.GetFullPath(filePath);
        _writeFile = writeFile;
        Load();
    }

    private PreferenceStore()
    {
        _writeFile = static (_, _) => { };
    }

    /// <summary>The name of the store's file in the data folder.</summary>
    public const string FileName = "preferences.dat";

    /// <summary>The game's store: <see cref="FileName"/> in <paramref name="dataDir"/> (made on the first write).</summary>
    public static PreferenceStore InDataFolder(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        return new PreferenceStore(Path.Combine(dataDir, FileName));
    }

    /// <summary>A store that lives in memory only (tests, and a host without a data folder).</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>The file the store lives in; empty for a store in memory.</summary>
    public string FilePath => _filePath ?? "";

    /// <summary>Where a damaged file was moved when the store opened, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when something changed since the last write.</summary>
    public bool HasUnsavedChanges => _dirty;

    public bool HasKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _values.ContainsKey(name);
    }

    /// <summary>The value filed under the name, or null when there is none.</summary>
    public string? GetString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _values.TryGetValue(name, out var value) ? value : null;
    }

    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(name, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _values[name] = value;
        _dirty = true;
    }

    public void DeleteKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_values.Remove(name)) _dirty = true;
    }

    public IReadOnlyCollection<string> Names => _values.Keys;

    /// <summary>Writes now, if anything changed since the last write. Cheap when nothing changed, so the
    /// engine may call it at the end of every frame.</summary>
    /// <exception cref="IOException">The file could not be written; the values stay in memory and the next
    /// call tries again.</exception>
    public void Save()
    {
        if (!_dirty) return;
        if (_filePath is not null)
        {
            var dir = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writeFile(_filePath, PreferenceFileFormat.Encode(_values));
        }
        _dirty = false;
    }

    private void Load()
    {
        var path = _filePath!;
        // A temporary file is never the real data: either its rename happened (and it is gone) or the
        // old file is still whole. Whatever a crash left of it goes.
        AtomicFile.RemoveLeftoverTemp(path);

        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable at the file-system level: keep it where it is for the player to inspect,
            // but still start empty rather than fail the game.
            SetAsidePath = TrySetAside(path);
            return;
        }

        if (PreferenceFileFormat.TryDecode(bytes, _values)) return;
        _values.Clear();
        SetAsidePath = TrySetAside(path);
    }

    private static string? TrySetAside(string path)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (var n = 0; n < 1000; n++)
            {
                var target = n == 0 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
                if (File.Exists(target)) continue;
                File.Move(path, target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: the next write replaces it, which is the best we can do without deleting.
        }
        return null;
    }
}
