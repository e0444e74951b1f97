/*
 * Runs the scene warm-up against a new temporary data folder and checks that it reports success
 * and leaves the folder empty.
 */
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform.Settings;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class SceneWarmUpTests
{
    [Fact]
    public void The_boot_scene_and_the_menu_play_aside_without_a_failure_and_without_touching_the_data_folder()
    {
        string dataDir = Directory.CreateTempSubdirectory("dodgewing-warm-").FullName;
        try
        {
            var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName),
                new Dictionary<string, string?> { ["DODGEWING_DATA_DIR"] = dataDir });
            // Makes sure the override took effect; otherwise the check for an empty folder would
            // pass without proving anything.
            Assert.Equal(dataDir, settings.DataDir);

            Assert.True(SceneWarmUp.Run(settings));

            Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
