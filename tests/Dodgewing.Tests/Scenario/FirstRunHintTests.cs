/*
 * Plays the game scene headless and checks when its steering and pause hint shows, what hides it
 * and how its wording follows the key bindings. The first two tests build a GameRun, whose
 * constructor has already loaded the game scene and stepped one frame, then read the hint's active
 * flag as frames pass. The last needs no scene: it passes altered binding rows straight to the
 * text builders.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The first run's hint of how to steer and pause.</summary>
public class FirstRunHintTests
{
    /// <summary>
    /// Looks the hint up through the canvas's transform, which also yields it once hidden, as the
    /// closing asserts need.
    /// </summary>
    private static SceneObject Hint(GameRun run) => run.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.FirstRunHint)!.SceneObject;

    [Theory]
    // what ends it: nothing (its time), the pointer, a key, the stick
    [InlineData("time")]
    [InlineData("pointer")]
    [InlineData("key")]
    [InlineData("stick")]
    public void The_first_run_shows_how_to_steer_and_pause_until_the_first_input_or_for_a_few_seconds(string end)
    {
        using var run = new GameRun();
        run.Step();
        Assert.True(Hint(run).ActiveSelf);
        Assert.Equal(FirstRunHint.PointerLine, run.World.Find(ObjectNames.FirstRunHint + "Pointer")!.GetComponent<Platform.UI.UIText>()!.Text);
        Assert.Equal("arrows or WASD, or the stick",
            run.World.Find(ObjectNames.FirstRunHint + "Steer")!.GetComponent<Platform.UI.UIText>()!.Text);
        Assert.Equal("Pause: P, Esc or Start", run.World.Find(ObjectNames.FirstRunHint + "Pause")!.GetComponent<Platform.UI.UIText>()!.Text);
        // One second without input leaves the hint up, so in the input cases below it is the
        // single frame of input that hides it, not the elapsed time.
        run.StepSeconds(1);
        Assert.True(Hint(run).ActiveSelf);

        switch (end)
        {
            case "time": run.StepSeconds(FirstRunHint.ShowSeconds); break;
            case "pointer": run.HoldAtScreen(new System.Numerics.Vector2(500, 500)); run.Step(); break;
            case "key": run.Test.Input = InputSnapshot.None with { KeysHeld = Keys.Left }; run.Step(); break;
            case "stick": run.Test.Input = InputSnapshot.None with { Steer = new System.Numerics.Vector2(0, 1) }; run.Step(); break;
        }
        Assert.False(Hint(run).ActiveSelf);
    }

    [Fact]
    public void Later_runs_show_no_hint()
    {
        using var run = new GameRun();
        run.Step();
        Assert.True(Hint(run).ActiveSelf);
        // Loads the game scene again in the same world. No input was given and only a few frames
        // have passed, so neither way of ending the hint explains its absence.
        run.World.Scenes.Load(SceneNames.Game);
        run.Step(2);
        Assert.False(Hint(run).ActiveSelf);
    }

    [Fact]
    public void The_hint_names_the_keys_as_they_are_bound()
    {
        // Works on a copied array, since the last assert still reads the shared defaults.
        var rows = Platform.Input.FixedControlBindings.Defaults.ToArray();
        rows[0] = rows[0] with { Slots = ["I", "W"] };
        rows[1] = rows[1] with { Slots = ["K", "S"] };
        rows[2] = rows[2] with { Slots = ["J", "A"] };
        rows[3] = rows[3] with { Slots = ["L", "D"] };
        rows[4] = rows[4] with { Slots = ["Q", "Pause"] };
        rows[5] = rows[5] with { Slots = ["Y"] };
        // Only each row's first slot is named, taken in the order of rows 0, 2, 1, 3: I, J, K, L.
        // Esc appears below although no changed row holds it.
        Assert.Equal("I J K L, or the stick", FirstRunHint.SteerText(rows));
        Assert.Equal("Pause: Q, Esc or Y", FirstRunHint.PauseText(rows));
        // The pause cover says the same.
        Assert.Equal("Q, Esc, Y or B to resume", RunPause.ResumeText(rows));
        Assert.Equal(Scenes.GameHudBuilder.ResumeHint, RunPause.ResumeText(Platform.Input.FixedControlBindings.Defaults));
    }
}
