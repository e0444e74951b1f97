/*
 * Builds a catalog of the built-in content plus one plane row and one boss row, and checks that
 * the added rows behave through the store, the plane, the boss calls and the run digest. The store
 * test installs the catalog in a bare world before it loads the menu, while the others hand it to
 * the game run. Boss tests ask the director for a boss by message, read the one on screen, and put
 * it back before the next call.
 */
using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>Content added as catalog rows alone: a fourth plane and a fourth boss of the existing behaviour, with
/// no art of their own (headless worlds draw nothing), sold, flown, drawn and fought like the built-in ones.</summary>
public class CatalogRowTests
{
    /// <summary>
    /// Several tests below state this row's numbers as literals, so a change here has to be carried
    /// over: the price of 20000 and the upgrade price of 2500 stand on the buttons, and speed 6,
    /// attack 3 and 4 shots make the ability text.
    /// </summary>
    private static readonly PlaneRow Comet = new("plane4", "Comet", "plane4",
        "Bullet3", "bullet3", new Vector2(0.2f, 0.48f), TemplateNames.Explosion1, AssetNames.Clips.Gun1,
        Speed: 6, Attack: 3, ShootNums: 4, UpgradeStep: 3, Price: 20000, UpgradePrice: 2500);

    private static readonly BossRow Raider = new("Boss4", "boss4", HpMax: 40, FirePattern: 0, BossBehaviour.FollowAndFan);

    private static ContentCatalog WithRows() => ContentCatalog.BuiltIn.With([Comet], [Raider]);

    [Fact]
    public void A_fourth_plane_row_is_sold_at_its_price_filed_beside_the_record_and_chosen()
    {
        using var t = new TestWorld();
        ContentCatalog catalog = WithRows();
        ContentCatalog.Use(t.World, catalog);
        MenuScene menu = MenuScene.Load(t);
        menu.Data.Money = 25000;
        menu.OpenStore();

        PlaneBuy entry = menu.Plane(Comet.Name);
        Assert.Equal(("Buy 20000", "Upgrade 2500"), (entry.buyBtn!.Label!.Text, entry.upgradeBtn!.Label!.Text));
        // Speed, attack, then attack times the number of shots: 3 * 4 = 12.
        Assert.Equal("6\n3\n12", entry.ability!.SceneObject.GetComponent<Platform.UI.UIText>()!.Text);
        entry.SelectPlane(); // buys
        entry.SelectPlane(); // chooses, and files the record

        // 25000 less the price of 20000: the second selection costs nothing, since the plane is
        // already owned.
        Assert.Equal(5000, menu.Data.Money);
        Assert.Equal(Comet.Name, menu.FiledString(PlayerManager.CurrentPlaneKey));
        PlaneAbility filed = menu.Filed()!.PlaneOf(catalog, Comet.Name)!;
        Assert.Equal((Comet.Name, PlaneAbility.Yes, 3f), (filed.PlaneName, filed.BuyYn, filed.PlaneAttack));
        // The saved document keeps its three plane members: the fourth is filed beside it.
        Assert.DoesNotContain(Comet.Name, GameDataStorage.ToDocument(menu.Data));
    }

    [Fact]
    public void A_fourth_plane_row_flies_at_its_speed_and_its_bullets_hurt_the_boss_by_its_attack()
    {
        using var run = new GameRun(plane: Comet.Name, catalog: WithRows());
        run.Untouchable();
        PlayerController plane = run.Plane;
        Assert.Equal((Comet.Name, Comet.Speed), (plane.Name, plane.moveSpeed));

        BosPlayer boss = run.WaitForFight();
        float before = boss.hpBar!.curHealth;
        run.StepUntil(() => PoolManager.Pools[Comet.Bullet].ActiveInstances().Count > 0, 2, "the plane fires its own bullets");
        CsBullet shot = PoolManager.Pools[Comet.Bullet].ActiveInstances()[0].SceneObject.GetComponent<CsBullet>()!;
        Assert.Equal((Comet.Attack, Comet.Name), (shot.damage, shot.Plane!.Name));
        run.StepUntil(() => boss.hpBar.curHealth < before, 3, "a bullet hits the boss");
        // More than one bullet may land before the condition is checked, so the loss is only
        // required to be a whole multiple of the attack: 3 or 6 passes, 4 does not.
        Assert.Equal(0f, (before - boss.hpBar.curHealth) % Comet.Attack);
    }

