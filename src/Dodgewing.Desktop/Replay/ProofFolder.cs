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
        try
        {
            // No entry is empty: an empty file is none of the outbox's.
            return Hosting.DataFiles.ReadBounded(PathOf(name), maxBytes) is { Length: > 0 } content ? content : null;
        }
        catch (FormatException)
        {
            return null;
        }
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
