/*
 * Drives a whole run, or the menu, with scripted input and checks when play pauses and when it
 * resumes. Each test brings the run to a starting state, sends one input through Press, Focus or a
 * click, then reads the pause switch, the cover over the canvas and the time scale or play phase.
 * Input lives on the TestWorld and takes effect only when a frame is stepped, so the helpers set a
 * snapshot first and step afterwards.
 */
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>Pausing a run from the keyboard, the gamepad and the window's focus.</summary>
public class PauseTests
{
    private static UIToggle Switch(GameRun run) => run.World.Find(ObjectNames.Toggle)!.GetComponent<UIToggle>()!;
    private static bool CoverShown(GameRun run) => run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.PauseCover)!.SceneObject.ActiveSelf;

    /// <summary>One frame with the key or button going up (and the frame before with it held), then nothing.</summary>
    private static void Press(TestWorld t, string control)
    {
        // The prefix picks the device: "pad Start" is cut after four characters and parsed as
        // PadButtons.Start, while a bare "P" is parsed as Keys.P. A name missing from the enum
        // throws and fails the test.
        if (control.StartsWith("pad ", StringComparison.Ordinal))
        {
            PadButtons button = Enum.Parse<PadButtons>(control[4..]);
            t.Input = InputSnapshot.None with { PadHeld = button };
            t.Step();
            t.Input = InputSnapshot.None;
        }
        else
        {
            Keys key = Enum.Parse<Keys>(control);
            t.Input = InputSnapshot.None with { KeysHeld = key };
            t.Step();
            // A key going up is passed explicitly as the third argument, whereas a pad button's
            // release is only the change from held to not held between two frames.
            t.Input = new InputSnapshot(false, default, key);
        }
        t.Step();
        // Cleared without a step, so frames the caller runs next do not see the key go up again.
        t.Input = InputSnapshot.None;
    }

    private static void Focus(TestWorld t, bool lost)
    {
        // The snapshot stays in place after the step, so a lost focus lasts through later steps
        // until Input is set again.
        t.Input = InputSnapshot.None with { Unfocused = lost };
        t.Step();
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Pause")]
    [InlineData("Escape")]
    [InlineData("pad Start")]
    public void A_pause_key_presses_the_pause_switch_and_a_second_press_resumes(string control)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(1);

        Press(run.Test, control);
        Assert.True(Switch(run).IsOn);
        Assert.Equal((PlayPhase.Paused, 0f), (PlaySpeed.Of(run.World).Phase, run.World.Time.TimeScale));
        Assert.True(CoverShown(run));
        // The score must be exactly equal after a second of paused frames, since the timer may not
        // creep at all; after resuming, 0.9 leaves slack for frame rounding.
        double score = run.Timer.timeCount;
        run.StepSeconds(1);
        Assert.Equal(score, run.Timer.timeCount);

        Press(run.Test, control);
        Assert.False(Switch(run).IsOn);
        Assert.Equal((PlayPhase.Running, 1f), (PlaySpeed.Of(run.World).Phase, run.World.Time.TimeScale));
        Assert.False(CoverShown(run));
        run.StepSeconds(1);
        Assert.True(run.Timer.timeCount > score + 0.9);
    }

    [Fact]
    public void A_click_on_the_switch_and_a_key_are_the_same_pause()
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        run.Click(ObjectNames.Toggle);
        Assert.True(CoverShown(run));
        // Paused by click and resumed by key: if the two kept separate states, this press would
        // pause again instead of clearing the switch.
        Press(run.Test, "P");
        Assert.Equal((false, 1f, false), (Switch(run).IsOn, run.World.Time.TimeScale, CoverShown(run)));
    }

    [Theory]
    [InlineData("dying", "P")]
    [InlineData("dying", "pad Start")]
    [InlineData("result panel", "Escape")]
    [InlineData("result panel", "pad Start")]
    [InlineData("result panel", "focus")]
    [InlineData("dying", "focus")]
    public void Nothing_pauses_while_dying_or_on_the_result_panel(string state, string control)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        if (state == "dying") run.Plane.ReceieveDeathMsg();
        else run.DieAndWaitForPanel();
        // Read after the state is entered and before the input, so the check is that the input
        // changes nothing, whichever phase the state has.
        PlayPhase phase = PlaySpeed.Of(run.World).Phase;

        if (control == "focus") Focus(run.Test, lost: true);
        else Press(run.Test, control);

        Assert.False(Switch(run).IsOn);
        Assert.False(CoverShown(run));
        Assert.Equal(phase, PlaySpeed.Of(run.World).Phase);
    }

    [Theory]
    // paused by the player before the focus goes
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_focus_pauses_a_run_which_stays_paused_until_the_player_resumes(bool pausedBefore)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        if (pausedBefore) Press(run.Test, "P");

        // With pausedBefore the switch is already on, so a focus loss that merely toggled it would
        // resume the run here.
        Focus(run.Test, lost: true);
        run.StepSeconds(1);
        Assert.True(Switch(run).IsOn);
        Focus(run.Test, lost: false);
        run.StepSeconds(1);
        Assert.Equal((true, 0f, true), (Switch(run).IsOn, run.World.Time.TimeScale, CoverShown(run)));

        Press(run.Test, "P");
        Assert.Equal((false, 1f, false), (Switch(run).IsOn, run.World.Time.TimeScale, CoverShown(run)));
    }

    [Fact]
    public void In_the_menu_losing_the_focus_pauses_nothing()
    {
        using var t = new TestWorld();
        MenuScene.Load(t);
        t.StepSeconds(0.5);
        Focus(t, lost: true);
        // Game time is the evidence: a second of unfocused frames must add a full second, where a
        // paused menu would add none.
        double before = t.World.Time.Time;
        t.Input = InputSnapshot.None with { Unfocused = true };
        t.StepSeconds(1);
        Assert.Equal(before + 1, t.World.Time.Time, 3);
        Assert.Equal(SceneNames.Menu, t.World.Scenes.ActiveSceneName);
    }
}
