/*
 * Steps a simulated game run and checks a boss from its call to its defeat and return: timing,
 * stopping place, fans of bullets, health, rewards and contact with the plane. A test usually
 * builds a GameRun, makes the plane untouchable and, where the guns would disturb the result,
 * holds its fire, then waits for the boss to appear or to start fighting. From there it moves
 * objects or sets fields by hand, steps the world and reads the outcome from the director, the
 * timer, the saved data or the boss itself. Tests that need contact with the plane put its
 * collider offset back to zero only once the fight has begun. Appearances are counted in
 * bossShowNums, which is 1 for a first visit and goes up at each defeat, so a rise in it serves as
 * the sign of a fall.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>Boss fights in the real game scene.</summary>
public class BossTests
{
    [Fact]
    public void A_boss_comes_after_20_s_enters_to_the_marker_and_fires_fans_of_three()
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        // The limit of 21 s only stops the wait from running on; the due time itself is checked by
        // the next line, with a few hundredths of a second for the frame in which the call lands.
        run.StepUntil(() => run.Director.bossShow, 21, "the boss call");
        Assert.InRange(run.World.Time.Time, 19.99, 20.05);
        Assert.False(run.Director.boolSpwanEnemy);
        BosPlayer entering = run.Boss!;
        Assert.Equal(BosPlayer.Entering, entering.moveAvail);
        // The boss hangs under a holder that carries it through the scene, so places are compared
        // on the parent. This has to be read before the next step, while the holder still stands
        // at the entry point.
        Assert.Equal(Scene02.BossEntry, entering.Transform.Parent!.Position);

        BosPlayer boss = run.WaitForFight();
        Vector3 marker = run.World.Find(ObjectNames.BossPoint)!.Transform.Position;
        Assert.Equal(marker.Y, boss.Transform.Parent!.Position.Y, 4);
        // The first fan leaves as soon as the fight starts, so one more step is enough to have its
        // bullets in the pool; waiting longer than a gap would add a second fan to the count.
        run.Step();

        var shots = PoolManager.Pools[TemplateNames.BossBullet].ActiveInstances();
        Assert.Equal(3, shots.Count);
        // fireSpeed divides the target, so a smaller value makes faster bullets: a target y of 4
        // gives 2 units per second at 2.0 and 4 at 1.0. The expected order is straight down, then
        // left, then right.
        float fx = run.Director.fireTargetX, fy = run.Director.fireTargetY, speed = boss.fireSpeed;
        var velocities = shots.Select(s => s.SceneObject.GetComponent<Platform.Physics.Body2D>()!.Velocity).ToArray();
        Assert.Equal(new[] { new Vector2(0, -fy / speed), new Vector2(-fx / speed, -fy / speed), new Vector2(fx / speed, -fy / speed) }, velocities);

        // the fire target comes from the coin label's screen point: x / 2 + width / height
        Vector3 coin = run.Camera.ScreenToWorldPoint(ScreenPoints.Of(run.World.Find(ObjectNames.Coin)!));
        // 0.5625 is 9 / 16, the width over height of the run's default screen; another default
        // shape would need another number here.
        Assert.Equal(coin.X * 0.5f + 0.5625f, fx, 5);
        Assert.Equal(coin.Y + 0.2f, fy, 5);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 1920 / 1080 is about 1.78 and 1790 / 1000 is 1.79
    /// itself, which still counts as not taller, while 1600 / 720 is about 2.22.
    /// </summary>
    [Theory]
    // screen; whether it is taller than 1.79 : 1, where the boss's stop moves up toward a unit under the timer
    // (as far as the top interface lets it: its clearance is checked below) rather than stay at its place of the scene
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1790, false)]
    [InlineData(720, 1600, true)]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2400, true)]
    public void On_screens_taller_than_1_79_the_boss_stops_under_the_timer(int width, int height, bool tall)
    {
        using var run = new GameRun(width: width, height: height);
        Vector3 timer = run.Camera.ScreenToWorldPoint(ScreenPoints.Of(run.World.Find(ObjectNames.Time)!));
        float stop = run.World.Find(ObjectNames.BossPoint)!.Transform.Position.Y;
        // A tall screen must raise the stop by at least 0.1 over its place in the scene, yet leave
        // a whole unit between it and the timer. The range fails if the stop did not move at all.
        if (tall) Assert.InRange(stop, Scene02.BossStop.Y + 0.1f, timer.Y - 1f);
        else Assert.True(stop <= Scene02.BossStop.Y, $"the boss stops at {stop}");
    }

    [Theory]
    // screen sizes the game plays at: 9:16 at two sizes, taller phone shapes, and narrow windows
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    [InlineData(400, 700)]
    [InlineData(300, 700)]
    [InlineData(405, 720)]
    public void The_boss_its_health_bar_and_its_gun_stay_in_view_and_clear_of_the_interface(int width, int height)
    {
        using var run = new GameRun(width: width, height: height);
        run.Untouchable();
        run.HoldFire();
        Vector3 timer = run.Camera.ScreenToWorldPoint(ScreenPoints.Of(run.World.Find(ObjectNames.Time)!));
        // Enemies and pooled objects start two units above the timer, so this height has to follow
        // the screen shape as the timer does.
        Assert.Equal(timer.Y + 2f, run.Director.enemyPoint, 4);
        Assert.Equal(timer.Y + 2f, run.World.Find(ObjectNames.PoolManage)!.Transform.Position.Y, 4);
        BosPlayer boss = run.WaitForFight();
        // The rectangles are taken once, in world units, and compared with the boss at all three
        // places, which relies on the interface and the camera standing still during the fight.
        var interfaceRects = DrawnInterface(run);
        Assert.NotEmpty(interfaceRects);

        // the boss follows the plane to both ends of its band
        foreach (float side in new[] { 0f, -1f, 1f })
        {
            run.Plane.Transform.Position = new Vector3(side * run.Plane.playerScreenMoveWidth, -3f, 0);
            // Five seconds give the boss time to fly after the plane; measuring sooner would test
            // a place on the way and not the end of its band.
            run.StepSeconds(5);
            var parts = new List<(string What, Vector2 Min, Vector2 Max)>();
            foreach (var sprite in BossSprites(boss.Transform.Parent!)) parts.Add((sprite.SceneObject.Name, sprite.Bounds.Min, sprite.Bounds.Max));
            Vector3 gun = boss.shootPoint!.Position;
            // The gun is a point, so it goes in as a rectangle of no size. The overlap test below
            // still works for it: it is true just when the point lies strictly inside an interface
            // rectangle.
            parts.Add(("the gun", new Vector2(gun.X, gun.Y), new Vector2(gun.X, gun.Y)));
            Vector3 low = run.Camera.ViewportToWorldPoint(Vector3.Zero), high = run.Camera.ViewportToWorldPoint(Vector3.One);
            foreach (var (what, min, max) in parts)
            {
                string at = $"{what} at {min}..{max} with the plane at side {side} on {width}x{height}";
                Assert.True(min.X >= low.X - 1e-3f && max.X <= high.X + 1e-3f && min.Y >= low.Y && max.Y <= high.Y, $"{at} leaves the view {low}..{high}");
                foreach (var (name, rmin, rmax) in interfaceRects)
                    Assert.False(min.X < rmax.X && max.X > rmin.X && min.Y < rmax.Y && max.Y > rmin.Y, $"{at} lies under {name} ({rmin}..{rmax})");
            }
        }
    }

    /// <summary>
    /// Walks the holder and its children depth first. An inactive object yields nothing, and
    /// neither do its children, since ActiveInHierarchy is false for them too. The sequence is
    /// lazy, so bounds are read at the moment the caller loops over it.
    /// </summary>
    private static IEnumerable<Platform.Rendering.SpriteRenderer> BossSprites(Transform holder)
    {
        if (holder.SceneObject.ActiveInHierarchy && holder.SceneObject.GetComponent<Platform.Rendering.SpriteRenderer>() is { } sprite) yield return sprite;
        for (int i = 0; i < holder.ChildCount; i++)
            foreach (var s in BossSprites(holder.GetChild(i))) yield return s;
    }

    /// <summary>Every drawn interface element of the game screen (an image or a text under the canvas), as a world rectangle.</summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> DrawnInterface(GameRun run)
    {
        var found = new List<(string, Vector2, Vector2)>();
        void Walk(Transform t)
        {
            // An inactive parent hides everything below it, so the walk can stop here without
            // looking at the children.
            if (!t.SceneObject.ActiveInHierarchy) return;
            if (t.SceneObject.GetComponent<UIRect>() is { } rect && (t.SceneObject.GetComponent<UIImage>() is not null || t.SceneObject.GetComponent<UIText>() is not null))
            {
                var (min, max) = rect.ScreenRect;
                // The two corners of the screen rectangle are turned into world points so that
                // they can be compared directly with sprite bounds.
                Vector3 a = run.Camera.ScreenToWorldPoint(new Vector3(min, 0)), b = run.Camera.ScreenToWorldPoint(new Vector3(max, 0));
                found.Add((t.SceneObject.Name, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(run.World.Find(ObjectNames.Canvas)!.Transform);
        return found;
    }

    [Fact]
    public void The_gap_between_fans_shrinks_by_a_hundredth_and_cycles_between_0_8_and_0_6()
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        BosPlayer boss = run.WaitForFight();
        var gaps = new List<float> { boss.fireSpanTime };
        while (gaps.Count < 170)
        {
            // Only changes of the gap are recorded, so a step must never span two fans. The
            // shortest gap, 0.6 s, is twelve steps of 0.05 s, which leaves ample room.
            run.Test.Step(1, 0.05);
            if (boss.fireSpanTime != gaps[^1]) gaps.Add(boss.fireSpanTime);
        }

        Assert.Equal(2.0f, gaps[0]);
        Assert.Equal(1.99f, gaps[1], 4);
        // From 2.00, 140 steps of 0.01 lead to 0.60 at index 140. The next value jumps to 0.80,
        // and 21 values from 0.80 down to 0.60 fill indexes 141 to 161, so the second jump falls
        // on 162.
        Assert.Equal(0.60f, gaps[140], 4);
        Assert.Equal(0.8f, gaps[141]);
        for (int i = 0; i < 21; i++) Assert.Equal(0.80f - 0.01f * i, gaps[141 + i], 4);
        Assert.Equal(0.8f, gaps[162]);
        Assert.All(gaps, g => Assert.True(g >= 0.6f - 1e-4f));
    }

    [Theory]
    // frame length in seconds: the fans keep the times their gaps add up to, within one frame
    [InlineData(1.0 / 64)]
    [InlineData(0.05)]
    public void The_fans_keep_the_times_their_gaps_add_up_to(double frame)
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        BosPlayer boss = run.WaitForFight();
        var fans = new List<(double Time, float Gap)>();
        float gap = boss.fireSpanTime;
        double first = run.World.Time.Time;
        while (fans.Count < 60)
        {
            run.Test.Step(1, frame);
            // the gap changes right before each fan after the first
            if (boss.fireSpanTime != gap)
            {
                // The old value of gap is the one that has just run out, so each entry pairs a fan
                // with the wait before it. The first entry is therefore the second fan of the
                // fight, with the gap of 2.00.
                fans.Add((run.World.Time.Time, gap));
                gap = boss.fireSpanTime;
            }
        }
        // Each fan is measured against the first entry and not against the fan before it. A timer
        // that lost part of a frame at every fan would pass a check of neighbours, but here the
        // loss would add up over 59 gaps. Those run from 1.99 down to 1.41, about 100 s in all,
        // hence the floor of 90.
        double sum = 0, worst = 0;
        for (int i = 1; i < fans.Count; i++)
        {
            sum += fans[i].Gap;
            worst = Math.Max(worst, Math.Abs(fans[i].Time - fans[0].Time - sum));
        }
        Assert.True(sum > 90, $"the check covers {sum:F1} s of gaps from {first:F1} s");
        Assert.True(worst <= frame + 1e-4, $"a fan came {worst:F3} s away from its due time (frames of {frame:F3} s)");
    }

    /// <summary>
    /// What one defeat paid, together with the boss's values read right after it, when they are
    /// already set for its next appearance.
    /// </summary>
    private readonly record struct Defeat(string Boss, int Appearance, int Coins, double Score, string CoinLabel, string ScoreLabel,
        float NextHealth, float NextFireSpeed, float HpMax);

    [Fact]
    public void Each_defeat_pays_10_n_squared_coins_and_the_full_health_and_the_boss_comes_back_stronger()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = 1000);
        run.Untouchable();
        var defeats = new List<Defeat>();
        var bonusCoin = run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.BonusCoin)!.SceneObject.GetComponent<UIText>()!;
        var bonusScore = run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.BonusScore)!.SceneObject.GetComponent<UIText>()!;
        // Appearances are counted for each boss, so the loop ends once one of them has fallen for
        // the third time. That covers n = 1, 2 and 3, where the fire speed reaches its lower
        // limit.
        while (!defeats.Any(d => d.Appearance == 3))
        {
            BosPlayer boss = run.WaitForBoss();
            // Clearing the enemies keeps them out of the coins and score measured between here and
            // the fall.
            run.ClearEnemies();
            run.Step(); // a boss takes its health when it first starts
            Assert.Equal(boss.bossShowNums * boss.hpMax, boss.hpBar!.curHealth);
            Assert.Equal(boss.bossShowNums * boss.hpMax, boss.hpBar.maxHealth);
            int appearance = boss.bossShowNums, money = run.Data.Money;
            // timeCount grows with the time played as well as with bonuses. Taking elapseTime away
            // leaves the bonuses alone, so the difference before and after the fall is what the
            // boss paid, however long the fight took.
            double bonus = run.Timer.timeCount - run.Timer.elapseTime;
            run.StepUntil(() => boss.bossShowNums > appearance, 10, "the boss falls");
            defeats.Add(new Defeat(boss.Transform.Parent!.Name, appearance, run.Data.Money - money,
                run.Timer.timeCount - run.Timer.elapseTime - bonus, bonusCoin.Text, bonusScore.Text,
                boss.hpBar.maxHealth, boss.fireSpeed, boss.hpMax));
            Assert.False(run.Director.bossShow);
            Assert.True(run.Director.boolSpwanEnemy);
            Assert.False(boss.SceneObject.ActiveInHierarchy);
        }

        foreach (Defeat d in defeats)
        {
            int n = d.Appearance;
            // The second defeat pays 40 coins. The score label shows half the score, cut to a
            // whole number first and then divided as integers, so 75 would read +37. The fire
            // speed goes 1.5, 1.0 and then stays at 1.0, as 2.0 - 1.5 would fall below the limit.
            Assert.Equal(10 * n * n, d.Coins);
            Assert.Equal(n * d.HpMax, d.Score, 3);
            Assert.Equal("+" + 10 * n * n, d.CoinLabel);
            Assert.Equal("+" + (int)(n * d.HpMax) / 2, d.ScoreLabel);
            Assert.Equal((n + 1) * d.HpMax, d.NextHealth);
            Assert.Equal(Math.Max(1.0f, 2.0f - 0.5f * n), d.NextFireSpeed);
        }
    }

    [Fact]
    public void The_next_boss_is_due_20_s_after_a_defeat_and_enemies_resume_at_once()
    {
        using var run = new GameRun(record: d => d.PlanePower0!.PlaneAttack = 1000);
        run.Untouchable();
        run.WaitForBoss();
        run.StepUntil(() => !run.Director.bossShow, 10, "the boss falls");
        double fell = run.World.Time.Time;
        // The count is kept from the moment of the fall, so only enemies spawned during the 20 s
        // wait can make the last check pass.
        long spawned = run.Director.EnemiesSpawned;
        run.StepUntil(() => run.Director.bossShow, 21, "the next boss");
        Assert.InRange(run.World.Time.Time - fell, 19.99, 20.05);
        Assert.True(run.Director.EnemiesSpawned > spawned);
    }

    [Theory]
    // health left by a hit (from a boss of 100), whether it is a defeat
    [InlineData(1.0f, false)]
    [InlineData(0.99f, true)]
    [InlineData(0f, true)]
    public void A_boss_falls_below_one_health(float left, bool defeated)
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        BosPlayer boss = run.WaitForFight();
        // With a health of 100, a damage of 99 leaves exactly 1 and the boss stands, while 99.01
        // leaves 0.99 and it falls.
        boss.hpBar!.maxHealth = boss.hpBar.curHealth = 100f;
        Transform shot = run.Director.getMissle(0)!;
        // The shot spends its first step away from the boss, so that the damage set after that
        // step is the one that counts when it is moved onto the boss.
        shot.Position = new Vector3(-2.5f, -4f, 0);
        run.Step(); // its first start takes the plane's attack as damage
        shot.SceneObject.GetComponent<CsBullet>()!.damage = 100f - left;
        shot.Position = boss.Transform.Position;
        run.Step(3);
        Assert.Equal(defeated, boss.bossShowNums == 2);
        Assert.False(shot.SceneObject.ActiveSelf); // the bullet went back to its pool either way
        Assert.Single(PoolManager.Pools[TemplateNames.Explosion0].ActiveInstances());
    }

    [Fact]
    public void The_health_bar_shows_the_share_left_empty_below_one_and_never_more_than_full()
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        BosPlayer boss = run.WaitForFight();
        HealthBar bar = boss.hpBar!;
        // 30 of 60 shows half a bar, 0.5 is below one and shows none, and 500 is held at a full
        // bar. The bar follows its fields when the world steps, so each pair needs a step before
        // the scale is read.
        foreach (var (health, shown) in new[] { (30f, 30f / 60), (0.5f, 0f), (500f, 1f) })
        {
            bar.maxHealth = 60;
            bar.curHealth = health;
            run.Step();
            Assert.Equal(shown, bar.bar!.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void Touching_the_boss_body_kills_the_plane()
    {
        using var run = new GameRun();
        run.Untouchable();
        run.HoldFire();
        BosPlayer boss = run.WaitForFight();
        // The zero offset brings the collider back onto the plane; without it the plane could sit
        // on the boss and touch nothing.
        run.Plane.GetComponent<Platform.Physics.Collider2D>()!.Offset = Vector2.Zero;
        run.Plane.Transform.Position = boss.Transform.Position;
        run.StepUntil(() => run.Data.GetHeart() < 3, 1, "the touch");
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain check for
    /// values that are too low would let it through.
    /// </summary>
    [Theory]
    // attack and shot count of the plane's record: values that would never beat a boss read as the plane's defaults
    [InlineData(0f, 8)]
    [InlineData(-3f, 8)]
    [InlineData(float.NaN, 8)]
    [InlineData(0.0001f, 8)]
    [InlineData(1f, 1)]
    [InlineData(1f, 0)]
    [InlineData(0f, 0)]
    public void A_boss_can_always_be_beaten_whatever_the_record_says_of_the_guns(float attack, int shootNums)
    {
        using var run = new GameRun(record: d =>
        {
            d.PlanePower0!.PlaneAttack = attack;
            d.PlanePower0.ShootNums = shootNums;
        });
        run.Untouchable();
        BosPlayer boss = run.WaitForBoss();
        // The plane's own guns must do the work here, so the fire is not held, and a boss that
        // could not be beaten would run into the 30 s limit.
        run.StepUntil(() => boss.bossShowNums == 2, 30, "the boss falls to the default guns");
        Assert.True(run.Director.boolSpwanEnemy);
    }

    [Theory]
    // plane kind, stored attack, attack the bullets carry: a stored attack weaker than any the game files reads as
    // the plane's default, and one the game can file (an upgrade of any plane included) is kept
    [InlineData(0, 0.0001f, 1f)]
    [InlineData(1, 0.0001f, 20f)]
    [InlineData(2, 0.999f, 10f)]
    [InlineData(1, float.PositiveInfinity, 20f)]
    [InlineData(1, 1f, 1f)]
    [InlineData(0, 1.5f, 1.5f)]
    [InlineData(2, 12f, 12f)]
    public void A_stored_attack_is_read_as_the_planes_default_below_the_weakest_the_game_files(int kind, float stored, float read)
    {
        // The lower bound is the same for every kind of plane: 1 is kept for kind 1 although its
        // default is 20, while 0.999 for kind 2 gives way to its default of 10.
        Assert.Equal(read, PlaneDefaults.Attack(ContentCatalog.BuiltIn.Planes[kind], stored));
    }

    /// <summary>Puts the plane inside the boss's hit box where its guns stand above the boss's top edge (within the
    /// plane's band) and holds the pointer there.</summary>
    private static void ParkInside(GameRun run, PlayerController plane, BosPlayer boss)
    {
        var (_, max) = boss.GetComponent<Platform.Physics.Collider2D>()!.Bounds;
        // The spot is 0.3 below the boss's top edge, or at the plane's upper limit if that is
        // lower. The pointer is held there as well, because the plane would otherwise be free to
        // steer away from it.
        var spot = new Vector2(boss.Transform.Position.X, MathF.Min(PlayerController.TopLimit, max.Y - 0.3f));
        plane.Transform.Position = new Vector3(spot, 0);
        run.HoldAt(spot);
    }

    [Fact]
    public void A_plane_that_continues_inside_the_boss_finds_no_safe_spot_there()
    {
        using var run = new GameRun();
        run.HoldFire();
        run.Untouchable();
        BosPlayer boss = run.WaitForFight();
        run.ClearEnemies();
        PlayerController plane = run.Plane;
        plane.GetComponent<Platform.Physics.Collider2D>()!.Offset = Vector2.Zero;
        ParkInside(run, plane, boss);
        // The first touch takes the hearts from 3 to 2. Waiting for the panel and for time to
        // stand still makes sure the run has really stopped before it is continued.
        run.StepUntil(() => run.ResultPanel.ActiveSelf && run.World.Time.TimeScale == 0f, 10, "the touch opens the result panel");
        Assert.Equal(2, run.Data.GetHeart());

        run.Menu.restartGame(); // the finger stays where the boss is
        run.StepUntil(() => run.Data.GetHeart() < 2, 5, "staying in the boss, or steering back into it, is a new touch");
    }

    [Fact]
    public void The_guns_of_a_plane_inside_the_boss_hurt_it()
    {
        using var run = new GameRun();
        run.Untouchable();
        BosPlayer boss = run.WaitForFight();
        run.ClearEnemies();
        // The plane takes no part in contacts as the plane (no death), but still overlaps the boss and fires.
        PlayerController plane = run.Plane;
        plane.GetComponent<Platform.Physics.Collider2D>()!.Offset = Vector2.Zero;
        plane.SceneObject.Tag = "Untagged";
        ParkInside(run, plane, boss);
        run.StepSeconds(1); // the shots fired from below have gone
        // Health is read only after the earlier shots are gone, so a later drop can come only from
        // shots fired inside the boss.
        float health = boss.hpBar!.curHealth;
        run.StepUntil(() => boss.hpBar.curHealth < health, 3, "a volley from inside the boss hurts it");
    }

    [Theory]
    // where the plane's box stands against the boss's, in units of the plane's own box from the overlap: a plane
    // inside goes below the boss by the margin; one that only shares its column or its row, or just touches its
    // bottom edge, stays; the lowest place the plane may take bounds the move
    [InlineData("inside", true)]
    [InlineData("overlapping the bottom edge", true)]
    [InlineData("below, in the same column", false)]
    [InlineData("touching the bottom edge", false)]
    [InlineData("beside, in the same row", false)]
    [InlineData("inside, with the lowest place close by", true)]
    public void A_continuing_plane_is_put_clear_below_the_boss_by_its_margin_and_only_when_inside(string where, bool moved)
    {
        using var run = new GameRun();
        run.HoldFire();
        run.Untouchable();
        BosPlayer boss = run.WaitForFight();
        var bossBox = boss.GetComponent<Platform.Physics.Collider2D>()!;
        var planeBox = run.Plane.GetComponent<Platform.Physics.Collider2D>()!;
        planeBox.Offset = Vector2.Zero;
        Transform plane = run.Plane.Transform;
        var (bossMin, bossMax) = bossBox.Bounds;
        plane.Position = Vector3.Zero;
        var (pMin, pMax) = planeBox.Bounds;
        // Only the size of the plane's box is used, to build each place from the boss's edges.
        // With the boss's bottom at 2 and a half height of 0.5, a centre at 1.5 just touches, 1.0
        // is clear below, and 2 overlaps.
        Vector2 half = (pMax - pMin) / 2, centre = (bossMin + bossMax) / 2;
        Vector2 at = where switch
        {
            "overlapping the bottom edge" => new(centre.X, bossMin.Y),
            "below, in the same column" => new(centre.X, bossMin.Y - half.Y - 0.5f),
            "touching the bottom edge" => new(centre.X, bossMin.Y - half.Y),
            "beside, in the same row" => new(bossMax.X + half.X + 0.5f, centre.Y),
            _ => centre,
        };
        plane.Position = new Vector3(at, 0);
        // The close bound lies 0.1 under the boss's bottom edge, too near for the plane to get
        // fully clear, so the bound decides where it ends. At -100 the bound is out of reach and
        // the margin decides.
        float lowest = where == "inside, with the lowest place close by" ? bossMin.Y - 0.1f : -100f;

        boss.PlaceClear(planeBox, lowest);

        Vector3 now = plane.Position;
        Assert.Equal(at.X, now.X, 4);
        if (!moved)
        {
            Assert.Equal(at.Y, now.Y, 4);
            return;
        }
        // The box is read again after the move. With the bound in force the plane's position is
        // compared with it; otherwise the top of the box must stand ClearMargin below the boss.
        var (_, top) = planeBox.Bounds;
        if (lowest > -100f) Assert.Equal(lowest, now.Y, 4);
        else Assert.Equal(bossMin.Y - BosPlayer.ClearMargin, top.Y, 4);
    }
}
