using System.Globalization;
using System.Text;
using Dodgewing.Shared;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Gameplay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// The window changes under a run in the real window: fullscreen on and off, then a resize from the portrait
/// 540 x 960 to a landscape 1280 x 720. Each keeps the playfield's shape, so the run must go on through all of them:
/// checked on the screenshots (every one a run with its timer, none the menu, the timer moving on at each size) and
/// on what the window and the record keep afterwards.
/// </summary>
/// <remarks>The plane sits still and enemies fall at random, so it may die: the script presses restart every half
/// second (skipped while the result panel is closed), and the record starts with three hearts so that a restart
/// needs no advert.</remarks>
[Collection(WindowRunCollection.Name)]
public sealed class WindowChangeWindowTests(ITestOutputHelper output)
{
    private const double StartAt = 2.0;
    private const double FullscreenAt = 4.5, WindowedAt = 7.5, ResizeAt = 10.5, QuitAfter = 14.0;
    private const int StartingCoins = 500;

    [SkippableFact]
    public void A_run_goes_on_through_fullscreen_on_and_off_and_a_resize_to_landscape()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        MenuWindowTests.FileReturningRecord(run.DataDir, d => d.Money = StartingCoins);
        string script = Path.Combine(run.Root, "run.script");
        File.WriteAllText(script, Script());

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", SceneNames.Menu, "--size", "540x960", "--input-script", script,
            "--quit-after", Invariant(QuitAfter), "--capture", run.CaptureDir, "--mute");
        output.WriteLine(run.Output);
        var shots = PlayfieldShot.All(run);
        foreach (var shot in shots) output.WriteLine(shot.ToString());

        Assert.True(run.ExitCode == 0, Invariant($"the host exited with {run.ExitCode}:\n{run.Output}"));
        Assert.DoesNotContain("handler failed", run.Output);
        // The shots from a second after the start on are of the run, at the window's size of that moment.
        var played = shots.Where(s => s.Seconds > StartAt + 1).ToList();
        Assert.All(played, s => Assert.True(!s.Menu && s.Timer, $"not a run: {s}"));
        var phases = new[]
        {
            Phase(played, 540, 960, 0),
            Phase(played, 1024, 1280, 1),       // the private screen's own size
            Phase(played, 540, 960, 2),
            Phase(played, 1280, 720, 3),
        };
        // A second before the first change, three with each new size.
        Assert.All(phases.Skip(1), p => Assert.True(p.Count >= 2, $"too few shots in a phase: {string.Join("; ", shots)}"));
        // The timer runs on at each size: its text changes within every phase after a change, and the window back
        // at its first size shows another value than before it went fullscreen.
        foreach (var phase in phases.Skip(1))
            Assert.True(phase.Select(s => s.TimerHash).Distinct().Count() > 1, $"the timer stood still: {string.Join("; ", phase)}");
        Assert.DoesNotContain(phases[2][^1].TimerHash, phases[0].Select(s => s.TimerHash));

        // The window keeps its last size; the record keeps the run's coins, and its best at least its last score.
        var window = WindowPlacement.Load(run.DataDir, _ => { });
        Assert.Equal((1280, 720, false), (window?.Width, window?.Height, window?.Fullscreen));
        GameData saved = MenuWindowTests.ReadRecord(run.DataDir);
        Assert.True(saved.Money >= StartingCoins, $"the coins went down to {saved.Money}");
        Assert.True(ScoreText.TryParse(saved.BestScore, out float best) && ScoreText.TryParse(saved.Score, out float last) && best >= last,
            $"best {saved.BestScore}, last {saved.Score}");
    }

    /// <summary>A window narrowed below 9 : 16 in the middle of a run, its plane still flying: the run ends at the
    /// menu, which files its score and best as a death would, and the replay keeper's line tells the same score.</summary>
    [SkippableFact]
    public void A_run_ended_by_a_narrowed_window_files_its_score_and_best_and_the_replay_log_agrees()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        MenuWindowTests.FileReturningRecord(run.DataDir, d => d.BestScore = "0.50");
        string script = Path.Combine(run.Root, "narrow.script");
        File.WriteAllText(script, Invariant($"{StartAt - 0.5:0.00} click {ObjectNames.StartButton}\n{StartAt:0.00} click {ObjectNames.StartButton}\n")
            + Invariant($"{StartAt + 1.0:0.00} size 400x960\n"));

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", SceneNames.Menu, "--size", "540x960", "--input-script", script,
            "--quit-after", Invariant(StartAt + 4), "--capture", run.CaptureDir, "--mute");
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 0, Invariant($"the host exited with {run.ExitCode}:\n{run.Output}"));
        Assert.DoesNotContain("handler failed", run.Output);
        // A still plane is seldom hit within the first second; should it be, its death filed the same.
        var kept = System.Text.RegularExpressions.Regex.Match(run.Output, @"run kept as the last and the best run: score ([0-9.,]+), coins [0-9]+, hearts ([23]),");
        Assert.True(kept.Success, $"no new best kept:\n{run.Output}");
        GameData saved = MenuWindowTests.ReadRecord(run.DataDir);
        Assert.Equal((kept.Groups[1].Value, kept.Groups[1].Value, int.Parse(kept.Groups[2].Value, CultureInfo.InvariantCulture)),
            (saved.Score, saved.BestScore, saved.GetHeart()));
        var last = PlayfieldShot.All(run)[^1];
        Assert.True(!last.Timer && last.Width == 400, $"still a run at the narrowed size: {last}");
    }

    /// <summary>The run of consecutive shots of one size: the <paramref name="index"/>th change of size begins it.</summary>
    private static List<PlayfieldShot> Phase(List<PlayfieldShot> shots, int width, int height, int index)
    {
        var runs = new List<List<PlayfieldShot>>();
        foreach (var shot in shots)
        {
            if (runs.Count == 0 || (runs[^1][0].Width, runs[^1][0].Height) != (shot.Width, shot.Height)) runs.Add(new List<PlayfieldShot>());
            runs[^1].Add(shot);
        }
        if (index >= runs.Count) throw new XunitException($"no phase {index} of the window's sizes: {string.Join("; ", shots)}");
        var phase = runs[index];
        Assert.Equal((width, height), (phase[0].Width, phase[0].Height));
        return phase;
    }

    private static string Script()
    {
        var s = new StringBuilder();
        // Pressed again in case a loaded machine drew the menu late (skipped once the run is on).
        s.AppendLine(Invariant($"{StartAt - 0.5:0.00} click {ObjectNames.StartButton}"));
        s.AppendLine(Invariant($"{StartAt:0.00} click {ObjectNames.StartButton}"));
        for (double t = StartAt + 1; t < QuitAfter; t += 0.5) s.AppendLine(Invariant($"{t:0.00} click {ObjectNames.RestartButton}"));
        var lines = s.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        lines.Add(Invariant($"{FullscreenAt:0.00} fullscreen"));
        lines.Add(Invariant($"{WindowedAt:0.00} fullscreen"));
        lines.Add(Invariant($"{ResizeAt:0.00} size 1280x720"));
        return string.Join('\n', lines.OrderBy(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);
}
