namespace Dodgewing.GameServer.Hosting;

/// A lock file in the data folder: every running server holds it shared, and replacing the store from a backup
/// holds it alone, so that a store is never swapped under a running server and no server starts half way through
/// a swap. The lock belongs to the open file and goes with the process, however it ends.
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _file;

    private DataDirLock(FileStream file) => _file = file;

    /// Held by a running server; several servers may share a data folder.
    public static DataDirLock? TryShared(string dataDir) => TryTake(dataDir, FileShare.ReadWrite);

    /// Held while nothing else may use the data folder.
    public static DataDirLock? TryExclusive(string dataDir) => TryTake(dataDir, FileShare.None);

    private static DataDirLock? TryTake(string dataDir, FileShare share)
    {
        try
        {
            return new DataDirLock(new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, share));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
