using Dodgewing.Gameplay;
using Dodgewing.Scenes;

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
}
