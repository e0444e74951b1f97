/*
 * Puts one kind of directory entry in a fresh temporary folder and checks what the reading code
 * makes of it. Both tests plant the entry with Make, then run the code under test on a pool thread
 * and wait at most ten seconds, so that an open stuck on a pipe fails the test rather than hanging
 * it. xUnit builds a new instance for each case, so no case sees another's entries.
 */
using System.Diagnostics;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The data folder's files may have been replaced by another hand with anything: a pipe must not hold the
/// start in its open, and no file is read past its bound.</summary>
public sealed class DataFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dodgewing-datafiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("missing", "none")]
    [InlineData("regular", "read")]
    [InlineData("pipe", "refused")]
    [InlineData("folder", "refused")]
    [InlineData("link", "refused")]
    [InlineData("too large", "refused")]
    public void Only_a_regular_file_within_its_bound_is_read(string kind, string outcome)
    {
        // Make has no case for "missing", so nothing is created and the path leads nowhere.
        string path = Make(kind, "entry.json");
        var read = Task.Run(() =>
        {
            try
            {
                // Null means there was no file; the length goes into the text so that the regular
                // case can be checked for its 7 bytes.
                return DataFiles.ReadBounded(path, 64) is { } bytes ? "read " + bytes.Length : "none";
            }
            catch (FormatException)
            {
                return "refused";
            }
        });
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"reading a {kind} did not return");
        Assert.Equal(outcome, read.Result.Split(' ')[0]);
        if (outcome == "read") Assert.Equal("read 7", read.Result);
    }

    /// <summary>The start reads the bindings before the window opens: a pipe in their place costs a log line.</summary>
    [Fact]
    public void A_pipe_in_place_of_the_bindings_file_is_ignored_with_a_log_line()
    {
        Make("pipe", KeyBindings.FileName);
        var log = new List<string>();
        var load = Task.Run(() => new KeyBindings(_dir, log.Add));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the bindings' load waited on the pipe");
        Assert.Equal("Up W", string.Join(' ', load.Result.KeysOf(0)));
        Assert.Contains(log, l => l.Contains("ignored", StringComparison.Ordinal));
    }

    private string Make(string kind, string name)
    {
        string path = Path.Combine(_dir, name);
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "{\"a\":1}"); break;
            // Each space is one byte in UTF-8, so 65 of them are a single byte over the bound of
            // 64.
            case "too large": File.WriteAllText(path, new string(' ', 65)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link":
                // The target is itself a readable file of 7 bytes, so a refusal can only be due to
                // the link.
                File.WriteAllText(path + ".target", "{\"a\":1}");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "pipe":
                // Waiting for the command to end ensures that the pipe exists before the path is
                // read.
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) mkfifo.WaitForExit();
                break;
        }
        return path;
    }
}
