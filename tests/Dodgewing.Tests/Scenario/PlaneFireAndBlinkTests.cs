using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>The plane's guns around a boss fight, with their sounds, and the plane held still while it dies.</summary>
public class PlaneFireAndBlinkTests
{
    private static readonly string[] BulletPools = [TemplateNames.Bullet0, TemplateNames.Bullet1, TemplateNames.Bullet2];

    /// <summary>Bullets that left a gun while the run stepped frames of 0.02 s. Bullets only climb, so one that is new,
    /// or lower than a frame ago, was fired again.</summary>
    private static int ShotsDuring(GameRun run, double seconds)
    {
        int shots = 0;
        var lastY = new Dictionary<Transform, float>();
        var now = new Dictionary<Transform, float>();
        for (int f = 0; f < (int)Math.Round(seconds / 0.02); f++)
        {
            run.Test.Step(1, 0.02);
            now.Clear();
            foreach (string pool in BulletPools)
                foreach (Transform b in PoolManager.Pools[pool].ActiveInstances())
                {
                    if (!lastY.TryGetValue(b, out float before) || b.Position.Y < before - 1e-3f) shots++;
                    now[b] = b.Position.Y;
                }
            lastY.Clear();
            foreach (var (b, y) in now) lastY[b] = y;
        }
        return shots;
    }

    [Fact]
    public void The_guns_fall_silent_once_the_boss_has_fallen()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = 1000);
        run.Untouchable();
        run.WaitForBoss();
        run.StepUntil(() => !run.Director.bossShow, 10, "the boss falls");
        // The next check of the guns comes within 0.5 s, and a volley already begun ends within 0.4 s.
        run.StepSeconds(1);

        Assert.Equal(0, ShotsDuring(run, 15));
        Assert.False(run.Plane.playerShoot);
    }

    [Theory]
    // plane, shot count of its record, gun sounds of one volley (each gun fires half the count, rounded down), clip
    [InlineData(TemplateNames.Plane1, 8, 8, AssetNames.Clips.Gun0)]
    [InlineData(TemplateNames.Plane1, 5, 4, AssetNames.Clips.Gun0)]
    [InlineData(TemplateNames.Plane3, 6, 6, AssetNames.Clips.Gun2)]
    public void Each_shot_of_a_volley_plays_its_guns_sound(string plane, int shootNums, int sounds, string clip)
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
        run.Test.Audio.OneShots.Clear();
        run.StepUntil(() => BulletPools.Any(p => PoolManager.Pools[p].ActiveCount > 0), 1, "the first volley");
        // A volley of four shots a gun lasts 0.3 s; the next one begins 0.9 s after it began.
        run.StepSeconds(0.6);

        Assert.Equal(sounds, run.Test.Audio.OneShots.Count(c => c == clip));
        Assert.Equal(sounds, run.Test.Audio.OneShots.Count(c => c.StartsWith("sfx/gun", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_dying_plane_does_not_follow_the_pointer()
    {
        using var run = new GameRun();
        run.Quiet();
        PlayerController plane = run.Plane;
        Vector3 start = plane.Transform.Position;
        run.HoldAt(new Vector2(-2f, 1f));
        run.EnemyOnPlane();
        // One long frame: the touch comes in its first fixed step, and its other fifteen run with the plane dying.
        run.Test.Step(1, Platform.Timing.Clock.MaxFrameTime);
        Assert.Equal(2, run.Data.GetHeart());
        run.StepUntil(() => run.ResultPanel.ActiveSelf, 3, "the result panel opens");
        run.Step(10);

        // Only the step before the touch moved the plane.
        float oneStep = plane.moveSpeed * Platform.Timing.Clock.FixedStep;
        Assert.InRange(Vector3.Distance(start, plane.Transform.Position), 0.5f * oneStep, oneStep + 1e-4f);
    }
}
