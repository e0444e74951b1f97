using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// Reading the files of the data folder, which another hand may have replaced with anything: only a regular file is
/// read, a pipe never holds the start in its open (it is opened without waiting for a writer, then refused), and no
/// more than a file's bound is ever read.
/// </summary>
internal static class DataFiles
{
    /// <summary>The file's bytes; null when there is no file.</summary>
    /// <exception cref="FormatException">It is a link, no regular file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static byte[]? ReadBounded(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path)) throw new FormatException("a folder, not a file");
        if (!info.Exists) return null;
        if (info.LinkTarget is not null) throw new FormatException("a link, not a file of its own");
        using FileStream stream = OpenRegular(path) ?? throw new FormatException("not a regular file");
        if (stream.Length > maxBytes) throw new FormatException($"larger than {maxBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The file opened for reading, or null when it is no regular file (a pipe, a socket, a device).</summary>
    /// <exception cref="IOException">It cannot be opened.</exception>
    public static FileStream? OpenRegular(string path)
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
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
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
