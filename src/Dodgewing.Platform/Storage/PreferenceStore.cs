namespace Dodgewing.Platform.Storage;

/// <summary>String values by string name, kept in one file. Every write replaces the file atomically;
/// a file that cannot be read is moved aside (never deleted) and the store starts empty.</summary>
public sealed class PreferenceStore
{
    public PreferenceStore(string filePath) => throw new NotImplementedException();
    /// <summary>A store that lives in memory only (tests, and a host without a data folder).</summary>
    public static PreferenceStore InMemory() => throw new NotImplementedException();

    public string FilePath => throw new NotImplementedException();
    /// <summary>Where a damaged file was moved when the store opened, or null.</summary>
    public string? SetAsidePath => throw new NotImplementedException();

    public bool HasKey(string name) => throw new NotImplementedException();
    /// <summary>The value filed under the name, or null when there is none.</summary>
    public string? GetString(string name) => throw new NotImplementedException();
    public void SetString(string name, string value) => throw new NotImplementedException();
    public void DeleteKey(string name) => throw new NotImplementedException();
    public IReadOnlyCollection<string> Names => throw new NotImplementedException();
    /// <summary>Writes now, if anything changed since the last write.</summary>
    public void Save() => throw new NotImplementedException();
}
