using System.Security.Cryptography;
using Dodgewing.Platform.Storage;

namespace Dodgewing.Desktop.Replay;

/// <summary>
/// The small cache of other players' proved runs in the data folder ("watched"): one file per run, named by the
/// game's key of the run and the SHA-256 of its bytes, so that a file is taken only when its content is what its
/// name says. Bounded in count and bytes; the run used longest ago goes first. Only regular files of the cache's own
/// name shape and within the size bound are read; anything else in the folder is left alone and never opened.
/// </summary>
internal sealed class WatchedRuns(string dataDir, int maxCount = WatchedRuns.DefaultMaxCount, long maxBytes = WatchedRuns.DefaultMaxBytes)
{
    public const string FolderName = "watched";
    public const string Extension = ".dwrun";
    public const int DefaultMaxCount = 12;
    public const long DefaultMaxBytes = 48L * 1024 * 1024;
    /// <summary>No run larger than a proof's is kept or read.</summary>
    public const int MaxRunBytes = Client.ProvedRunFetch.MaxReplayBytes;
    private const int KeyChars = 32;
    private const int DigestChars = 64;

    public string Folder { get; } = Path.Combine(dataDir, FolderName);

    /// <summary>Keeps a run under its key (replacing an older copy) and returns its path; older runs go until the
    /// cache is within its bounds again.</summary>
    /// <exception cref="IOException">The disk refused the write.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public string Put(string key, byte[] run)
    {
        if (!IsHex(key, KeyChars)) throw new ArgumentException("A run's key is 32 lowercase hexadecimal characters.", nameof(key));
        if (run.Length == 0 || run.Length > MaxRunBytes || run.Length > maxBytes) throw new ArgumentException("The run is empty or over the cache's bound.", nameof(run));
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, key + "-" + Convert.ToHexStringLower(SHA256.HashData(run)) + Extension);
        foreach (FileInfo old in Entries())
            if (old.Name.StartsWith(key, StringComparison.Ordinal) && old.FullName != path) Remove(old);
        AtomicFile.Replace(path, run);
        Trim(path);
        return path;
    }

    /// <summary>The path of the run kept under <paramref name="key"/> when its bytes still match its name, or null.
    /// A copy whose bytes do not match (a damaged disk, a hand's edit) is removed.</summary>
    public string? Find(string key)
    {
        if (!IsHex(key, KeyChars)) return null;
        foreach (FileInfo entry in Entries())
        {
            if (!entry.Name.StartsWith(key, StringComparison.Ordinal)) continue;
            byte[]? bytes = Read(entry);
            if (bytes is null || !string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), entry.Name.Substring(KeyChars + 1, DigestChars), StringComparison.Ordinal))
            {
                Remove(entry);
                return null;
            }
            // Used now: it goes last.
            File.SetLastWriteTimeUtc(entry.FullName, DateTime.UtcNow);
            return entry.FullName;
        }
        return null;
    }

    /// <summary>Removes a kept run that this build cannot play.</summary>
    public void Drop(string path)
    {
        var info = new FileInfo(path);
        if (string.Equals(info.DirectoryName, Folder, StringComparison.Ordinal) && IsOwnName(info.Name)) Remove(info);
    }

    /// <summary>The cache's own files: regular, of its name shape, within the run bound. Bounded however many files
    /// someone left there.</summary>
    private List<FileInfo> Entries()
    {
        var entries = new List<FileInfo>();
        if (!Directory.Exists(Folder)) return entries;
        int seen = 0;
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            if (++seen > maxCount * 8) break;
            var info = new FileInfo(path);
            if (IsOwnName(info.Name) && info.LinkTarget is null && (info.Attributes & FileAttributes.ReparsePoint) == 0 && info.Length is > 0 and <= MaxRunBytes)
                entries.Add(info);
        }
        return entries;
    }

    private static byte[]? Read(FileInfo entry)
    {
        try
        {
            return Hosting.DataFiles.ReadBounded(entry.FullName, MaxRunBytes) is { Length: > 0 } bytes ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Removes the runs used longest ago until the count and the bytes are within bounds; the one just
    /// kept stays.</summary>
    private void Trim(string keep)
    {
        List<FileInfo> entries = Entries();
        entries.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        long bytes = 0;
        foreach (FileInfo e in entries) bytes += e.Length;
        int count = entries.Count;
        foreach (FileInfo oldest in entries)
        {
            if (count <= maxCount && bytes <= maxBytes) break;
            if (oldest.FullName == keep) continue;
            long length = oldest.Length;
            Remove(oldest);
            count--;
            bytes -= length;
        }
    }

    private static void Remove(FileInfo entry)
    {
        try
        {
            entry.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that stays is read again only if its bytes match its name; the next trim tries once more.
        }
    }

    private static bool IsOwnName(string name) =>
        name.Length == KeyChars + 1 + DigestChars + Extension.Length && name[KeyChars] == '-'
        && IsHex(name.AsSpan(0, KeyChars), KeyChars) && IsHex(name.AsSpan(KeyChars + 1, DigestChars), DigestChars)
        && name.EndsWith(Extension, StringComparison.Ordinal);

    private static bool IsHex(ReadOnlySpan<char> text, int length)
    {
        if (text.Length != length) return false;
        foreach (char c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }
}
