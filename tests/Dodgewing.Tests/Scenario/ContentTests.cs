/*
 * Loads the game scene through a fresh game run in each test and compares its objects with what
 * the gameplay components rely on: names, tags, collider counts, parents and starting state.
 * Pooled templates are examined through an instance still waiting in its pool, so nothing has to
 * be spawned first. The last tests set explosions and bonus labels going and step the world to
 * check their timing, size and screen position.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>What the components find in the game scene's content, and the templates' make-up.</summary>
public class ContentTests
{
    [Theory]
    // an object that components look up by name (a path descends from an active object)
    [InlineData(ObjectNames.Canvas)]
    [InlineData(ObjectNames.Canvas + "/" + ObjectNames.CoinText)]
    [InlineData(ObjectNames.Canvas + "/" + ObjectNames.Time)]
    [InlineData(ObjectNames.Canvas + "/" + ObjectNames.Toggle)]
    [InlineData(ObjectNames.Coin)]
    [InlineData(ObjectNames.BossPoint)]
    [InlineData(ObjectNames.PoolManage)]
    [InlineData(ObjectNames.GameManage)]
    [InlineData(ObjectNames.NimboAds)]
    [InlineData(ObjectNames.PlayerManager)]
    public void The_game_scene_holds_every_object_found_by_name(string path)
    {
        using var run = new GameRun();
        Assert.NotNull(run.World.Find(path));
    }

    [Fact]
    public void The_result_panel_and_the_bonus_labels_wait_inactive_under_the_canvas()
    {
        using var run = new GameRun();
        Transform canvas = run.World.Find(ObjectNames.Canvas)!.Transform;
        // Searched from the canvas's transform because the panel is inactive at this point, and
        // this search reaches inactive children as well.
        Transform panel = canvas.Find(ObjectNames.RestartPanel)!;
        Assert.False(panel.SceneObject.ActiveSelf);
        foreach (string part in new[] { ObjectNames.Heart1, ObjectNames.Heart2, ObjectNames.Heart3, ObjectNames.ViewAds, ObjectNames.RestartButton, ObjectNames.HomeButton })
            Assert.NotNull(panel.Find(part));
        foreach (string label in new[] { ObjectNames.BonusCoin, ObjectNames.BonusScore })
        {
            Transform t = canvas.Find(label)!;
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.NotNull(t.SceneObject.GetComponent<BonusScore>()!.value);
        }
        // The director has to hold these very labels, since a second label of the same name would
        // be shown somewhere other than under this canvas.
        Assert.Same(canvas.Find(ObjectNames.BonusCoin)!.SceneObject, run.Director.bonusCoin);
        Assert.Same(canvas.Find(ObjectNames.BonusScore)!.SceneObject, run.Director.bonusScore);
    }

    /// <summary>
    /// Counts over the whole tree, inactive children included, so a second collider on a disabled
    /// child still shows up in the total.
    /// </summary>
    private static int Colliders(SceneObject root) => root.GetComponentsInChildren<Collider2D>(includeInactive: true).Count;

    [Theory]
    // a template, its tag, whether it carries one trigger collider (so one touch is one heart or one hit)
    [InlineData(TemplateNames.Enemy, Tags.ENEMY, 1)]
    [InlineData(TemplateNames.BoxWood, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.BoxSilver, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.BoxGold, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.Bullet0, Tags.WEAPON, 1)]
    [InlineData(TemplateNames.Bullet1, Tags.WEAPON, 1)]
    [InlineData(TemplateNames.Bullet2, Tags.WEAPON, 1)]
    [InlineData(TemplateNames.Boss1, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.Boss2, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.Boss3, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.BossBullet, SceneObject.Untagged, 1)]
    [InlineData(TemplateNames.Explosion0, SceneObject.Untagged, 0)]
    [InlineData(TemplateNames.Explosion1, SceneObject.Untagged, 0)]
    public void Each_pooled_template_has_its_tag_and_one_collider(string template, string tag, int colliders)
    {
        using var run = new GameRun();
        // Relies on the pool holding at least one waiting instance as soon as the scene is loaded;
        // with an empty pool the index throws and the test fails here.
        SceneObject instance = PoolManager.Pools[template].InactiveInstances()[0].SceneObject;
        Assert.Equal(tag, instance.Tag);
        Assert.Equal(colliders, Colliders(instance));
    }

    [Theory]
    // plane, the gun sound of both guns
    [InlineData("plane1", AssetNames.Clips.Gun0)]
    [InlineData("plane2", AssetNames.Clips.Gun1)]
    [InlineData("plane3", AssetNames.Clips.Gun2)]
    public void Each_plane_has_one_collider_a_kinematic_body_and_two_guns_of_its_kind(string plane, string gunClip)
    {
        using var run = new GameRun(plane: plane);
        SceneObject placed = PlayerController.GetPlayerObject()!;
        Assert.Equal((plane, Tags.Player, 1), (placed.Name, placed.Tag, Colliders(placed)));
        Assert.Equal(BodyKind.Kinematic, placed.GetComponent<Body2D>()!.Kind);
        PlayerController controller = placed.GetComponent<PlayerController>()!;
        // Both guns must name the plane that carries them, and the last assertion makes sure they
        // are two guns and not one referenced twice.
        Assert.Equal((plane, plane), (controller.fire1!.planeName, controller.fire2!.planeName));
        Assert.Equal((gunClip, gunClip), (controller.fire1.gunSound!.Name, controller.fire2.gunSound!.Name));
        Assert.True(controller.fire1.Transform.IsChildOf(placed.Transform));
        Assert.NotSame(controller.fire1, controller.fire2);
    }

    [Fact]
    public void An_unknown_stored_plane_places_the_first_plane()
    {
        // No row has this name, so the scene has to fall back to the first plane instead of
        // starting without one.
        using var run = new GameRun(plane: "plane9");
        Assert.Equal(TemplateNames.Plane1, PlayerController.GetPlayerObject()!.Name);
    }

    [Fact]
    public void A_boss_is_a_holder_with_the_body_and_a_child_boss_with_its_parts_and_a_bar_that_shrinks_to_the_left()
    {
        using var run = new GameRun();
        foreach (string name in new[] { TemplateNames.Boss1, TemplateNames.Boss2, TemplateNames.Boss3 })
        {
            // The pool hands out the holder, not the boss: the body is on the holder, while the
            // boss component and its collider are on the child.
            Transform holder = PoolManager.Pools[name].InactiveInstances()[0];
            Assert.NotNull(holder.SceneObject.GetComponent<Body2D>());
            BosPlayer boss = holder.Find(ObjectNames.BossBody)!.SceneObject.GetComponent<BosPlayer>()!;
            Assert.NotNull(boss.GetComponent<Collider2D>());
            Assert.True(boss.shootPoint!.IsChildOf(boss.Transform));
            Assert.True(boss.hpBar!.Transform.IsChildOf(holder));
            Assert.True(boss.hpMax > 0);
            // A pivot at x = 0 keeps the left edge in place when the bar is scaled: at half width
            // the right half disappears and the left end stays where it was.
            Assert.Equal(new Vector2(0, 0.5f), boss.hpBar.bar!.GetComponent<SpriteRenderer>()!.Pivot);
            // The number is an index into the director's list of boss bullets, so it has to stay
            // below the list's count.
            Assert.InRange(boss.fireNumber, 0, run.Director.bossBullet.Count - 1);
        }
    }

    [Fact]
    public void An_explosion_plays_then_goes_back_to_its_pool()
    {
        using var run = new GameRun();
        run.Quiet();
        Transform blast = run.Director.GetExplosion(TemplateNames.Explosion0)!;
        // One step lets the animation begin before the starting scale and alpha are read.
        run.Step();
        SpriteRenderer sprite = blast.SceneObject.GetComponent<SpriteRenderer>()!;
        float scale = blast.LocalScale.X, alpha = sprite.Color.A;
        run.StepSeconds(0.2);
        Assert.True(blast.LocalScale.X > scale);
        Assert.True(sprite.Color.A < alpha);
        // Together with the 0.2 s above, half a second has passed since the first step, by which
        // time the explosion must have returned itself to the pool.
        run.StepSeconds(0.3);
        Assert.True(PoolManager.Pools[TemplateNames.Explosion0].IsInPool(blast));
        // This compares references, not just text: the instance has to carry the constant's own
        // string object.
        Assert.Same(PoolManager.Pools[TemplateNames.Explosion1].InactiveInstances()[0].SceneObject.Name, TemplateNames.Explosion1);
    }

    [Theory]
    // screen height: the score label stands 45 pixels of a 1920-pixel screen below the coin label
    [InlineData(1080, 1920, 45f)]
    [InlineData(540, 960, 22.5f)]
    public void The_bonus_labels_stand_at_the_given_screen_point_and_read_plus_the_amount(int width, int height, float drop)
    {
        using var run = new GameRun(width: width, height: height);
        SceneObject coin = run.Director.bonusCoin!, score = run.Director.bonusScore!;
        // Both labels get the same point, so any difference between their positions comes from the
        // score label's drop. The depth of 10 plays no part in the comparison, which keeps only x
        // and y.
        var at = new Vector3(300, 800, 10);
        coin.GetComponent<BonusScore>()!.ShowBonusCoin(coin, at, 200);
        score.GetComponent<BonusScore>()!.ShowBonusScore(score, at, 30);

        Assert.Equal(new Vector2(300, 800), Flat(ScreenPoints.Of(coin)));
        Assert.Equal(new Vector2(300, 800 - drop), Flat(ScreenPoints.Of(score)));
        Assert.Equal(("+200", "+30"), (coin.GetComponent<UIText>()!.Text, score.GetComponent<UIText>()!.Text));

        // Rounding to two decimals absorbs the float error of converting to and from screen
        // points.
        static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
    }

    [Fact]
    public void A_label_grows_from_12_to_40_and_hides_about_1_05_s_after_its_last_show()
    {
        using var run = new GameRun();
        SceneObject coin = run.Director.bonusCoin!;
        BonusScore label = coin.GetComponent<BonusScore>()!;
        label.ShowBonusCoin(coin, new Vector3(300, 800, 0), 50);
        // Checked before any step, so the show itself has to set the starting size.
        Assert.Equal(12f, label.value!.FontSize);
        run.StepSeconds(0.5);
        // Shown again while the first show is still running. If the first countdown were kept, the
        // label would hide about 0.55 s from here, well short of the 1.04 s required below.
        label.ShowBonusCoin(coin, new Vector3(500, 900, 0), 60);
        double shown = run.World.Time.Time;
        float largest = 0;
        run.StepUntil(() =>
        {
            // The size is sampled inside the condition because the label is only at its largest
            // before it hides, and the wait would otherwise step past it.
            largest = MathF.Max(largest, label.value.FontSize);
            return !coin.ActiveSelf;
        }, 2, "the label hides");
        Assert.InRange(run.World.Time.Time - shown, 1.04, 1.1);
        // An exact match: the growth has to reach 40 and stop there without overshooting.
        Assert.Equal(40f, largest);
    }
}
