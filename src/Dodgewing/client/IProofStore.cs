using System.Collections.Concurrent;

namespace Dodgewing.Client;

/// <summary>
/// Where pending proofs are kept between starts, one entry per run ticket (its id names it). The host keeps them in
/// its data folder; every write replaces an entry whole. Called off the game thread only, one call at a time.
/// </summary>
public interface IProofStore
{
    /// <summary>The ids of the tickets whose proofs are kept.</summary>
    IReadOnlyList<string> Names();

    /// <summary>The entry, or null when there is none or it is larger than <paramref name="maxBytes"/>.</summary>
    byte[]? Read(string name, int maxBytes);

    void Write(string name, byte[] content);

    /// <summary>Removes the entry; one that is not there is no error.</summary>
    void Delete(string name);
}

/// <summary>Proofs kept in memory only: for worlds without a data folder (tests, tools); a restart forgets them.</summary>
public sealed class MemoryProofStore : IProofStore
{
    private readonly ConcurrentDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names() => _entries.Keys.ToArray();

    public byte[]? Read(string name, int maxBytes) =>
        _entries.TryGetValue(name, out byte[]? content) && content.Length <= maxBytes ? (byte[])content.Clone() : null;

    public void Write(string name, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _entries[name] = (byte[])content.Clone();
    }

    public void Delete(string name) => _entries.TryRemove(name, out _);
}
