using System.Runtime.InteropServices;
using Dodgewing.Replay;
using Microsoft.Win32.SafeHandles;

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
            using FileStream stream = OpenRegular(path);
            return ReplayFile.Read(stream, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot be read ({e.Message})");
        }
    }

    private static FileStream OpenRegular(string path)
    {
        SafeFileHandle handle = OpenWithoutWaiting(path) ?? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        // A regular file seeks; a pipe, a socket or a terminal does not.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new ReplayException("is not a regular file (a pipe or a device is not read as a replay)");
        }
        return stream;
    }

    /// <summary>Opens for reading with the flag that keeps open(2) from waiting for a pipe's writer (no effect on a
    /// regular file); null where that is not available or the open failed (the ordinary open then says why).</summary>
    private static SafeFileHandle? OpenWithoutWaiting(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux()) flags = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        else if (OperatingSystem.IsMacOS()) flags = 0x4 | 0x1000000;
        else return null;
        try
        {
            int fd = OperatingSystem.IsLinux() ? OpenLinux(path, flags) : OpenMac(path, flags);
            return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int OpenLinux(string path, int flags);

    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int OpenMac(string path, int flags);
}
