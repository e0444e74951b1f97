using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;

namespace Dodgewing.Tests.Scenario;

/// <summary>A keyboard or gamepad player is usually steering when the plane is hit: the arrow or the d-pad is let go
/// during the blink or on the result panel, where the same keys move the focus.</summary>
public class SteeringKeyReleaseTests
{
    public static TheoryData<bool, bool> Cases => new()
    {
        // pad, released while the plane still blinks (else on the panel)
        { false, true }, { false, false }, { true, true }, { true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Letting_go_of_the_steering_leaves_the_result_panel_focus_on_its_answers(bool pad, bool releasedWhileDying)
    {
        using var run = new GameRun();
        run.Quiet();
        InputSnapshot steering = pad
            ? InputSnapshot.None with { PadHeld = PadButtons.Right, Steer = new Vector2(1, 0) }
            : InputSnapshot.None with { KeysHeld = Keys.Right, Steer = new Vector2(1, 0) };
        InputSnapshot letGo = pad ? InputSnapshot.None : new InputSnapshot(false, default, Keys.Right);
        run.Test.Input = steering;
        run.StepSeconds(0.3);

        int hearts = run.Data.GetHeart();
        run.EnemyOnPlane();
        run.StepUntil(() => run.Data.GetHeart() < hearts, 1, "the touch costs a heart");
        if (releasedWhileDying)
        {
            run.Test.Input = letGo;
            run.Step();
            run.Test.Input = InputSnapshot.None;
        }
        run.StepUntil(() => PlaySpeed.Of(run.World).Phase == PlayPhase.Result, 3, "the result panel opens");
        if (!releasedWhileDying)
        {
            run.Test.Input = letGo;
            run.Step();
            run.Test.Input = InputSnapshot.None;
            run.Step();
        }

        // The first press on the panel continues the run, as it does for a player who never steered by keys.
        run.Test.Input = pad ? InputSnapshot.None with { PadHeld = PadButtons.A } : InputSnapshot.None with { KeysHeld = Keys.Enter };
        run.Step();
        run.Test.Input = pad ? InputSnapshot.None : new InputSnapshot(false, default, Keys.Enter);
        run.Step();
        run.Test.Input = InputSnapshot.None;
        run.Step();

        Assert.False(run.ResultPanel.ActiveSelf, "the press continued the run");
        Assert.Equal(PlayPhase.Running, PlaySpeed.Of(run.World).Phase);
        Assert.Equal(PlaySpeed.NormalSpeed, PlaySpeed.Of(run.World).ChosenSpeed); // the speed switch was not pressed
    }
}
