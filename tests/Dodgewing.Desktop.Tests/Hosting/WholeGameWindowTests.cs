using System.Globalization;
using System.Text;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Gameplay;
using Dodgewing.SaveData;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// A whole game without a mouse in the real window, once by the keyboard and once by the gamepad (the script's pad,
/// read through the same seam as a real one): from the boot scene to the menu, a run started by the menu's main
/// action, the plane steered left and right, the run paused and resumed, the plane flown to the top until it dies,
/// home through the result panel, and out through the quit popup. Checked on the screenshots and on the record.
/// </summary>
/// <remarks>Half the enemies are aimed at the plane, so it keeps moving until the checks of the run are done (a plane
/// standing still dies within a few seconds); then it flies to the top and waits there, where it dies among the
/// enemies or at the latest under the first boss, which comes 20 s of play after the start. The result panel waits
/// open for the keys that go home, so they come late enough for either.</remarks>
[Collection(WindowRunCollection.Name)]
public sealed class WholeGameWindowTests(ITestOutputHelper output)
{
    /// <summary>The boot scene's logo lasts a second; the menu is there well before the start, even on a loaded machine.</summary>
    private const double StartAt = 4.0, LeftAt = 5.0, RightAt = 6.0, PauseAt = 7.5, ResumeAt = 11.5, WeaveAt = 11.7, UpAt = 15.0;
    private const double HomeAt = 41.0, QuitAt = 44.0, QuitAfter = 70.0;

    [SkippableTheory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void A_whole_game_is_played_without_a_mouse_and_the_record_holds_the_run(string device)
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        MenuWindowTests.FileReturningRecord(run.DataDir);
        string script = Path.Combine(run.Root, "run.script");
        File.WriteAllText(script, device == "keyboard" ? KeyboardScript() : GamepadScript());

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(120), "--input-script", script,
            "--quit-after", QuitAfter.ToString(CultureInfo.InvariantCulture), "--capture", run.CaptureDir, "--mute");
        output.WriteLine(run.Output);
        var shots = PlayfieldShot.All(run);
        foreach (var shot in shots) output.WriteLine(shot.ToString());

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("handler failed", run.Output);
        Assert.DoesNotContain(" click ", run.Output);
        PlayfieldShot At(double seconds)
        {
            var shot = shots.MinBy(s => Math.Abs(s.Seconds - seconds))!;
            Assert.True(Math.Abs(shot.Seconds - seconds) < 0.6, $"no shot near {seconds} s: {string.Join("; ", shots)}");
            return shot;
        }
        List<PlayfieldShot> Between(double from, double to) => shots.Where(s => s.Seconds > from && s.Seconds < to).ToList();

        Assert.True(Between(0, StartAt + 0.5).Any(s => s.Menu), $"no menu before the start: {string.Join("; ", shots)}");
        var played = Between(StartAt + 1, UpAt);
        Assert.All(played, s => Assert.True(!s.Menu && s.Timer, $"not a run: {s}"));

        // Steered left, then right: the plane is seen to move each way.
        float? before = At(LeftAt).PlaneX, left = At(RightAt).PlaneX, right = At(RightAt + 1).PlaneX;
        Assert.True(before is not null && left is not null && right is not null, string.Join("; ", played));
        Assert.True(left < before - 0.04 && right > left + 0.04, $"the plane did not follow the steering: {before}, {left}, {right}");

        // Paused: the cover shows and the timer stands over several shots; resumed, it runs on.
        var paused = Between(PauseAt + 1, ResumeAt);
        Assert.True(paused.Count >= 2, string.Join("; ", shots));
        Assert.All(paused, s => Assert.True(s.PausedCover, $"not paused: {s}"));
        Assert.Single(paused.Select(s => s.TimerHash).Distinct());
        var resumed = Between(ResumeAt + 0.6, UpAt);
        Assert.All(resumed, s => Assert.False(s.PausedCover, $"still paused: {s}"));
        Assert.DoesNotContain(paused[0].TimerHash, resumed.Select(s => s.TimerHash));

        // Home through the result panel: the menu again before the quit popup opens.
        Assert.True(At(QuitAt - 0.5).Menu, $"not the menu after home: {At(QuitAt - 0.5)}");
        // Out through the quit popup, long before the window's own limit.
        Assert.True(shots[^1].Seconds < QuitAt + 5, $"the window stayed open until {shots[^1]}: the quit popup did not quit");

        // The run's death cost one of the three hearts; home filed its score, and the best is at least that.
        GameData saved = MenuWindowTests.ReadRecord(run.DataDir);
        Assert.Equal(2, saved.GetHeart());
        Assert.True(ScoreText.TryParse(saved.Score, out float score) && score > PauseAt - StartAt - 1, $"the score filed is {saved.Score}");
        Assert.True(ScoreText.TryParse(saved.BestScore, out float best) && best >= score, $"best {saved.BestScore}, score {saved.Score}");
    }

    /// <summary>Enter starts (the menu's main action has the first press), the arrows and WASD steer, Escape pauses
    /// and resumes; on the result panel Right moves the focus from restart to home, Enter presses it; in the menu Escape
    /// opens the quit popup with "no" focused, Left moves to "yes".</summary>
    private static string KeyboardScript() => Script(
        (StartAt, "key Enter"),
        (LeftAt, "press Left 1.0"),
        (RightAt, "press Right 1.5"),
        (PauseAt, "key Escape"),
        (ResumeAt, "key Escape"),
        (WeaveAt, "press A 1.5"), (WeaveAt + 1.6, "press D 1.6"),
        (UpAt, $"press Up {HomeAt - UpAt - 0.5:0.0}"),
        (HomeAt, "key Right"), (HomeAt + 0.5, "key Right"), (HomeAt + 1, "key Enter"),
        (QuitAt, "key Escape"), (QuitAt + 1, "key Left"), (QuitAt + 1.5, "key Left"), (QuitAt + 2, "key Enter"));

    /// <summary>The same by the gamepad: A presses, the stick (part tilted too) and the d-pad steer, Start pauses and
    /// resumes, the d-pad moves the focus, B is the back key.</summary>
    private static string GamepadScript() => Script(
        (StartAt, "pad A"),
        (LeftAt, "stick -1 0 1.0"),
        (RightAt, "stick 1 0 1.5"),
        (PauseAt, "pad Start"),
        (ResumeAt, "pad Start"),
        (WeaveAt, "stick -0.6 0 1.5"), (WeaveAt + 1.6, "pad Right"), (WeaveAt + 1.7, "stick 0.6 0 1.5"),
        (UpAt, $"stick 0 1 {HomeAt - UpAt - 0.5:0.0}"),
        (HomeAt, "pad Right"), (HomeAt + 0.5, "pad Right"), (HomeAt + 1, "pad A"),
        (QuitAt, "pad B"), (QuitAt + 1, "pad Left"), (QuitAt + 1.5, "pad Left"), (QuitAt + 2, "pad A"));

    private static string Script(params (double At, string Action)[] lines)
    {
        var s = new StringBuilder();
        foreach (var (at, action) in lines) s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{at:0.00} {action}"));
        return s.ToString();
    }
}
