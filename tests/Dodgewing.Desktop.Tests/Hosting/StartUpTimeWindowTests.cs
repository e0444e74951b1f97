using System.Globalization;
using System.Text.RegularExpressions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Frontend;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>Starts of the real window run alone, after the tests that run side by side: they would slow it down.</summary>
[CollectionDefinition(nameof(StartUpTimeWindowTests), DisableParallelization = true)]
public sealed class StartUpTimeCollection;

[Collection(nameof(StartUpTimeWindowTests))]
public sealed class StartUpTimeWindowTests(ITestOutputHelper output)
{
    private static readonly Regex FirstMenuFrame = new("first frame of scene \"scene01\" drawn ([0-9]+) ms after the process started", RegexOptions.CultureInvariant);

    /// <summary>
    /// With a stored seed the start-up sends nothing and the main menu follows the boot scene's one-second wait. The
    /// time is printed here; its goal (at most 1.5 x the wait) is checked by the start-up benchmark
    /// (`bench/Dodgewing.Bench -- startup`), since a test that runs beside others cannot hold a time goal.
    /// </summary>
    [SkippableFact]
    public void With_a_stored_seed_the_menu_is_drawn_after_the_boot_scenes_wait()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            using var run = new HostRun();
            // A seed is stored: the start-up sends no request; the address leads nowhere, so none could be answered.
            MenuWindowTests.FileRecord(run.DataDir, d => d.Seed = "0f1e2d3c4b5a69788796a5b4c3d2e1f0");
            run.Environment["DODGEWING_SERVER_URL"] = "https://127.0.0.1:9/api/vornelRequest";
            run.Run(xvfb.Display!, TimeSpan.FromSeconds(60), "--quit-after", "2.5", "--mute");
            Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
            Match m = FirstMenuFrame.Match(run.Output);
            Assert.True(m.Success, $"no first frame of the menu was logged:\n{run.Output}");
            times.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000);
        }
        output.WriteLine("start to the menu's first frame: " + string.Join(", ", times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))) + " s");
        Assert.All(times, t => Assert.True(t >= Scene0.BootWaitSeconds, $"the menu came {t:0.000} s after the start, before the boot scene's wait was over"));
    }
}
