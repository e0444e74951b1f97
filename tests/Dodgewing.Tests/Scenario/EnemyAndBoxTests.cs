/*
 * Places enemies and boxes by hand in a GameRun and checks how they touch, score, pay and return
 * to their pools. Most tests first call Quiet, and those that must not hit the plane also call
 * Untouchable, so that the placed objects decide the outcome. Timing is driven by explicit frame
 * lengths where the order of fixed steps and label updates matters. The difference between the
 * timer's timeCount and elapseTime serves as the points earned, free of running time. The later
 * tests check the box choice as a pure function and the spacing of boxes over a long run.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>Enemies and item boxes of the real game scene.</summary>
public class EnemyAndBoxTests
{
    /// <summary>
    /// Pops an enemy through the director's first template and places it before any step runs.
    /// Callers step once afterwards so that it starts, and only then set its speed or size.
    /// </summary>
    private static CsEnemy Enemy(GameRun run, float x, float y)
    {
        Transform e = PoolManager.Pop(run.Director.enemy[0])!;
        e.Position = new Vector3(x, y, 0);
        return e.SceneObject.GetComponent<CsEnemy>()!;
    }

    [Theory]
    // heights of two touching enemies; which grow (by 0.2) and which go back to the pool
    [InlineData(2.0f, 2.4f, "leaves", "grows")]
    [InlineData(2.4f, 2.0f, "grows", "leaves")]
    [InlineData(2.0f, 2.0f, "grows", "grows")]
    public void Two_enemies_that_touch_merge_into_the_upper_one(float yA, float yB, string a, string b)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        // The two begin four units apart, so they cannot merge during the starting step. They are
        // brought together only once their speeds are equal.
        CsEnemy first = Enemy(run, -2f, 4f), second = Enemy(run, 2f, 4f);
        run.Step(); // started: now both fall alike, so equal heights stay equal
        first.moveSpeed = second.moveSpeed = 2;
        first.Transform.Position = new Vector3(1.5f, yA, 0);
        second.Transform.Position = new Vector3(1.5f, yB, 0);
        // Running time raises timeCount and elapseTime alike, so the difference changes only when
        // points are awarded. The same measure is used for the uncaught box below.
        double bonus = run.Timer.timeCount - run.Timer.elapseTime;
        run.Step(2);
        Assert.Equal(a, Outcome(first));
        Assert.Equal(b, Outcome(second));
        Assert.Equal(bonus, run.Timer.timeCount - run.Timer.elapseTime); // a merge scores nothing

        // Being inactive is tested first, because an enemy back in its pool has no meaningful
        // size. Growth is measured from the enemy's own first size, and "unchanged" appears in no
        // data row, so an enemy that did neither fails the test.
        static string Outcome(CsEnemy e) => !e.SceneObject.ActiveSelf ? "leaves"
            : Math.Abs(e.Transform.LocalScale.X - (e.oriLocalSize.X + CsEnemy.GrowthPerMerge)) < 1e-4 ? "grows" : "unchanged";
    }

    [Fact]
    public void An_enemy_that_leaves_at_the_bottom_scores_one_and_comes_back_at_its_first_size_even_while_the_timer_stands()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        CsEnemy enemy = Enemy(run, -2f, -4.9f);
        run.Step();
        enemy.Transform.LocalScale = new Vector3(1.4f, 1.4f, 0); // grown by merges
        // With the timer stopped, timeCount gains no running time, so the exact rise of 1 below
        // can only be the point for the enemy that left.
        run.Timer.timerOn = false; // as while the player is dead
        double score = run.Timer.timeCount;
        run.StepUntil(() => !enemy.SceneObject.ActiveSelf, 2, "the enemy leaves at the bottom");

        Assert.Equal(score + 1, run.Timer.timeCount);
        Assert.True(run.EnemyPool.IsInPool(enemy.Transform));
        // Only X and Y are compared. The size must be back at 1 while the enemy waits in the pool,
        // or the next pop would bring out one already grown.
        Assert.Equal(new Vector2(1, 1), new Vector2(enemy.Transform.LocalScale.X, enemy.Transform.LocalScale.Y));
        string label = run.Timer.timeLabel!.Text;
        run.Step();
        Assert.Equal(label, run.Timer.timeLabel!.Text); // shown only once the timer runs again
    }

    [Theory]
    // frame length, time scale: an enemy of speed 3 falls 3 units per second of game time
    [InlineData(1.0 / 30, 1f)]
    [InlineData(1.0 / 64, 1f)]
    [InlineData(1.0 / 144, 1f)]
    [InlineData(1.0 / 64, 1.5f)]
    public void An_enemy_falls_at_its_speed_in_game_time_whatever_the_frame_rate(double frame, float scale)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        CsEnemy enemy = Enemy(run, 2f, 4f);
        run.Step();
        enemy.moveSpeed = 3;
        run.World.Time.TimeScale = scale;
        float y = enemy.Transform.Position.Y;
        long steps = run.World.Time.FixedStepCount;
        // Runs about one real second: 64 frames of 1/64 s, for example. At time scale 1.5 that is
        // about 75 fixed steps or 1.5 s of game time, so a fall of 4.5 units from height 4, which
        // ends well above the bottom.
        run.Test.Step((int)Math.Round(1.0 / frame), frame);
        // The expected fall is taken from the fixed steps that really ran, 0.02 s each, so a
        // leftover part of a step does not upset the comparison.
        float gameSeconds = (run.World.Time.FixedStepCount - steps) * 0.02f;
        Assert.Equal(3f * gameSeconds, y - enemy.Transform.Position.Y, 3);
        // Allows one fixed step more or less than the scaled second, since the frames need not end
        // on a step boundary.
        Assert.InRange(gameSeconds, scale - 0.021, scale + 0.021);
    }

    /// <summary>
    /// The upper bound is exclusive: 2 and 6 give 2 to 5. If either bound is 0, the pair is ignored
    /// and the speeds are 1 to 4.
    /// </summary>
    [Theory]
    // bounds of the director's speed draw; the speeds that come out
    [InlineData(2, 6, 2, 5)]
    [InlineData(0, 6, 1, 4)]
    [InlineData(3, 0, 1, 4)]
    public void Enemy_speeds_come_from_the_directors_bounds_when_both_are_set(int rnd1, int rnd2, int min, int max)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        run.Director.enemyMvSpeedRnd1 = rnd1;
        run.Director.enemyMvSpeedRnd2 = rnd2;
        // With 200 draws, a missing value among four is practically ruled out if the draw is even.
        // The enemies are spread over ten columns, each one unit lower than the one before.
        var enemies = Enumerable.Range(0, 200).Select(i => Enemy(run, -2.4f + i % 10 * 0.5f, -20f - i)).ToList();
        run.Step();
        var speeds = enemies.Select(e => (int)e.moveSpeed).Distinct().OrderBy(s => s).ToArray();
        // Comparing the sorted distinct speeds with the whole range fails on a missing speed as
        // well as on one outside the bounds.
        Assert.Equal(Enumerable.Range(min, max - min + 1).ToArray(), speeds);
    }

    [Fact]
    public void An_enemy_that_touches_the_plane_kills_it_and_falls_on()
    {
        using var run = new GameRun();
        run.Quiet();
        Transform enemy = run.EnemyOnPlane();
        run.Step();
        // One touch costs exactly one of the three hearts, although the enemy stays active and
        // goes on falling over the plane.
        Assert.Equal(2, run.Data.GetHeart());
        Assert.True(enemy.SceneObject.ActiveSelf);
    }

    [Theory]
    // box template, coins, score (seconds), coin and score labels
    [InlineData(TemplateNames.BoxWood, 50, 10)]
    [InlineData(TemplateNames.BoxSilver, 200, 30)]
    [InlineData(TemplateNames.BoxGold, 1000, 80)]
    public void A_caught_box_pays_coins_and_score_with_labels_and_sounds(string template, int coins, int score)
    {
        // Starting with 7 coins shows that the reward is added to the money and does not replace
        // it: a wooden box must give 57.
        using var run = new GameRun(record: d => d.Money = 7);
        run.Quiet();
        run.Timer.timeCount = 100 - Platform.Timing.Clock.MaxFrameTime; // reads 100.00 once the next frame has run
        run.Test.Step(1, Platform.Timing.Clock.MaxFrameTime);
        Assert.Equal("100.00", run.Timer.timeLabel!.Text);
        // Sounds played before the catch are dropped, so the later comparison covers the box's own
        // two sounds and their order.
        run.Test.Audio.OneShots.Clear();

        Transform box = PoolManager.Pop(PoolManager.Pools[template].InactiveInstances()[0])!;
        box.Position = PlayerController.GetPlayerObject()!.Transform.Position;
        run.Test.Step(1, 0.02); // one fixed step: the touch; the label shows the score at the next running frame

        // For the wooden box this is 100 + 10 + 0.02 = 110.02: the catch happens in the fixed
        // step, and the label updated in the same frame also counts that frame's time.
        Assert.Equal(ScoreText.Format(100.0 + score + 0.02), run.Timer.timeLabel!.Text);
        Assert.Equal(7 + coins, run.Data.Money);
        Assert.Equal(new[] { AssetNames.Clips.Box, AssetNames.Clips.Coin }, run.Test.Audio.OneShots);
        Assert.Equal("+" + coins, Label(run, ObjectNames.BonusCoin));
        Assert.Equal("+" + score, Label(run, ObjectNames.BonusScore));
        Assert.True(PoolManager.Pools[template].IsInPool(box));
        Assert.Equal((7 + coins).ToString(System.Globalization.CultureInfo.InvariantCulture),
            run.World.Find(ObjectNames.CoinText)!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_gold_box_caught_at_100_00_reads_180_00_at_the_next_frame()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Timer.timeCount = 100 - Platform.Timing.Clock.MaxFrameTime;
        run.Test.Step(1, Platform.Timing.Clock.MaxFrameTime);
        Transform box = PoolManager.Pop(run.Director.box[2])!;
        box.Position = PlayerController.GetPlayerObject()!.Transform.Position;
        run.World.Time.TimeScale = 1;
        // The two frames together make one fixed step of 0.02 s. After 0.0025 s the score is
        // 100.0025, which still reads 100.00; the second frame brings the catch, 100.02 + 80 =
        // 180.02.
        run.Test.Step(1, 0.0025); // no fixed step yet
        Assert.Equal("100.00", run.Timer.timeLabel!.Text);
        run.Test.Step(1, 0.02 - 0.0025); // the step of the touch
        Assert.Equal("180.02", run.Timer.timeLabel!.Text);
    }

    /// <summary>
    /// Goes through the canvas transform, so a bonus label is found whether or not it is showing at
    /// that moment.
    /// </summary>
    private static string Label(GameRun run, string name) =>
        run.World.Find(ObjectNames.Canvas)!.Transform.Find(name)!.SceneObject.GetComponent<UIText>()!.Text;

    [Fact]
    public void A_box_nobody_catches_leaves_at_the_bottom_without_reward()
    {
        using var run = new GameRun(record: d => d.Money = 0);
        run.Quiet();
        run.Untouchable();
        Transform box = PoolManager.Pop(run.Director.box[0])!;
        box.Position = new Vector3(2f, -4.6f, 0);
        double bonus = run.Timer.timeCount - run.Timer.elapseTime;
        run.StepUntil(() => !box.SceneObject.ActiveSelf, 2, "the box leaves");
        Assert.Equal(0, run.Data.Money);
        Assert.Equal(bonus, run.Timer.timeCount - run.Timer.elapseTime);
        Assert.True(PoolManager.Pools[TemplateNames.BoxWood].IsInPool(box));
    }

    [Fact]
    public void Two_boxes_caught_in_consecutive_frames_pay_both_and_the_labels_restart_at_the_second()
    {
        using var run = new GameRun(record: d => d.Money = 0);
        run.Quiet();
        SceneObject coinLabel = run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.BonusCoin)!.SceneObject;
        var plane = PlayerController.GetPlayerObject()!.Transform;
        Transform first = PoolManager.Pop(run.Director.box[0])!;
        first.Position = plane.Position;
        run.Test.Step(1, 0.02);
        // Puts the second catch four frames of 0.02 s after the first, while the first label is
        // still showing and growing.
        run.Test.Step(3, 0.02);
        // Moving the plane gives the second catch another screen position, so a label left at the
        // first place fails the check on X.
        plane.Position += new Vector3(1.5f, 0, 0);
        Transform second = PoolManager.Pop(run.Director.box[1])!;
        second.Position = plane.Position;
        run.Test.Step(1, 0.02);

        Assert.Equal(250, run.Data.Money);
        Assert.Equal("+200", coinLabel.GetComponent<UIText>()!.Text);
        // The size is the start size plus a single growth step, which shows that the second catch
        // reset it. Growth carried on from the first catch would have made it larger.
        Assert.Equal(BonusScore.StartFontSize + BonusScore.GrowthPerStep, coinLabel.GetComponent<UIText>()!.FontSize);
        Vector3 at = run.Camera.WorldToScreenPoint(second.Position);
        Assert.Equal(at.X, ScreenPoints.Of(coinLabel).X, 1);
    }

    /// <summary>
    /// Rates strictly above the draw add their index 0, 1 or 2. A draw of 5 against 40, 10 and 2
    /// gives 0 + 1 = 1, and a draw of 1 gives 0 + 1 + 2 = 3. A rate equal to the draw adds nothing,
    /// so 100 against 100 gives 0.
    /// </summary>
    [Theory]
    // first draw v, rates (wood, silver, gold), bound of the last draw
    [InlineData(5f, 40f, 10f, 2f, 1)]
    [InlineData(1f, 40f, 10f, 2f, 3)]
    [InlineData(50f, 40f, 10f, 2f, 0)]
    [InlineData(99.9f, 100f, 100f, 100f, 3)]
    [InlineData(100f, 100f, 100f, 100f, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    public void The_box_choice_adds_the_index_of_each_rate_above_the_draw(float v, float wood, float silver, float gold, int sum)
    {
        Assert.Equal(sum, SpawnManager.BoxChoiceSum(v, new[] { wood, silver, gold }));
    }

    [Theory]
    // choice, the box that falls: 1 gives the third template, 2 the second, the rest the first
    [InlineData(0, TemplateNames.BoxWood)]
    [InlineData(1, TemplateNames.BoxGold)]
    [InlineData(2, TemplateNames.BoxSilver)]
    public void The_scene_lists_the_boxes_wood_silver_gold_and_the_choice_picks_by_place(int k, string box)
    {
        using var run = new GameRun();
        // The order matters because templates are picked by place: other tests here take box[0] as
        // wood, box[1] as silver and box[2] as gold.
        Assert.Equal(new[] { TemplateNames.BoxWood, TemplateNames.BoxSilver, TemplateNames.BoxGold }, run.Director.box.Select(t => t.Name));
        Assert.Equal(box, run.Director.BoxTemplateFor(k).Name);
    }

    [Fact]
    public void Boxes_fall_every_7_to_14_s_also_during_a_boss_fight_and_mostly_wood()
    {
        using var run = new GameRun();
        run.Untouchable();
        // Keeps the boss alive to the end, so the boxes are counted during a fight that lasts, as
        // the check of bossShow confirms.
        run.HoldFire();
        var falls = new List<(double Time, string Kind)>();
        var falling = new HashSet<Transform>();
        var now = new HashSet<Transform>();
        while (run.World.Time.Time < 400)
        {
            run.Test.Step(1, 0.1);
            now.Clear();
            foreach (string kind in new[] { TemplateNames.BoxWood, TemplateNames.BoxSilver, TemplateNames.BoxGold })
                foreach (Transform b in PoolManager.Pools[kind].ActiveInstances())
                {
                    now.Add(b);
                    // A box counts as a fall only in the frame in which it first appears, that is,
                    // when it was not active in the frame before. A pooled box that comes out
                    // again later therefore counts anew.
                    if (!falling.Contains(b)) falls.Add((run.World.Time.Time, kind));
                }
            falling.Clear();
            // Copies the current set into the old one; both sets are reused, so clearing one for
            // the next frame does not empty the other.
            falling.UnionWith(now);
        }
        Assert.True(run.Director.bossShow); // the boss of this run never falls
        // Pairs each fall with the next one: falls at 10, 19 and 30 s would give gaps of 9 and 11
        // s.
        var gaps = falls.Zip(falls.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // Falls are seen only at frames 0.1 s apart, so a gap can read up to a frame too short or
        // too long. The 0.11 covers that with a little room for rounding.
        Assert.All(gaps, g => Assert.InRange(g, 7 - 0.11, 14 + 0.11));
        Assert.True(falls.Count(f => f.Kind == TemplateNames.BoxWood) >= falls.Count - 2);
    }
}
