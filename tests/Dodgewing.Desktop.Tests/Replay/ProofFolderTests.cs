/*
 * Runs ProofFolder against a real temporary directory. The first test goes through the normal life
 * of an entry: write, replace, list, read, delete. The second plants a file, a link or a pipe by
 * hand under a valid ticket name, and shows that Names lists it by name alone while Read makes the
 * judgement on size and kind. Each test has its own TempFolder.
 */
using System.Diagnostics;
using Dodgewing.Desktop.Replay;
using Dodgewing.EndToEnd.Tests.Support;

namespace Dodgewing.Desktop.Tests.Replay;

/// <summary>The pending proofs' folder reads only what the outbox wrote: entries of its own names, whole, within the
/// size asked for; nothing else in the folder is ever opened.</summary>
public sealed class ProofFolderTests
{
    /// <summary>
    /// Lowercase hex with letters in it: the second test needs the letters, as its upper-cased copy
    /// must be a different name.
    /// </summary>
    private const string Ticket = "0123456789abcdef0123456789abcdef";
    private const string Other = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void Entries_are_replaced_whole_listed_by_their_ticket_and_removed()
    {
        using var data = new TempFolder();
        var folder = new ProofFolder(data.Path);
        Assert.Empty(folder.Names()); // no folder yet

        folder.Write(Ticket, [1, 2, 3]);
        folder.Write(Ticket, [4, 5]);
        folder.Write(Other, [6]);

        Assert.Equal(new[] { Other, Ticket }.Order(), folder.Names().Order());
        Assert.Equal(new byte[] { 4, 5 }, folder.Read(Ticket, 100));
        Assert.Empty(Directory.GetFiles(folder.Folder, "*.tmp"));
        folder.Delete(Ticket);
        folder.Delete(Ticket); // gone already: no error
        Assert.Equal(new[] { Other }, folder.Names());
        Assert.Null(folder.Read(Ticket, 100));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("oversized")]
    [InlineData("empty")]
    [InlineData("link")]
    [InlineData("pipe")]
    public void What_the_outbox_did_not_write_is_never_read(string kind)
    {
        using var data = new TempFolder();
        var folder = new ProofFolder(data.Path);
        Directory.CreateDirectory(folder.Folder);
        string path = Path.Combine(folder.Folder, Ticket + ProofFolder.Extension);
        string outside = data.File("outside.bin");
        File.WriteAllBytes(outside, [9, 9, 9]);
        switch (kind)
        {
            case "file": File.WriteAllBytes(path, [1, 2, 3]); break;
            // One byte over the limit of 100 that the read below passes.
            case "oversized": File.WriteAllBytes(path, new byte[101]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
        }
        // Names of another shape are no entries, whatever they hold.
        File.WriteAllBytes(Path.Combine(folder.Folder, "notes" + ProofFolder.Extension), [1]);
        File.WriteAllBytes(Path.Combine(folder.Folder, Ticket.ToUpperInvariant() + ProofFolder.Extension), [1]);

        Assert.Equal(new[] { Ticket }, folder.Names());
        // Opening a pipe for reading blocks until something opens it for writing, so the read runs
        // on another thread and a hang fails after five seconds instead of stalling the test run.
        var read = Task.Run(() => folder.Read(Ticket, 100));
        Assert.True(read.Wait(TimeSpan.FromSeconds(5)), "the read returned");
        Assert.Equal(kind == "file" ? new byte[] { 1, 2, 3 } : null, read.Result);
        // A malformed name is a caller's error and throws, unlike an unacceptable file, which
        // reads as null.
        Assert.Throws<ArgumentException>(() => folder.Read("../outside", 100));
    }
}
