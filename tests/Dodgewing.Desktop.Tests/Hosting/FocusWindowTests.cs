using System.Globalization;
using System.Text;
using Dodgewing.Shared;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Scenes;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// The window's focus in the real window: lost during a run, the run pauses (the timer stands, the playfield shows
/// it paused); back, the run stays paused; P resumes it. Checked on the screenshots.
/// </summary>
[Collection(WindowRunCollection.Name)]
public sealed class FocusWindowTests(ITestOutputHelper output)
{
    private const double StartAt = 2.0, FocusOutAt = 3.5, FocusInAt = 6.5, ResumeAt = 9.5, QuitAfter = 13.0;

    [SkippableFact]
    public void A_lost_focus_pauses_the_run_the_focus_back_keeps_it_paused_and_p_resumes_it()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        MenuWindowTests.FileReturningRecord(run.DataDir);
        string script = Path.Combine(run.Root, "run.script");
        File.WriteAllText(script, Script());

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", SceneNames.Menu, "--size", "540x960", "--input-script", script,
            "--quit-after", QuitAfter.ToString(CultureInfo.InvariantCulture), "--capture", run.CaptureDir, "--mute");
        output.WriteLine(run.Output);
        var shots = PlayfieldShot.All(run);
        foreach (var shot in shots) output.WriteLine(shot.ToString());

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("handler failed", run.Output);
        // A second of margin on each side of a change.
        List<PlayfieldShot> Between(double from, double to) => shots.Where(s => s.Seconds > from && s.Seconds < to).ToList();
        var running = Between(StartAt + 1, FocusOutAt);
        var away = Between(FocusOutAt + 1, FocusInAt);
        var back = Between(FocusInAt + 1, ResumeAt);
        var resumed = Between(ResumeAt + 1, QuitAfter - 0.5);
        Assert.All(running.Concat(away).Concat(back).Concat(resumed), s => Assert.True(!s.Menu && s.Timer, $"not a run: {s}"));

        // Paused from the lost focus on, with the same timer, until P.
        var paused = away.Concat(back).ToList();
        Assert.True(paused.Count >= 4, string.Join("; ", shots));
        Assert.All(paused, s => Assert.True(s.PausedCover, $"the run does not show it is paused: {s}"));
        Assert.Single(paused.Select(s => s.TimerHash).Distinct());
        // Running again after P: the cover is gone and the timer moves on.
        Assert.True(resumed.Count >= 2, string.Join("; ", shots));
        Assert.All(resumed, s => Assert.False(s.PausedCover, $"still paused after P: {s}"));
        Assert.True(resumed.Select(s => s.TimerHash).Append(paused[0].TimerHash).Distinct().Count() > 2,
            $"the timer did not run on after P: {string.Join("; ", resumed)}");
    }

    private static string Script()
    {
        var s = new StringBuilder();
        string At(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);
        // Pressed again in case a loaded machine drew the menu late (skipped once the run is on).
        s.AppendLine($"{At(StartAt - 0.5)} click {ObjectNames.StartButton}");
        s.AppendLine($"{At(StartAt)} click {ObjectNames.StartButton}");
        // A death before the focus goes is continued (three hearts are on hand).
        for (double t = StartAt + 0.5; t < FocusOutAt; t += 0.5) s.AppendLine($"{At(t)} click {ObjectNames.RestartButton}");
        s.AppendLine($"{At(FocusOutAt)} focus out");
        s.AppendLine($"{At(FocusInAt)} focus in");
        s.AppendLine($"{At(ResumeAt)} key P");
        // Half the enemies are aimed at the plane: once the run is on again it keeps moving, so that it lives on
        // while the timer is watched.
        s.AppendLine($"{At(ResumeAt + 0.1)} press A 1.4");
        s.AppendLine($"{At(ResumeAt + 1.6)} press D 1.4");
        return s.ToString();
    }
}
