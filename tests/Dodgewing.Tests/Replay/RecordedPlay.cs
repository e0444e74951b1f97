using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Dodgewing.Tests.Scenario;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>
/// A live world as the desktop runs it, headless: every frame goes through the run recording's hooks around the
/// engine's step, the menu stand-in comes first, and the game scene is played with scripted input only (nothing
/// reaches into the scene but the pointer), so that its replay must reproduce it.
/// </summary>
public sealed class RecordedPlay : IDisposable
{
    private readonly RunRecording _recording;
    private readonly int _seed;

    public RecordedPlay(int seed, string plane = "plane1", int width = 1080, int height = 1920, Action<GameData>? record = null,
        ReplayBuild? build = null, string ticket = "")
    {
        _seed = seed;
        _recording = new RunRecording(build ?? Build, () => new RunSeed(_seed, ticket), run => Runs.Add(run));
        Test = new TestWorld(width: width, height: height, adverts: _recording.WrapAdverts(Adverts));
        World.Scenes.Load(SceneNames.Menu);
        Frame(TestWorld.FrameSeconds, InputSnapshot.None);
        GameDataManage data = GameDataManage.GetInstance()!;
        GameRun.FirstRunRecord(data.gameData);
        if (plane == "plane2") data.gameData.PlanePower1!.BuyYn = "Y";
        record?.Invoke(data.gameData);
        data.SetString(Dodgewing.Gameplay.PlayerManager.CurrentPlaneKey, plane);
        data.saveGameData();
        World.Scenes.Load(SceneNames.Game);
    }

    public static ReplayBuild Build => ReplayBuilds.Current(ShippedSettings.Offline);

    public TestWorld Test { get; }
    public ScriptedAdverts Adverts { get; } = new();
    public GameWorld World => Test.World;
    public List<RecordedRun> Runs { get; } = new();
    public bool IsRecording => _recording.IsRecording;
    /// <summary>The hooks themselves, for a test that calls them alone.</summary>
    public RunRecording Recording => _recording;
    public double Seconds { get; private set; }

    /// <summary>One frame of the live game: recorded, stepped, checked.</summary>
    public void Frame(double seconds, in InputSnapshot input)
    {
        _recording.BeforeStep(World, seconds, input);
        World.Step(seconds, input);
        _recording.AfterStep(World);
        Seconds += seconds;
    }

    /// <summary>Home: the menu replaces the game scene, which ends the run.</summary>
    public RecordedRun Leave()
    {
        World.Scenes.Load(SceneNames.Menu);
        Frame(TestWorld.FrameSeconds, InputSnapshot.None);
        return Runs[^1];
    }

    /// <summary>The window closes in the middle of the run.</summary>
    public RecordedRun Close()
    {
        _recording.Finish(World);
        World.Close();
        return Runs[^1];
    }

    /// <summary>The centre of an active control in screen pixels, or null.</summary>
    public Vector2? Centre(string name)
    {
        SceneObject? target = World.Find(name);
        if (target?.GetComponent<UIRect>() is not { } rect) return null;
        var (min, max) = rect.ScreenRect;
        return (min + max) / 2;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>
/// A player made of a script: steers in a sweep over the lower screen with frames of uneven length, and when the
/// result panel stands open, continues while hearts are left, else watches the advert first. It reacts only through
/// the pointer, as a person would.
/// </summary>
public sealed class ScriptedPlayer(RecordedPlay play)
{
    private static readonly double[] FrameTimes = [1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 30.0, 1 / 64.0, 1 / 60.0, 0.021];
    private int _frame;
    private Vector2? _release;

    public int Deaths { get; private set; }
    public int Continues { get; private set; }
    public int Adverts { get; private set; }
    public bool SawBossFight { get; private set; }

    public void Play(double seconds)
    {
        double until = play.Seconds + seconds;
        int hearts = Hearts;
        while (play.Seconds < until)
        {
            double dt = FrameTimes[_frame++ % FrameTimes.Length];
            play.Frame(dt, NextInput());
            if (Hearts < hearts) Deaths++;
            hearts = Hearts;
            if (Dodgewing.Gameplay.SpawnManager.Instance is { bossShow: true }) SawBossFight = true;
        }
    }

    private static int Hearts => GameDataManage.GetInstance()?.gameData.GetHeart() ?? 0;

    private InputSnapshot NextInput()
    {
        if (_release is { } at)
        {
            _release = null;
            return new InputSnapshot(false, at, Keys.None);
        }
        bool panelOpen = play.World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.RestartPanel)?.SceneObject.ActiveSelf == true
            && play.World.Time.TimeScale == 0f;
        if (panelOpen)
        {
            string control = Hearts > 0 ? ObjectNames.RestartButton : ObjectNames.ViewAds;
            if (play.Centre(control) is { } centre)
            {
                if (control == ObjectNames.RestartButton) Continues++;
                else Adverts++;
                _release = centre;
                return new InputSnapshot(true, centre, Keys.None);
            }
        }
        double t = play.Seconds;
        int w = play.World.Screen.Width, h = play.World.Screen.Height;
        var p = new Vector2((float)(w * (0.5 + 0.35 * Math.Sin(t * 0.7))), (float)(h * (0.22 + 0.06 * Math.Sin(t * 1.3))));
        return new InputSnapshot(true, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), Keys.None);
    }
}