    [Fact]
    public void Every_boss_row_is_called_about_as_often_as_the_others()
    {
        using var run = new GameRun(catalog: WithRows());
        run.Untouchable();
        run.HoldFire();
        run.NoBoss();
        var calls = new Dictionary<string, int>();
        // With four rows drawn evenly, 400 calls give about 100 each, with a standard deviation
        // near 8.7. The band of 60 to 140 is therefore more than four deviations wide on either
        // side, which tells a skewed draw from ordinary chance.
        for (int i = 0; i < 400; i++)
        {
            run.Director.SceneObject.SendMessage(SpawnManager.BossCall);
            // The boss component sits on a child, and its parent, the holder, carries the template
            // name and is what the pool takes back.
            Transform holder = run.Director.bossOnScreen!.Transform.Parent!;
            calls[holder.Name] = calls.GetValueOrDefault(holder.Name) + 1;
            PoolManager.Push(holder);
            run.Director.BossDie();
            run.NoBoss();
        }

        // The keys are sorted, so the expected names have to be listed in sorted order too. A row
        // that never came up would be missing here.
        Assert.Equal([TemplateNames.Boss1, TemplateNames.Boss2, TemplateNames.Boss3, Raider.Name], calls.Keys.Order());
        Assert.All(calls.Values, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void A_boss_row_of_the_existing_behaviour_enters_fights_and_falls_to_the_plane()
    {
        using var run = new GameRun(catalog: WithRows());
        run.Untouchable();
        run.NoBoss();
        BosPlayer raider = CallUntil(run, Raider.Name);
        Assert.Equal(Raider.HpMax, raider.hpMax);

        run.WaitForFight();
        // Read once the fight has begun, so that coins earned earlier do not count towards the
        // reward.
        int coins = run.Data.Money;
        run.StepUntil(() => !run.Director.bossShow, 30, "the plane shoots the new boss down");
        Assert.True(run.Data.Money > coins, "its defeat pays like any boss's");
    }

    [Fact]
    public void The_run_check_follows_a_boss_row_added_to_the_catalog()
    {
        using var run = new GameRun(catalog: WithRows());
        run.Untouchable();
        run.HoldFire();
        run.NoBoss();
        BosPlayer raider = CallUntil(run, Raider.Name);
        var digest = new Dodgewing.Replay.RunDigest();
        ulong before = digest.Of(run.World);
        // No step runs between the two digests, so only this move of the holder can make them
        // differ.
        raider.Transform.Parent!.Position += new Vector3(0.5f, 0, 0);
        Assert.NotEqual(before, digest.Of(run.World));
    }

    /// <summary>Calls bosses until one of that template comes (each call draws among all boss rows), putting the
    /// others back.</summary>
    private static BosPlayer CallUntil(GameRun run, string template)
    {
        // With four even rows, the chance that one stays away for 200 calls is 0.75 to the power
        // 200, about 1 in 10^25, so reaching the throw points to a row that is not being called.
        for (int i = 0; i < 200; i++)
        {
            run.Director.SceneObject.SendMessage(SpawnManager.BossCall);
            BosPlayer called = run.Director.bossOnScreen!;
            // Returns before the clean-up below, so the caller gets the boss still on screen and
            // ready to fight.
            if (called.Transform.Parent!.Name == template) return called;
            PoolManager.Push(called.Transform.Parent);
            run.Director.BossDie();
            run.NoBoss();
        }
        throw new Xunit.Sdk.XunitException($"no {template} in 200 boss calls");
    }
}
