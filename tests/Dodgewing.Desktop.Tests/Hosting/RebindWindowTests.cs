/*
 * Plays a timed input script in the real game window to show that a rebinding made on the Controls
 * page takes effect in a run and is stored. The script binds W to pause, starts a run, then
 * presses P and later W. Screenshots taken between and after those presses tell whether the run
 * was paused, and the bindings file is read once the host has exited.
 */
using System.Globalization;
using System.Text.Json;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Shared;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>Rebinding in the real window: the pause bound to W on the Controls page pauses a run with W, P no longer
/// does, and the binding is the next start's.</summary>
[Collection(WindowRunCollection.Name)]
public sealed class RebindWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Script seconds shared with the screenshot filters below: shots between 4.7 and 5.6 judge P,
    /// those after 6.1 judge W.
    /// </summary>
    private const double PressP = 4.2, PressW = 5.6, QuitAfter = 9.0;

    [SkippableFact]
    public void A_key_bound_on_the_controls_page_pauses_the_run_and_is_kept()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        // The record holds a seed and three hearts, so the start sends nothing to a game server.
        MenuWindowTests.FileReturningRecord(run.DataDir);
        string script = Path.Combine(run.Root, "rebind.script");
        // The slot name ends in row and slot: 40 is row 4, pause, slot 0.
        File.WriteAllText(script, string.Join('\n',
            $"1.0 click {ObjectNames.SettingsButton}",
            $"1.5 click {ObjectNames.SettingsTab}Controls",
            $"2.0 click {ObjectNames.ControlsSlot}40",
            "2.5 key W",
            $"3.0 click {ObjectNames.CloseButton}",
            $"3.5 click {ObjectNames.StartButton}",
            // P steers up now: it must not pause. The plane keeps moving, so that it lives until W pauses the run.
            $"{PressP.ToString("0.0", CultureInfo.InvariantCulture)} key P",
            "4.4 press A 1.0",
            $"{PressW.ToString("0.0", CultureInfo.InvariantCulture)} key W") + "\n");

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", SceneNames.Menu, "--size", "540x960", "--input-script", script,
            "--quit-after", QuitAfter.ToString(CultureInfo.InvariantCulture), "--capture", run.CaptureDir, "--mute");
        output.WriteLine(run.Output);
        var shots = PlayfieldShot.All(run);
        foreach (var shot in shots) output.WriteLine(shot.ToString());
        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");

        // The half second after each press gives the window time to show its effect.
        var beforeW = shots.Where(s => s.Seconds > PressP + 0.5 && s.Seconds < PressW).ToList();
        var afterW = shots.Where(s => s.Seconds > PressW + 0.5).ToList();
        Assert.True(beforeW.Count >= 1 && afterW.Count >= 2, string.Join("; ", shots));
        // The timer must be visible as well, otherwise a run that never started would pass as not
        // paused.
        Assert.All(beforeW, s => Assert.True(s.Timer && !s.PausedCover, $"P paused the run or no run: {s}"));
        Assert.All(afterW, s => Assert.True(s.PausedCover, $"W did not pause: {s}"));

        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, KeyBindings.FileName)));
        Assert.Equal("W", file.RootElement.GetProperty("pause")[0].GetString());
        // W came from steer up's second slot, so P went there in exchange.
        Assert.Equal("P", file.RootElement.GetProperty("up")[1].GetString());
        Assert.Equal("W", new KeyBindings(run.DataDir, _ => { }).KeysOf(KeyBindings.PauseAction)[0].ToString());
    }
}
