using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>What a fighting boss does to the plane: its bullets kill, it fires a fan at every gap, and it keeps
/// above the plane it is fighting.</summary>
public class BossFightTests
{
    /// <summary>A boss that fights for as long as the test likes: the plane fires nothing and nothing touches it.</summary>
    private static (GameRun Run, BosPlayer Boss) Fight()
    {
        var run = new GameRun();
        run.HoldFire();
        run.Untouchable();
        return (run, run.WaitForFight());
    }

    [Fact]
    public void A_boss_bullet_that_touches_the_plane_kills_it_and_flies_on()
    {
        using var run = new GameRun();
        run.Quiet();
        Transform bullet = run.Director.getBossBullet(0)!;
        bullet.Position = PlayerController.GetPlayerObject()!.Transform.Position;

        run.StepUntil(() => run.Data.GetHeart() < 3, 0.2, "the boss bullet costs a heart");

        Assert.Equal(2, run.Data.GetHeart());
        Assert.Equal(PlayerController.DeathTimeScale, run.World.Time.TimeScale);
        Assert.False(run.Timer.GetPlayerAlive());
        Assert.True(bullet.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_gap_brings_a_fan_of_three_bullets()
    {
        var (run, boss) = Fight();
        using var _ = run;
        TemplatePool pool = PoolManager.Pools[run.Director.bossBullet[boss.fireNumber].Name];
        var fans = new List<(double Time, int Bullets)>();
        var lastY = new Dictionary<Transform, float>();
        var seen = new Dictionary<Transform, float>();
        double start = run.World.Time.Time;
        // Four fans: the first at once, then after gaps of 2.00, 1.99 and 1.98 s.
        while (run.World.Time.Time < start + 2.0 + 1.99 + 1.98 + 0.5)
        {
            seen.Clear();
            int fired = 0;
            foreach (Transform b in pool.ActiveInstances())
            {
                float y = b.Position.Y;
                // A bullet only falls: one that is new, or higher than a frame ago, was handed out again.
                if (!lastY.TryGetValue(b, out float before) || y > before + 1e-3f) fired++;
                seen[b] = y;
            }
            if (fired > 0) fans.Add((run.World.Time.Time, fired));
            lastY.Clear();
            foreach (var (b, y) in seen) lastY[b] = y;
            run.Step();
        }

        Assert.Equal(new[] { 3, 3, 3, 3 }, fans.Select(f => f.Bullets).ToArray());
        double[] gaps = fans.Zip(fans.Skip(1), (a, b) => b.Time - a.Time).ToArray();
        double frame = Support.TestWorld.FrameSeconds;
        Assert.Equal(3, gaps.Length);
        Assert.InRange(gaps[0], 2.00 - frame, 2.00 + frame);
        Assert.InRange(gaps[1], 1.99 - frame, 1.99 + frame);
        Assert.InRange(gaps[2], 1.98 - frame, 1.98 + frame);
    }

    [Fact]
    public void The_boss_follows_the_plane_sideways_at_its_speed_and_height_and_follows_a_newly_placed_plane()
    {
        var (run, boss) = Fight();
        using var _ = run;
        Transform holder = boss.Transform.Parent!;
        float height = holder.Position.Y;
        Transform plane = PlayerController.GetPlayerObject()!.Transform;

        // The plane to the right, then to the left: the boss turns and flies toward it.
        foreach (float side in new[] { 2.2f, -2.2f })
        {
            plane.Position = new Vector3(side, plane.Position.Y, 0);
            AssertFlewToward(run, holder, side, height);
        }

        // Another plane takes the place of the first: the boss follows the new one, not where the old one was.
        run.World.Destroy(plane.SceneObject);
        run.Step();
        SceneObject template = run.World.Resources.Load(PlayerManager.PlaneFolder + TemplateNames.Plane1)!;
        SceneObject placed = run.World.Instantiate(template, new Vector3(2.2f, Scene02.PlanePlace.Y, 0), Quaternion.Identity);
        placed.GetComponent<Collider2D>()!.Offset = new Vector2(1000, 1000);
        run.Step();
        AssertFlewToward(run, holder, 2.2f, height);
    }

    /// <summary>One second of fighting moves the boss by its speed times the fixed steps, toward x, at its height.</summary>
    private static void AssertFlewToward(GameRun run, Transform holder, float x, float height)
    {
        float from = holder.Position.X;
        long steps = run.World.Time.FixedStepCount;
        run.StepSeconds(1);
        float moved = holder.Position.X - from;
        float expected = (run.World.Time.FixedStepCount - steps) * Platform.Timing.Clock.FixedStep * BosPlayer.FightSpeed;
        Assert.True(Math.Abs(x - from) > expected, "the plane stays out of reach for the whole second");
        Assert.Equal(MathF.Sign(x - from) * expected, moved, 3);
        Assert.Equal(height, holder.Position.Y, 4);
    }

    [Fact]
    public void A_defeated_boss_shows_its_coin_and_score_labels_where_it_fell_and_the_coin_label_grows_over_0_75_s()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = 1000f);
        run.Untouchable();
        BosPlayer boss = run.WaitForBoss();
        Vector3 fell = default;
        run.StepUntil(() =>
        {
            if (boss.bossShowNums == 1) fell = run.Camera.WorldToScreenPoint(boss.Transform.Position);
            return boss.bossShowNums == 2;
        }, 30, "the boss falls");

        SceneObject coin = run.Director.bonusCoin!, score = run.Director.bonusScore!;
        Vector3 coinAt = ScreenPoints.Of(coin), scoreAt = ScreenPoints.Of(score);
        float drop = ScreenPoints.Pixels(BonusScore.ScoreLabelDrop, run.World.Screen.Height);
        Assert.True(coin.ActiveSelf && score.ActiveSelf);
        Assert.True(Vector2.Distance(new(coinAt.X, coinAt.Y), new(fell.X, fell.Y)) < 20, $"the coin label stands at {coinAt}, the boss fell at {fell}");
        Assert.True(Vector2.Distance(new(scoreAt.X, scoreAt.Y), new(fell.X, fell.Y - drop)) < 20, $"the score label stands at {scoreAt}, the boss fell at {fell}");

        // The coin label grows step by step to its full size over 15 steps of 0.05 s, then holds it.
        UIText text = coin.GetComponent<UIText>()!;
        var sizes = new List<float> { text.FontSize };
        for (int i = 0; i < 8; i++)
        {
            run.StepSeconds(0.1);
            sizes.Add(text.FontSize);
        }
        Assert.Equal(BonusScore.StartFontSize + BonusScore.GrowthPerStep, sizes[0]);
        for (int i = 1; i < 8; i++) Assert.True(sizes[i] > sizes[i - 1], $"the label did not grow: {string.Join(", ", sizes)}");
        Assert.Equal(BonusScore.StartFontSize + BonusScore.GrowthPerStep * BonusScore.GrowthSteps, sizes[8]);
    }
}
