using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The late-game state that the benchmark and the window's late-game start put a real run into.</summary>
public class LateGameTests
{
    [Fact]
    public void The_late_game_brings_a_full_wave_every_frame_with_no_boss_and_the_plane_untouched()
    {
        using var run = new GameRun();
        Assert.True(LateGame.TryEnter(run.World));
        // The wait that ran when the flood began ends first (at most the starting gap of 1.2 s).
        run.StepSeconds(1.5);
        for (int frame = 0; frame < 200; frame++)
        {
            long before = run.Director.EnemiesSpawned;
            run.Step();
            Assert.Equal(before + run.Director.enemySpawnMaxCall, run.Director.EnemiesSpawned);
        }

        int hearts = run.Data.GetHeart();
        run.EnemyOnPlane();
        // Well past the first boss's due time no boss has come, and nothing that touched the plane stopped the run.
        for (int frame = 0; frame < (SpawnManager.BossDelay + 5) / TestWorld.FrameSeconds; frame++)
        {
            run.Step();
            Assert.False(run.Director.bossShow);
            Assert.Equal(1f, run.World.Time.TimeScale);
        }
        Assert.Equal(hearts, run.Data.GetHeart());
        Assert.True(run.Director.enenySpanTime <= 0f);
    }

    [Fact]
    public void The_late_game_waits_for_the_game_scene_director_to_start()
    {
        using var run = new GameRun();
        run.World.Scenes.Load(SceneNames.Menu);
        run.Step();
        Assert.False(LateGame.TryEnter(run.World));

        run.World.Scenes.Load(SceneNames.Game);
        // The load takes effect in the next frame; until then the director of the earlier load is gone.
        Assert.False(LateGame.TryEnter(run.World));
        run.Step();
        Assert.True(LateGame.TryEnter(run.World));
        Assert.Equal(LateGame.FloodThreshold, run.Director.minSpanTime);
    }
}
