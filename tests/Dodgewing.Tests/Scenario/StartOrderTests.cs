/*
 * Checks what the game scene starts from: once on a newly built run, and once after a run has been
 * played, left for the home scene and started again. The pools sit in a static registry, so the
 * second load could inherit instances or counts from the first. That is why the second test
 * changes the state first and only then compares it with the defaults.
 */
using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

public class StartOrderTests
{
    [Fact]
    public void The_plane_is_in_place_and_the_pools_are_full_when_the_director_starts()
    {
        using var run = new GameRun();
        Assert.NotNull(run.Director.playerTransform);
        Assert.Same(PlayerController.GetPlayerObject()!.Transform, run.Director.playerTransform);
        Assert.Equal(Scene02.PlanePlace, run.Director.playerTransform!.Position);
        // Each tuple is read as total, waiting, handed out: (10, 10, 0) for enemies means that all
        // ten exist and none is in play yet.
        foreach (var (name, instances) in new[]
        {
            (TemplateNames.Enemy, 10), (TemplateNames.BoxWood, 3), (TemplateNames.BoxGold, 3), (TemplateNames.Bullet2, 10),
            (TemplateNames.Boss1, 1), (TemplateNames.Explosion0, 2), (TemplateNames.BossBullet, 2),
        })
        {
            TemplatePool pool = PoolManager.Pools[name];
            Assert.Equal((instances, instances, 0), (pool.Count, pool.InactiveCount, pool.ActiveCount));
        }
        Assert.Equal(0, run.LiveEnemies);
    }

    [Fact]
    public void A_second_load_starts_everything_again_from_the_field_defaults_and_an_empty_registry()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = 1000);
        run.Untouchable();
        run.WaitForBoss();
        run.StepUntil(() => !run.Director.bossShow, 10, "the boss falls");
        run.StepSeconds(5);
        // Shows that play has moved the gap off 1.2, so finding 1.2 after the reload proves a
        // reset and not an untouched value.
        Assert.NotEqual(1.2f, run.Director.enenySpanTime);
        run.Plane.maxReswpan = 2;

        run.Menu.HomeScene();
        // The step lets the home scene come up before its start button is clicked.
        run.Step();
        run.Click(ObjectNames.StartButton);
        run.Step();

        Assert.Equal(SceneNames.Game, run.World.Scenes.ActiveSceneName);
        SpawnManager d = run.Director;
        Assert.Equal((1.2f, 0.6f, 1, 5, true, false), (d.enenySpanTime, d.minSpanTime, d.enemySpawnCall, d.enemySpawnMaxCall, d.boolSpwanEnemy, d.bossShow));
        Assert.InRange(run.Timer.timeCount, 0.0, 2 * Support.TestWorld.FrameSeconds); // counted from the load
        Assert.Equal(PlayerController.AdvertAllowance, run.Plane.maxReswpan);
        Assert.Equal(13, PoolManager.Pools.Count); // the 13 templates of the six lists, registered once
        Assert.All(PoolManager.Pools.Values, p => Assert.Equal((p.Count, 0), (p.InactiveCount, p.ActiveCount)));
        // Full counts alone would also pass if the registry still held destroyed instances of the
        // first load.
        Assert.All(PoolManager.Pools.Values, p => Assert.All(p.InactiveInstances(), t => Assert.True(t.SceneObject.IsAlive)));
        Assert.Equal(10, PoolManager.Pools[TemplateNames.Enemy].Count);
        foreach (string boss in new[] { TemplateNames.Boss1, TemplateNames.Boss2, TemplateNames.Boss3 })
        {
            BosPlayer fresh = PoolManager.Pools[boss].InactiveInstances()[0].Find(ObjectNames.BossBody)!.SceneObject.GetComponent<BosPlayer>()!;
            Assert.Equal((1, 2.0f), (fresh.bossShowNums, fresh.fireSpeed));
        }
    }
}
