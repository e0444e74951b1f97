using System.Runtime.InteropServices;

namespace Dodgewing.Platform.Storage;

/// <summary>Replaces a file so that a crash at any moment leaves either the old or the new content whole.</summary>
public static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    public static void Replace(string path, byte[] content)
    {
        var temp = TempPathFor(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(content);
            // Data must be on disk before the rename makes it the file, or a power cut could leave
            // the new name pointing at blocks that were never written.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(path));
    }

    public static void RemoveLeftoverTemp(string path)
    {
        try
        {
            File.Delete(TempPathFor(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file we cannot remove is harmless: the next write truncates it.
        }
    }

    /// <summary>Makes the rename itself durable. Only possible where a folder can be opened as a file.</summary>
    private static void SyncDirectory(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || OperatingSystem.IsWindows()) return;
        try
        {
            var fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename is still atomic, only its durability across power loss is weaker.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
