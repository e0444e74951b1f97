using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>Where enemies and boxes fall, and which boxes the record's weights bring.</summary>
public class SpawnSpreadTests
{
    private const float Column = 1.3f;

    /// <summary>The x of every instance of the pools that was handed out while the run stepped, until
    /// <paramref name="enough"/> holds. Things only fall, so one that is new or higher than a frame ago was handed out
    /// again.</summary>
    private static List<float> SpawnedX(GameRun run, string[] pools, double frame, Func<bool> enough)
    {
        var xs = new List<float>();
        var lastY = new Dictionary<Transform, float>();
        var now = new Dictionary<Transform, float>();
        while (!enough())
        {
            run.Test.Step(1, frame);
            now.Clear();
            foreach (string pool in pools)
                foreach (Transform t in PoolManager.Pools[pool].ActiveInstances())
                {
                    if (!lastY.TryGetValue(t, out float before) || t.Position.Y > before + 1e-3f) xs.Add(t.Position.X);
                    now[t] = t.Position.Y;
                }
            lastY.Clear();
            foreach (var (t, y) in now) lastY[t] = y;
        }
        return xs;
    }

    /// <summary>The plane stands at x = <see cref="Column"/> (nothing steers it) and nothing touches it.</summary>
    private static GameRun RunWithPlaneAtColumn()
    {
        var run = new GameRun(seed: 3);
        run.Untouchable();
        Transform plane = PlayerController.GetPlayerObject()!.Transform;
        plane.Position = new Vector3(Column, plane.Position.Y, 0);
        return run;
    }

    /// <summary>About half fall in the plane's column; the rest spread over the whole band, out to both outer
    /// quarters of it. Returns those that fell elsewhere.</summary>
    private static List<float> AssertSpread(List<float> xs, double columnShareLow, double columnShareHigh)
    {
        List<float> elsewhere = xs.Where(x => x != Column).ToList();
        double columnShare = 1.0 - (double)elsewhere.Count / xs.Count;
        Assert.InRange(columnShare, columnShareLow, columnShareHigh);
        Assert.All(elsewhere, x => Assert.InRange(x, -SpawnManager.SpawnHalfWidth, SpawnManager.SpawnHalfWidth));
        Assert.Contains(elsewhere, x => x < -SpawnManager.SpawnHalfWidth / 2);
        Assert.Contains(elsewhere, x => x > SpawnManager.SpawnHalfWidth / 2);
        return elsewhere;
    }

    [Fact]
    public void Enemies_fall_across_the_band_and_about_half_in_the_planes_column()
    {
        using GameRun run = RunWithPlaneAtColumn();
        run.NoBoss();
        List<float> xs = SpawnedX(run, [TemplateNames.Enemy], 0.1, () => run.Director.EnemiesSpawned >= 300);
        Assert.InRange(xs.Count, 250, run.Director.EnemiesSpawned);
        List<float> elsewhere = AssertSpread(xs, 0.4, 0.6);
        // Enough of them to tell an even spread from one that leans to a side.
        Assert.InRange(elsewhere.Count(x => x < 0), elsewhere.Count / 3, elsewhere.Count * 2 / 3);
    }

    [Fact]
    public void Boxes_fall_across_the_band_and_about_half_in_the_planes_column()
    {
        using GameRun run = RunWithPlaneAtColumn();
        run.Quiet();
        string[] boxes = [TemplateNames.BoxWood, TemplateNames.BoxSilver, TemplateNames.BoxGold];
        List<float> xs = SpawnedX(run, boxes, 0.25, () => run.World.Time.Time > 600);
        // A box every 7 to 14 s.
        Assert.InRange(xs.Count, 600 / 14 - 1, 600 / 7 + 1);
        AssertSpread(xs, 0.3, 0.7);
    }

    [Theory]
    // weights of silver and gold (wood at 0); whether silver boxes come, whether gold boxes come. The choice counts
    // each kind's index when its weight lies above the draw and draws below that sum: silver comes only when gold's
    // weight also lies above the draw (a sum of 3), and gold alone gives a sum of 2.
    [InlineData(100f, 100f, true, true)]
    [InlineData(0f, 100f, false, true)]
    [InlineData(100f, 0f, false, false)]
    public void The_silver_weight_counts_together_with_gold(float silver, float gold, bool silverComes, bool goldComes)
    {
        using var run = new GameRun(seed: 5);
        run.Quiet();
        run.Untouchable();
        run.Data.WoodBoxRand = 0;
        run.Data.SilverBoxRand = silver;
        run.Data.GoldBoxRand = gold;
        TemplatePool silverPool = PoolManager.Pools[TemplateNames.BoxSilver], goldPool = PoolManager.Pools[TemplateNames.BoxGold];
        bool silverSeen = false, goldSeen = false;
        // About 30 boxes: with both weights at 100 each box is silver with a chance of a third.
        while (run.World.Time.Time < 320)
        {
            run.Test.Step(1, 0.25);
            silverSeen |= silverPool.ActiveCount > 0;
            goldSeen |= goldPool.ActiveCount > 0;
        }
        Assert.Equal((silverComes, goldComes), (silverSeen, goldSeen));
    }
}
