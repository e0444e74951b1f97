using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>
/// A run of the real game scene, headless: the menu stand-in is loaded first (as a player would pass it), the record
/// is completed as the start-up sequence completes a first run, then "scene02" loads and the frames are stepped with
/// scripted input through the engine clock.
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(int seed = 1, string plane = "plane1", int width = 1080, int height = 1920, Action<GameData>? record = null,
        ContentCatalog? catalog = null, Platform.Storage.PreferenceStore? preferences = null)
    {
        Test = new TestWorld(preferences, width: width, height: height, adverts: Adverts);
        if (catalog is not null) ContentCatalog.Use(World, catalog);
        World.Random.Reseed(seed);
        World.Scenes.Load(SceneNames.Menu);
        Test.Step();
        GameDataManage data = GameDataManage.GetInstance()!;
        FirstRunRecord(data.gameData);
        // The store chooses only a plane the player owns; the placement flies the first plane otherwise.
        OwnPlane(data.gameData, plane, catalog ?? ContentCatalog.BuiltIn);
        record?.Invoke(data.gameData);
        data.SetString(PlayerManager.CurrentPlaneKey, plane);
        data.saveGameData();
        World.Scenes.Load(SceneNames.Game);
        Test.Step();
    }

    public TestWorld Test { get; }
    public ScriptedAdverts Adverts { get; } = new();
    public GameWorld World => Test.World;
    public SpawnManager Director => SpawnManager.Instance!;
    public Elapsed Timer => Elapsed.GetInstance()!;
    public GameData Data => GameDataManage.GetInstance()!.gameData;
    public PlayerController Plane => PlayerController.GetPlayerObject()!.GetComponent<PlayerController>()!;
    public MenuScript Menu => World.Find(ObjectNames.GameMenu)!.GetComponent<MenuScript>()!;
    public Camera Camera => World.MainCamera!;
    public TemplatePool EnemyPool => PoolManager.Pools[TemplateNames.Enemy];

    /// <summary>What the start-up sequence fills on a first run: scores, the three default planes, box weights, hearts.</summary>
    public static void FirstRunRecord(GameData d)
    {
        d.Score = "0.00";
        d.BestScore = "0.00";
        d.PlanePower0 = new PlaneAbility("plane1", "Y", 3, 1, 8, 0.5f);
        d.PlanePower1 = new PlaneAbility("plane2", "N", 4, 20, 2, 5);
        d.PlanePower2 = new PlaneAbility("plane3", "N", 5, 10, 6, 2);
        d.WoodBoxRand = 40;
        d.SilverBoxRand = 10;
        d.GoldBoxRand = 2;
        d.SetHeart(3);
    }

    private static void OwnPlane(GameData d, string plane, ContentCatalog catalog)
    {
        PlaneAbility? owned = d.PlaneOf(catalog, plane);
        if (owned is not null && owned.BuyYn != "Y") owned.BuyYn = "Y";
    }

    public void Step(int frames = 1) => Test.Step(frames);
    public void StepSeconds(double seconds) => Test.StepSeconds(seconds);

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds, string what)
    {
        int frames = (int)Math.Ceiling(maxSeconds / TestWorld.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Test.Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s: {what}");
    }

    /// <summary>Holds the pointer at a world point (converted to the screen point over it) for the following frames.</summary>
    public void HoldAt(Vector2 worldPoint)
    {
        Vector3 screen = Camera.WorldToScreenPoint(new Vector3(worldPoint, 0));
        Test.Input = new InputSnapshot(true, new Vector2(screen.X, screen.Y), Keys.None);
    }

    /// <summary>Holds the pointer at a screen point (pixels, origin bottom-left).</summary>
    public void HoldAtScreen(Vector2 screenPoint) => Test.Input = new InputSnapshot(true, screenPoint, Keys.None);

    public void Release() => Test.Input = InputSnapshot.None;

    /// <summary>Clicks a control as the pointer would: pressed over its centre in one frame, released in the next.</summary>
    public void Click(string name)
    {
        SceneObject target = World.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active control \"{name}\".");
        var (min, max) = target.GetComponent<Platform.UI.UIRect>()!.ScreenRect;
        Vector2 centre = (min + max) / 2;
        Test.Input = new InputSnapshot(true, centre, Keys.None);
        Test.Step();
        Test.Input = new InputSnapshot(false, centre, Keys.None);
        Test.Step();
        Test.Input = InputSnapshot.None;
    }

    /// <summary>Moves the plane's one collider far off, so nothing touches it (the run goes on; boxes are not caught).</summary>
    public void Untouchable() => Plane.GetComponent<Platform.Physics.Collider2D>()!.Offset = new Vector2(1000, 1000);

    /// <summary>The plane's guns stay silent (a boss stays for as long as a check needs it).</summary>
    public void HoldFire() => Plane.fire1 = Plane.fire2 = null;

    /// <summary>The weakest attack a plane can have: the bullets fly and hit, and a boss outlasts a check of a few
    /// seconds (the first boss takes about six at the most shots a volley).</summary>
    public const float NoHarm = PlaneDefaults.WeakestAttack;

    /// <summary>No boss comes (the call 20 s after the start is cancelled).</summary>
    public void NoBoss() => Director.CancelCall(SpawnManager.BossCall);

    /// <summary>Nothing else comes to the plane: no boss and no enemy stream (boxes still fall).</summary>
    public void Quiet()
    {
        NoBoss();
        Director.boolSpwanEnemy = false;
    }

    /// <summary>Takes an enemy from its pool and puts it on the plane: the next fixed step brings the touch.</summary>
    public Transform EnemyOnPlane()
    {
        Transform enemy = PoolManager.Pop(Director.enemy[0])!;
        enemy.Position = PlayerController.GetPlayerObject()!.Transform.Position;
        return enemy;
    }

    public SceneObject ResultPanel => World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.RestartPanel)!.SceneObject;

    /// <summary>An enemy touches the plane; steps until the result panel stands open (the blink takes about 1.2 s of real time).</summary>
    public void DieAndWaitForPanel()
    {
        int hearts = Data.GetHeart();
        EnemyOnPlane();
        StepUntil(() => Data.GetHeart() < hearts, 1, "the touch costs a heart");
        StepUntil(() => ResultPanel.ActiveSelf && World.Time.TimeScale == 0f, 3, "the result panel opens");
    }

    /// <summary>The boss on screen, or null.</summary>
    public BosPlayer? Boss => World.FindAll<BosPlayer>() is { Count: > 0 } bosses ? bosses[0] : null;

    /// <summary>Steps until a boss has entered and begun to fight (it is called 20 s after the start).</summary>
    public BosPlayer WaitForFight(double maxSeconds = 40)
    {
        StepUntil(() => Boss is { moveAvail: BosPlayer.Fighting }, maxSeconds, "a boss enters and fights");
        return Boss!;
    }

    /// <summary>Steps until a boss is on screen (it may fall before it has finished entering).</summary>
    public BosPlayer WaitForBoss(double maxSeconds = 40)
    {
        StepUntil(() => Director.bossShow && Boss is not null, maxSeconds, "a boss comes");
        return Boss!;
    }

    /// <summary>Returns every enemy on screen to its pool (as a continue does).</summary>
    public void ClearEnemies()
    {
        foreach (SceneObject enemy in World.FindAllWithTag(Tags.ENEMY)) enemy.SendMessage(EnemyMessages.Return);
    }

    /// <summary>The live enemies (active, tagged "ENEMY").</summary>
    public int LiveEnemies => World.FindAllWithTag(Tags.ENEMY).Length;

    public void Dispose() => Test.Dispose();
}
