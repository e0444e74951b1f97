using System.Globalization;
using System.Text;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The log of one run, in the data folder's "logs" folder, so that a player who starts the game from the menu (where
/// standard error goes nowhere they look) still has what it said, and why it stopped. Each run writes its own file;
/// opening one removes the oldest, so that only the last <see cref="KeptRuns"/> runs are kept, and a file stops
/// growing at <see cref="MaxBytes"/>. A log that cannot be written is no reason to stop the game: it then writes
/// nowhere. Lines may come from any thread.
/// </summary>
internal sealed class RunLog : IDisposable
{
    public const string FolderName = "logs";
    public const string Prefix = "dodgewing-";
    public const string Extension = ".log";
    public const int KeptRuns = 5;
    public const long MaxBytes = 256 * 1024;
    public const int MaxLineChars = 2000;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;

    private RunLog(string? path, StreamWriter? writer)
    {
        FilePath = path;
        _writer = writer;
    }

    /// <summary>The file this run writes, or null when none could be made.</summary>
    public string? FilePath { get; }

    /// <summary>A log writing nowhere.</summary>
    public static RunLog None { get; } = new(null, null);

    /// <param name="startedUtc">Names the file, so that the names sort as the runs began.</param>
    public static RunLog Open(string dataDir, DateTime startedUtc, int processId)
    {
        try
        {
            string folder = Path.Combine(dataDir, FolderName);
            Directory.CreateDirectory(folder);
            RemoveOldest(folder, KeptRuns - 1);
            string name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{startedUtc:yyyyMMdd-HHmmss-fff}-{processId}{Extension}");
            string path = Path.Combine(folder, name);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            return new RunLog(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return None;
        }
    }

    /// <summary>Leaves at most <paramref name="keep"/> run logs in the folder, removing the oldest; files of other
    /// names are not the log's and are left alone.</summary>
    internal static void RemoveOldest(string folder, int keep)
    {
        var runs = Directory.GetFiles(folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < runs.Length - keep; i++)
        {
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // another run may hold it open; it goes next time
        }
    }

    /// <summary>One line with the time, cut to <see cref="MaxLineChars"/>; past <see cref="MaxBytes"/> the file
    /// says so once and takes no more.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (_written >= MaxBytes)
                {
                    _writer.WriteLine("(the log of this run is full; later lines are not kept)");
                    Close();
                    return;
                }
                string text = line.Length > MaxLineChars ? line[..MaxLineChars] + "..." : line;
                string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {text}");
                _writer.WriteLine(stamped);
                _written += Encoding.UTF8.GetByteCount(stamped) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a removed folder: the game goes on without its log.
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // its last bytes could not be written: nothing more to do with them
        _writer = null;
    }
}
