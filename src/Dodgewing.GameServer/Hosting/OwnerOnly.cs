using System.Runtime.InteropServices;

namespace Dodgewing.GameServer.Hosting;

/// The server's files hold every player's seed and its keys: whatever umask it was started with, what it creates
/// (database, log, shared memory, backups, keys) is for its own user only, and so is its data folder.
public static class OwnerOnly
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    /// For the whole process: files are made 0600 and folders 0700 at most, by SQLite and by this code alike.
    public static void RestrictNewFiles()
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            SetUmask(0b000_111_111);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Unix without a library named libc (a developer's machine): the data folder's own mode still holds.
        }
    }

    /// Makes the data folder if missing; one that others can reach is narrowed to the owner. Returns a line for
    /// the log when it did or could not, else null.
    public static (LogLevel Level, string Line)? EnsureDataDir(string dataDir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dataDir);
            return null;
        }
        if (!Directory.Exists(dataDir))
        {
            Directory.CreateDirectory(dataDir, FolderMode);
            return null;
        }
        var mode = File.GetUnixFileMode(dataDir);
        if ((mode & OthersBits) == 0)
            return null;
        try
        {
            File.SetUnixFileMode(dataDir, mode & ~OthersBits);
            return (LogLevel.Information, $"The data folder {dataDir} was open to others ({Octal(mode)}); it is now owner-only ({Octal(mode & ~OthersBits)}).");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return (LogLevel.Warning, $"The data folder {dataDir} is open to others ({Octal(mode)}) and could not be narrowed ({e.Message}); " +
                "make it owner-only (chmod 700): it holds every player's seed.");
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8);
}
