/*
 * Tests RunTable on a real folder: which runs it keeps, in what order, and what it makes of an
 * index it cannot use. A second table built on the same folder plays the part of the next start.
 * Log lines are collected in a list, so that silence can be checked as well as a warning.
 */
using System.Globalization;
using Dodgewing.Desktop.Replay;

namespace Dodgewing.Desktop.Tests.Replay;

public sealed class RunTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets an empty folder and log, and
    /// Dispose removes the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dodgewing-runs-").FullName;
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Folder => Path.Combine(_dir, RunTable.FolderName);

    [Fact]
    public void The_ten_best_runs_are_kept_best_first_with_their_replays_and_read_back_at_the_next_start()
    {
        var table = new RunTable(_dir, _log.Add);
        var start = new DateTime(2027, 1, 4, 20, 0, 0);
        // Thirteen runs for ten places: 2, 1 and 0.5 must drop out. Each replay holds its index as
        // its only byte, which later tells whose file is at a place; 40 has index 3, hence the
        // time 20:03.
        float[] scores = [5, 12.5f, 3, 40, 7, 7, 1, 22, 9, 15, 2, 30, 0.5f];
        for (int i = 0; i < scores.Length; i++)
            table.Offer(scores[i].ToString("F2", CultureInfo.InvariantCulture), [(byte)i], start.AddMinutes(i));

        string[] expected = ["40.00", "30.00", "22.00", "15.00", "12.50", "9.00", "7.00", "7.00", "5.00", "3.00"];
        Assert.Equal(expected, table.Runs.Select(r => r.Score));
        Assert.Equal("2027-01-04 20:03", table.Runs[0].Date);
        // The earlier of two equal scores stays above the later.
        Assert.Equal([(byte)4], File.ReadAllBytes(table.FileOf(6)!));
        // The files of runs that dropped out are gone too.
        Assert.Equal(RunTable.MaxRuns, Directory.GetFiles(Folder, "*.dwreplay").Length);
        Assert.Null(table.FileOf(RunTable.MaxRuns));

        var next = new RunTable(_dir, _log.Add);
        Assert.Equal(expected, next.Runs.Select(r => r.Score));
        Assert.Equal([(byte)3], File.ReadAllBytes(next.FileOf(0)!));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"file\":\"../../window.json\",\"date\":\"d\",\"score\":\"1.00\"}]")]
    [InlineData("[{\"file\":\"run-1.dwreplay\",\"date\":\"d\",\"score\":\"lots\"}]")]
    [InlineData("{\"file\":\"run-1.dwreplay\"}")]
    public void A_damaged_index_is_ignored_with_a_log_line_and_names_no_file_outside_the_runs_folder(string index)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, RunTable.IndexName), index);
        // The file the index entries name does exist, so they are not turned down merely because
        // it is missing.
        File.WriteAllBytes(Path.Combine(Folder, "run-1.dwreplay"), [1]);
        var table = new RunTable(_dir, _log.Add);
        Assert.Empty(table.Runs);
        Assert.Contains(_log, l => l.Contains("ignored", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Folder, "run-1.dwreplay"))); // nothing is deleted on a guess
    }
}
