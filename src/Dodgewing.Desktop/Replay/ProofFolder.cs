using Dodgewing.Client;
using Dodgewing.Platform.Storage;

namespace Dodgewing.Desktop.Replay;

/// <summary>
/// The pending proofs in the data folder: one file per run ticket in the folder "proofs", each replaced atomically as
/// the saved preferences are. Only names of the outbox's own shape are read, and only regular files within the size
/// the outbox asks for: a stray file, a link, a pipe or an oversized entry is never read.
/// </summary>
internal sealed class ProofFolder(string dataDir) : IProofStore
{
    public const string FolderName = "proofs";
    public const string Extension = ".dwproof";

    public string Folder { get; } = Path.Combine(dataDir, FolderName);

    public IReadOnlyList<string> Names()
    {
        if (!Directory.Exists(Folder)) return [];
        var names = new List<string>();
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (RunTicket.IsId(name)) names.Add(name);
            // Bounded however many files someone left there: far more than the outbox ever keeps.
            if (names.Count >= ProofOutbox.MaxPending * 4) break;
        }
        return names;
    }

    public byte[]? Read(string name, int maxBytes)
    {
        var info = new FileInfo(PathOf(name));
        // A pipe or a device shows a length of 0 and would block the open: no entry is empty, so none is opened.
        if (!info.Exists || info.LinkTarget is not null || info.Length == 0 || info.Length > maxBytes) return null;
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        if (stream.Length > maxBytes) return null;
        var content = new byte[stream.Length];
        stream.ReadExactly(content);
        return content;
    }

    public void Write(string name, byte[] content)
    {
        Directory.CreateDirectory(Folder);
        AtomicFile.Replace(PathOf(name), content);
    }

    public void Delete(string name)
    {
        string path = PathOf(name);
        File.Delete(path);
        AtomicFile.RemoveLeftoverTemp(path);
    }

    private string PathOf(string name) =>
        RunTicket.IsId(name) ? Path.Combine(Folder, name + Extension) : throw new ArgumentException("Not a ticket's id.", nameof(name));
}
