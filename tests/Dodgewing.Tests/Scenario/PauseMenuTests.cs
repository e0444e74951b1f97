/*
 * Drives the pause menu in a running game through scripted input and checks phase, focus, time
 * scale and saved data. Each test starts from Paused, which plays two seconds, pauses by a key or
 * pad button and hands over a run that the test disposes. Tap sends keys and pad buttons as frames
 * of input, while Click presses a control by name. Open and Phase read the state back, and Filed
 * loads the record from the preferences store, apart from the live data.
 */
using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>The menu of a paused run: resume, restart the run, the run's settings and home, by keys, pad and pointer.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// A tap takes three steps: held, let go, then no input, so a second tap of the same control
    /// counts as a new press. A name without the "pad " prefix must be a Keys member, or Enum.Parse
    /// throws.
    /// </summary>
    private static void Tap(TestWorld t, string control)
    {
        if (control.StartsWith("pad ", StringComparison.Ordinal))
        {
            // The slice drops the four characters of the prefix: "pad Start" parses as
            // PadButtons.Start.
            t.Input = InputSnapshot.None with { PadHeld = Enum.Parse<PadButtons>(control[4..]) };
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

    /// <summary>
    /// Looks the panel up below the canvas; a missing name throws instead of passing for a closed
    /// panel.
    /// </summary>
    private static bool Open(GameRun run, string name) => run.World.Find(ObjectNames.Canvas)!.Transform.Find(name)!.SceneObject.ActiveSelf;
    private static PlayPhase Phase(GameRun run) => PlaySpeed.Of(run.World).Phase;

    private static GameRun Paused(string pause = "P")
    {
        var run = new GameRun();
        run.Quiet();
        run.StepSeconds(2);
        Tap(run.Test, pause);
        Assert.Equal(PlayPhase.Paused, Phase(run));
        return run;
    }

    [Theory]
    // how the run is paused, and how the player answers Resume
    [InlineData("P", "Enter")]
    [InlineData("pad Start", "pad A")]
    [InlineData("Escape", "Space")]
    [InlineData("P", "click")]
    [InlineData("P", "Escape")]
    [InlineData("pad Start", "pad B")]
    public void The_pause_menu_opens_on_Resume_which_keys_the_pad_the_pointer_and_the_back_keys_answer(string pause, string answer)
    {
        using GameRun run = Paused(pause);
        Assert.True(Open(run, ObjectNames.PauseCover));
        Assert.Equal(ObjectNames.PauseResume, run.World.UI.Focus.Focused?.Name);

        // "click" is no key name, so it must branch off before Tap parses it.
        if (answer == "click") run.Click(ObjectNames.PauseResume);
        else Tap(run.Test, answer);

        Assert.Equal((PlayPhase.Running, 1f), (Phase(run), run.World.Time.TimeScale));
        Assert.False(Open(run, ObjectNames.PauseCover));
    }

    [Fact]
    public void Restart_files_the_record_and_starts_the_run_again_from_its_beginning_at_normal_speed()
    {
        using GameRun run = Paused();
        run.Click(ObjectNames.SpeedToggle); // chosen while paused: a new run starts with it off
        // Paused has played about two seconds, so a timer below 0.1 later can only come from a
        // reset.
        double before = run.Timer.timeCount;
        Assert.True(before > 1.5);
        int hearts = run.Data.GetHeart();
        run.Data.PlusMoney(7); // something only a filing keeps

        run.Click(ObjectNames.PauseRestart);
        run.Step(2);

        Assert.Equal(SceneNames.Game, run.World.Scenes.ActiveSceneName);
        Assert.True(run.Timer.timeCount < 0.1, $"the timer stands at {run.Timer.timeCount}");
        Assert.Equal((PlayPhase.Running, 1f, 1f), (Phase(run), run.World.Time.TimeScale, PlaySpeed.Of(run.World).ChosenSpeed));
        Assert.Equal(hearts, run.Data.GetHeart());
        Assert.Equal(run.Data.Money, Filed(run).Money);
        // One more second must bring the timer past 0.9, which shows that the new run's clock
        // moves and does not just stand at zero.
        run.StepSeconds(1);
        Assert.True(run.Timer.timeCount > 0.9);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    public void The_back_key_closes_the_run_settings_first_and_resumes_the_next_time(string back)
    {
        using GameRun run = Paused();
        run.Click(ObjectNames.PauseSettings);
        Assert.True(Open(run, ObjectNames.RunSettingPopup));
        run.Step();
        Assert.Equal(ObjectNames.CloseButton, run.World.UI.Focus.Focused?.Name);
        UISlider music = run.World.Find(ObjectNames.BgSlider)!.GetComponent<UISlider>()!;
        Tap(run.Test, "Tab");
        // With the Tab above, at most nine presses look for the slider; the limit ends the loop if
        // focus never reaches it, and the volume check then fails.
        for (int i = 0; i < 8 && run.World.UI.Focus.Focused != music; i++) Tap(run.Test, "Tab");
        float volume = music.Value;
        Tap(run.Test, "Left");
        Assert.True(music.Value < volume);

        // The first press closes only the popup: the run stays paused and focus returns to Resume,
        // ready for the second press.
        Tap(run.Test, back);
        Assert.False(Open(run, ObjectNames.RunSettingPopup));
        Assert.Equal(PlayPhase.Paused, Phase(run));
        Assert.Equal(ObjectNames.PauseResume, run.World.UI.Focus.Focused?.Name);

        Tap(run.Test, back);
        Assert.Equal(PlayPhase.Running, Phase(run));
    }

    [Fact]
    public void Home_from_the_pause_menu_goes_to_the_main_menu_at_normal_speed()
    {
        using GameRun run = Paused();
        run.Click(ObjectNames.PauseHome);
        run.Step();
        Assert.Equal((SceneNames.Menu, 1f), (run.World.Scenes.ActiveSceneName, run.World.Time.TimeScale));
    }

    /// <summary>The record as filed now, read by the game's own loader.</summary>
    private static GameData Filed(GameRun run)
    {
        // A new wrapper over the run's own store, with the game's cipher, reads what was written
        // under the current save key.
        var preferences = new ProtectedPreferences(run.Test.Preferences, ShippedSettings.Cipher);
        return new GameDataStorage(preferences).Load(GameDataManage.GetInstance()!.saveKey)!;
    }
}
