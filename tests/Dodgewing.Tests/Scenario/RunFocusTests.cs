using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>Where the keyboard's and the pad's focus stands during a run and on the panels that open over it.</summary>
public class RunFocusTests
{
    private static UIToggle Toggle(GameRun run, string name) => run.World.Find(name)!.GetComponent<UIToggle>()!;

    private static void Tap(TestWorld t, string control)
    {
        if (control == "pad A")
        {
            t.Input = InputSnapshot.None with { PadHeld = PadButtons.A };
            t.Step();
            t.Input = InputSnapshot.None;
        }
        else
        {
            Keys key = Enum.Parse<Keys>(control);
            t.Input = InputSnapshot.None with { KeysHeld = key };
            t.Step();
            t.Input = new InputSnapshot(false, default, key);
        }
        t.Step();
        t.Input = InputSnapshot.None;
        t.Step();
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad A")]
    public void In_play_the_press_keys_press_none_of_the_switches_even_after_one_was_clicked(string control)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        // A mouse player tried the speed switch twice: on and off again.
        run.Click(ObjectNames.SpeedToggle);
        run.Click(ObjectNames.SpeedToggle);

        for (int i = 0; i < 3; i++) Tap(run.Test, control);

        Assert.False(Toggle(run, ObjectNames.SpeedToggle).IsOn);
        Assert.False(Toggle(run, ObjectNames.Toggle).IsOn);
        Assert.Null(run.World.UI.Focus.Focused);
        Assert.Equal((PlayPhase.Running, 1f), (PlaySpeed.Of(run.World).Phase, run.World.Time.TimeScale));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("pad A")]
    public void The_first_press_on_the_result_panel_continues_the_run(string control)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        // Tab walks the top bar where a focus is allowed; in play it must not leave one on the speed switch.
        Tap(run.Test, "Tab");
        Tap(run.Test, "Tab");
        run.DieAndWaitForPanel();
        run.Step();
        Assert.Equal(ObjectNames.RestartButton, run.World.UI.Focus.Focused?.Name);

        Tap(run.Test, control);

        Assert.False(run.ResultPanel.ActiveSelf);
        Assert.False(Toggle(run, ObjectNames.SpeedToggle).IsOn);
        Assert.Equal((PlayPhase.Running, 1f), (PlaySpeed.Of(run.World).Phase, run.World.Time.TimeScale));
        Assert.Null(run.World.UI.Focus.Focused);
    }

    [Fact]
    public void Without_hearts_the_panel_focuses_home_and_a_finished_advert_moves_the_focus_to_continue()
    {
        using var run = new GameRun(record: d => d.SetHeart(1));
        run.Quiet();
        run.StepSeconds(0.5);
        run.DieAndWaitForPanel();
        run.Step();
        Assert.Equal(ObjectNames.HomeButton, run.World.UI.Focus.Focused?.Name);

        // What a finished advert does: three hearts and the panel redrawn.
        run.Data.SetHeart(3);
        run.Plane.setRestartPannelValue();
        run.Step(2);
        Assert.Equal(ObjectNames.RestartButton, run.World.UI.Focus.Focused?.Name);
    }
}
