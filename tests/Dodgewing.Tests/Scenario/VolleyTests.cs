using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>The plane's automatic fire in the real game scene: only during boss fights, in volleys.</summary>
public class VolleyTests
{
    private readonly record struct Shot(double Time, float X, string Kind);

    /// <summary>Every bullet that leaves a gun, with the time it appeared and where, in frames of 0.02 s.</summary>
    private static List<Shot> ShotsDuring(GameRun run, double seconds)
    {
        var shots = new List<Shot>();
        var flying = new HashSet<Transform>();
        var now = new HashSet<Transform>();
        int frames = (int)Math.Round(seconds / 0.02);
        for (int f = 0; f < frames; f++)
        {
            run.Test.Step(1, 0.02);
            now.Clear();
            foreach (string kind in new[] { TemplateNames.Bullet0, TemplateNames.Bullet1, TemplateNames.Bullet2 })
            {
                foreach (Transform b in PoolManager.Pools[kind].ActiveInstances())
                {
                    now.Add(b);
                    if (!flying.Contains(b)) shots.Add(new Shot(run.World.Time.Time, b.Position.X, kind));
                }
            }
            flying.Clear();
            flying.UnionWith(now);
        }
        return shots;
    }

    [Theory]
    // plane, shot count of its record, bullets per gun and volley, bullet kind; a count that would leave the guns
    // silent (a damaged record reads an empty field as 0) fires the plane's default
    [InlineData("plane1", 8, 4, TemplateNames.Bullet0)]
    [InlineData("plane1", 5, 2, TemplateNames.Bullet0)]
    [InlineData("plane1", 1, 4, TemplateNames.Bullet0)]
    [InlineData("plane1", 0, 4, TemplateNames.Bullet0)]
    [InlineData("plane2", 2, 1, TemplateNames.Bullet1)]
    [InlineData("plane2", 1, 1, TemplateNames.Bullet1)]
    [InlineData("plane3", 6, 3, TemplateNames.Bullet2)]
    [InlineData("plane3", -4, 3, TemplateNames.Bullet2)]
    public void A_volley_puts_half_the_shot_count_out_of_each_gun_a_tenth_of_a_second_apart(string plane, int shootNums, int perGun, string kind)
    {
        using var run = new GameRun(plane: plane, record: d =>
        {
            foreach (var p in new[] { d.PlanePower0!, d.PlanePower1!, d.PlanePower2! })
            {
                p.ShootNums = shootNums;
                p.PlaneAttack = GameRun.NoHarm; // the boss stays for the whole check
            }
        });
        run.Untouchable();
        run.StepUntil(() => run.Director.bossShow, 21, "a boss");
        List<Shot> shots = ShotsDuring(run, 3.0);
        Assert.All(shots, s => Assert.Equal(kind, s.Kind));
        double first = shots[0].Time;
        // the first volley: pairs at 0, 0.1, 0.2, ... from the two guns, side by side
        List<Shot> volley = shots.Where(s => s.Time < first + 0.85).ToList();
        Assert.Equal(2 * perGun, volley.Count);
        for (int i = 0; i < perGun; i++)
        {
            Shot left = volley[2 * i], right = volley[2 * i + 1];
            Assert.Equal(first + 0.1 * i, left.Time, 4);
            Assert.Equal(first + 0.1 * i, right.Time, 4);
            Assert.Equal(2 * PlaneTemplates.GunSpacing, Math.Abs(right.X - left.X), 3);
        }
        // the next volley follows 0.9 s after the first
        Assert.Equal(first + 0.9, shots[2 * perGun].Time, 4);
    }

    [Fact]
    public void Without_a_boss_the_plane_never_fires_and_the_first_volley_comes_within_0_7_s_of_a_boss()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = GameRun.NoHarm);
        run.Untouchable();
        Assert.Empty(ShotsDuring(run, 19.9));
        run.StepUntil(() => run.Director.bossShow, 1, "a boss");
        double arrived = run.World.Time.Time;
        List<Shot> shots = ShotsDuring(run, 1.0);
        Assert.NotEmpty(shots);
        Assert.InRange(shots[0].Time - arrived, 0.2 - 1e-6, 0.7 + 0.02);
    }

    [Fact]
    public void A_bullet_flies_up_faster_than_any_enemy_falls_and_goes_back_once_past_the_top()
    {
        using var run = new GameRun();
        run.Quiet();
        Transform bullet = run.Director.getMissle(0)!;
        bullet.Position = new System.Numerics.Vector3(0, -4, 0);
        run.Test.Step(25, 0.02); // half a second
        Assert.Equal(-4 + GameplayTemplates.BulletSpeed / 2, bullet.Position.Y, 1);
        Assert.True(GameplayTemplates.BulletSpeed > 4);
        run.StepUntil(() => !bullet.SceneObject.ActiveSelf, 2, "the bullet leaves at the top");
        Assert.True(run.Camera.WorldToViewportPoint(bullet.Position).Y > 1f);
        Assert.True(PoolManager.Pools[TemplateNames.Bullet0].IsInPool(bullet));
    }
}
