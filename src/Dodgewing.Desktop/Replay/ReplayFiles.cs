using Dodgewing.Replay;

namespace Dodgewing.Desktop.Replay;

/// <summary>Replay files on disk, read within the format's bounds. Only a regular file is read: a directory, a pipe
/// or a device is refused in one line, and a pipe never holds the reader in its open (it is opened without waiting
/// for a writer, then refused).</summary>
internal static class ReplayFiles
{
    /// <exception cref="ReplayException">The file cannot be read, is no regular file, or is no replay of this build.</exception>
    public static ReplayFile Open(string path, ReplayBuild build)
    {
        if (Directory.Exists(path)) throw new ReplayException("is a directory");
        try
        {
            using FileStream stream = Hosting.DataFiles.OpenRegular(path)
                ?? throw new ReplayException("is not a regular file (a pipe or a device is not read as a replay)");
            return ReplayFile.Read(stream, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot be read ({e.Message})");
        }
    }
}
