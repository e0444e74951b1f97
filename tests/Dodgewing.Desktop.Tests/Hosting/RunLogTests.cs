/*
 * Runs RunLog against a real temporary folder: opening a log prunes older ones, writing stops at a
 * size bound, and an unusable data folder yields a log without a path. xUnit builds a new instance
 * for each test, so no two share a folder, and Dispose deletes it afterwards.
 */
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class RunLogTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("dodgewing-runlog-").FullName;
    private string Logs => Path.Combine(_data, RunLog.FolderName);

    [Fact]
    public void A_new_run_keeps_the_last_runs_logs_and_removes_only_older_run_logs()
    {
        Directory.CreateDirectory(Logs);
        // Seven earlier runs, named as runs are (their names sort as they began), and a file that is not a run log.
        var earlier = Enumerable.Range(1, 7).Select(d => Path.Combine(Logs, $"{RunLog.Prefix}2027010{d}-120000-000-{100 + d}{RunLog.Extension}")).ToArray();
        foreach (string file in earlier) File.WriteAllText(file, "earlier");
        File.WriteAllText(Path.Combine(Logs, "notes.txt"), "mine");

        using var log = RunLog.Open(_data, new DateTime(2027, 1, 9, 8, 0, 0, DateTimeKind.Utc), 4242);
        log.Write("hello");

        Assert.Equal(Path.Combine(Logs, $"{RunLog.Prefix}20270109-080000-000-4242{RunLog.Extension}"), log.FilePath);
        var runs = Directory.GetFiles(Logs, RunLog.Prefix + "*").Order(StringComparer.Ordinal).ToArray();
        // The new log counts towards KeptRuns, so only the newest KeptRuns - 1 of the seven
        // earlier files survive. Names sort by start time, which puts the new log, from 9 January,
        // last.
        Assert.Equal([.. earlier[^(RunLog.KeptRuns - 1)..], log.FilePath!], runs);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Logs, "notes.txt")));
        Assert.EndsWith(" hello\n", File.ReadAllText(log.FilePath!));
    }

    [Fact]
    public void A_log_stops_growing_at_its_bound_and_says_so_once()
    {
        using var log = RunLog.Open(_data, DateTime.UtcNow, 1);
        string line = new('x', RunLog.MaxLineChars * 3);
        for (int i = 0; i < 1000; i++) log.Write(line);
        // Closed before the file is read back; the using closes it again at the end, so Dispose
        // must bear a second call.
        log.Dispose();

        string text = File.ReadAllText(log.FilePath!);
        // Reaching MaxBytes proves the writes filled the log; the line that crosses the bound and
        // the closing notice may overshoot it.
        Assert.InRange(new FileInfo(log.FilePath!).Length, RunLog.MaxBytes, RunLog.MaxBytes + RunLog.MaxLineChars + 200);
        Assert.Single(text.Split('\n'), l => l.Contains("log of this run is full", StringComparison.Ordinal));
        // Each line is cut to its bound too.
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.True(l.Length <= RunLog.MaxLineChars + 40));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_a_log_gives_a_log_that_writes_nowhere()
    {
        // A plain file stands where the data folder should be, so no log folder can be created
        // beneath it.
        string notAFolder = Path.Combine(_data, "file");
        File.WriteAllText(notAFolder, "");
        using var log = RunLog.Open(notAFolder, DateTime.UtcNow, 1);
        Assert.Null(log.FilePath);
        log.Write("nothing happens");
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
