/*
 * Checks the two ways ReplayShelf learns of a best run: from the file on disk when it is
 * constructed, and from BestRunKept when the file is written later.
 */
using Dodgewing.Desktop.Replay;

namespace Dodgewing.Desktop.Tests.Replay;

public sealed class ReplayShelfTests
{
    [Fact]
    public void A_best_run_written_after_the_start_is_known_at_once_and_at_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("dodgewing-shelf-").FullName;
        try
        {
            string path = ReplayKeeper.BestRun(dir);
            var shelf = new ReplayShelf(path);
            Assert.False(shelf.HasBestRun);
            // Asking with no best run kept leaves no request behind to be taken later.
            shelf.PlayBestRun();
            Assert.Null(shelf.TakeRequest());

            File.WriteAllBytes(path, [1, 2, 3]); // what the keeper's worker writes, then tells the shelf
            shelf.BestRunKept();
            Assert.True(shelf.HasBestRun);
            shelf.PlayBestRun();
            Assert.Equal(path, shelf.TakeRequest());
            // Taking a request clears it, so one request opens one playback.
            Assert.Null(shelf.TakeRequest());

            Assert.True(new ReplayShelf(path).HasBestRun);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
