using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>The explosion of a hit on the boss: where it appears, how it plays and when it ends.</summary>
public class ExplosionTests
{
    [Theory]
    // the plane flown, the explosion its bullets burst in on the boss (the second plane's kind has its own)
    [InlineData(TemplateNames.Plane1, TemplateNames.Explosion0)]
    [InlineData(TemplateNames.Plane2, TemplateNames.Explosion1)]
    [InlineData(TemplateNames.Plane3, TemplateNames.Explosion0)]
    public void A_hit_on_the_boss_bursts_in_the_explosion_of_the_bullets_kind(string plane, string explosion)
    {
        using var run = new GameRun(plane: plane, record: d =>
        {
            foreach (var p in new[] { d.PlanePower0!, d.PlanePower1!, d.PlanePower2! }) p.PlaneAttack = GameRun.NoHarm;
        });
        run.Untouchable();
        run.WaitForFight();
        TemplatePool shown = PoolManager.Pools[explosion];
        TemplatePool other = PoolManager.Pools[explosion == TemplateNames.Explosion0 ? TemplateNames.Explosion1 : TemplateNames.Explosion0];
        run.StepUntil(() => shown.ActiveCount + other.ActiveCount > 0, 5, "a hit on the boss");

        Assert.True(shown.ActiveCount > 0);
        Assert.Equal(0, other.ActiveCount);
    }

    [Theory]
    // time scale; real seconds the explosion lasts (its length is game time)
    [InlineData(1f, 0.45)]
    [InlineData(0.5f, 0.9)]
    public void An_explosion_grows_and_fades_over_its_length_and_ends_at_it(float scale, double realSeconds)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        run.World.Time.TimeScale = scale;
        Transform blast = run.Director.GetExplosion(TemplateNames.Explosion0)!;
        ExplosionPlayer player = blast.SceneObject.GetComponent<ExplosionPlayer>()!;
        SpriteRenderer sprite = blast.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(player.startScale, blast.LocalScale.X);
        Assert.Equal(1f, sprite.Color.A);

        var shown = new List<(float Scale, float Alpha)>();
        double frame = Support.TestWorld.FrameSeconds, age = 0;
        while (blast.SceneObject.ActiveSelf && age < 2 * realSeconds)
        {
            run.Step();
            age += frame;
            if (blast.SceneObject.ActiveSelf) shown.Add((blast.LocalScale.X, sprite.Color.A));
        }

        Assert.InRange(age, realSeconds - 1e-9, realSeconds + frame);
        Assert.True(PoolManager.Pools[TemplateNames.Explosion0].IsInPool(blast));
        Assert.True(shown.Count >= (int)(realSeconds / frame) - 1);
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i].Scale > shown[i - 1].Scale, $"grows at frame {i}");
            Assert.True(shown[i].Alpha < shown[i - 1].Alpha, $"fades at frame {i}");
        }
        // Halfway through it is halfway grown; near its end it is nearly full size and nearly gone.
        var (midScale, _) = shown[shown.Count / 2];
        Assert.InRange(midScale, player.startScale + 0.4f * (player.endScale - player.startScale), player.startScale + 0.6f * (player.endScale - player.startScale));
        Assert.InRange(shown[^1].Scale, player.endScale - 0.1f, player.endScale);
        Assert.InRange(shown[^1].Alpha, 0f, 0.2f);
    }

    [Fact]
    public void A_hit_on_the_boss_explodes_where_the_bullet_struck()
    {
        using var run = new GameRun();
        run.HoldFire();
        run.Untouchable();
        BosPlayer boss = run.WaitForFight();
        Transform shot = run.Director.getMissle(0)!;
        shot.Position = new Vector3(-2.5f, -4f, 0);
        run.Step(); // its first start takes the plane's attack as damage
        shot.SceneObject.GetComponent<CsBullet>()!.damage = 1;
        // Off the boss's centre, so that the blast's place tells the bullet's from the boss's.
        Vector3 at = boss.Transform.Position + new Vector3(0.3f, -0.2f, 0);
        shot.Position = at;
        run.Test.Step(1, Platform.Timing.Clock.FixedStep);

        Transform blast = Assert.Single(PoolManager.Pools[TemplateNames.Explosion0].ActiveInstances());
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(at.X, blast.Position.X, 4);
        // The bullet climbs for at most the one step before it strikes.
        Assert.InRange(blast.Position.Y, at.Y - 1e-4f, at.Y + GameplayTemplates.BulletSpeed * Platform.Timing.Clock.FixedStep + 1e-4f);
    }
}
