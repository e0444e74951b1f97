using System.Security.Cryptography;
using Dodgewing.Desktop.Replay;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Platform.Settings;

namespace Dodgewing.Desktop.Tests.Replay;

/// The cache of other players' proved runs: bounded in count and bytes with the run used longest ago out first, and
/// nothing taken from it that is not its own regular file whose bytes match its name.
public sealed class WatchedRunsTests
{
    private static string Key(int i) => Convert.ToHexStringLower(SHA256.HashData([(byte)i]).AsSpan(0, 16));

    [Fact]
    public void The_run_used_longest_ago_goes_first_when_the_count_or_the_bytes_are_over()
    {
        using var data = new TempFolder();
        var cache = new WatchedRuns(data.Path, maxCount: 3, maxBytes: 10_000);
        var now = DateTime.UtcNow;
        for (int i = 0; i < 3; i++)
        {
            File.SetLastWriteTimeUtc(cache.Put(Key(i), new byte[1000 + i]), now.AddMinutes(i - 10));
        }
        // Run 0 watched again: now it is the newest, so run 1 goes when a fourth comes.
        Assert.NotNull(cache.Find(Key(0)));
        cache.Put(Key(3), new byte[1000]);
        Assert.Equal([true, false, true, true], Enumerable.Range(0, 4).Select(i => cache.Find(Key(i)) is not null));

        // One large run pushes out as many as it takes to fit the bytes, and stays itself.
        cache.Put(Key(4), new byte[9500]);
        Assert.Equal([false, false, false, false, true], Enumerable.Range(0, 5).Select(i => cache.Find(Key(i)) is not null));
        // Kept again under its key: one copy, the newer bytes.
        cache.Put(Key(4), [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(cache.Find(Key(4))!));
        Assert.Single(Directory.GetFiles(cache.Folder));
    }

    [Fact]
    public void Only_the_caches_own_regular_files_whose_bytes_match_their_name_are_taken()
    {
        using var data = new TempFolder();
        var cache = new WatchedRuns(data.Path);
        string good = cache.Put(Key(1), [9, 9, 9]);

        // A copy whose bytes changed on disk is no longer that run: it is dropped, and the game fetches it again.
        File.WriteAllBytes(good, [9, 9, 8]);
        Assert.Null(cache.Find(Key(1)));
        Assert.False(File.Exists(good));

        // A link, a directory and a file of another name shape under the key are not read.
        byte[] bytes = [5, 5];
        string digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string elsewhere = Path.Combine(data.Path, "elsewhere");
        File.WriteAllBytes(elsewhere, bytes);
        File.CreateSymbolicLink(Path.Combine(cache.Folder, Key(2) + "-" + digest + WatchedRuns.Extension), elsewhere);
        Directory.CreateDirectory(Path.Combine(cache.Folder, Key(3) + "-" + digest + WatchedRuns.Extension));
        File.WriteAllBytes(Path.Combine(cache.Folder, Key(4) + "-" + digest.ToUpperInvariant() + WatchedRuns.Extension), bytes);
        File.WriteAllBytes(Path.Combine(cache.Folder, Key(5) + "-" + digest + ".tmp"), bytes);
        Assert.All(Enumerable.Range(2, 4), i => Assert.Null(cache.Find(Key(i))));
        Assert.True(File.Exists(elsewhere));
        Assert.Null(cache.Find("../" + Key(1)[3..]));
    }

    [Fact]
    public void A_run_this_build_cannot_play_is_refused_in_one_line_and_not_kept()
    {
        using var data = new TempFolder();
        var cache = new WatchedRuns(data.Path);
        var shelf = new ReplayShelf(ReplayKeeper.BestRun(data.Path), watched: cache, settings: GameSettings.Load());
        string? line = shelf.WatchRun(Key(1), [1, 2, 3, 4], "Ace  1.00");
        Assert.Equal(ReplayShelf.UnplayableText + "is not a replay (it lacks the replay marker)", line);
        Assert.False(shelf.WatchKept(Key(1), "Ace  1.00"));
        Assert.Null(shelf.TakeRequest());

        // One kept by an earlier build of the game reads as none kept: dropped, so that the game fetches it and the
        // board says why it cannot play, instead of the replay view opening on a run it cannot play.
        string earlier = cache.Put(Key(2), [1, 2, 3, 4]);
        Assert.False(shelf.WatchKept(Key(2), "Bee  2.00"));
        Assert.False(File.Exists(earlier));
        Assert.Null(shelf.TakeRequest());
    }
}
