using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Gameplay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// A whole run in the real window, played by an input script as a player would: the menu's start button opens the
/// game scene, a boss comes after 20 s, the plane dies, the result panel opens, restart continues the run, and home
/// goes back to the menu. Every step is checked on what the host prints and on the screenshots, never on when a
/// loaded machine happens to get there.
/// </summary>
/// <remarks>
/// Enemies fall at random, so the script cannot know when the plane dies. It reacts instead: while the run is on it
/// presses the advert button and the restart button every half second (a press on a control that is not shown is
/// skipped and logged), so every death is continued at once, or after a watched advert when no heart is left (a
/// fresh data folder without a server starts with none: the failed seed exchange hands out no hearts). The plane
/// sits still under the enemies and later under the boss, which kill it soon enough. From
/// <see cref="HomeFromSeconds"/> on the script flies the plane into whatever is at the top (the boss, or enemies)
/// and leaves the result panel open for a while, then presses home; at the end it opens the menu's settings, which
/// only the menu has.
/// </remarks>
public sealed class GameSceneWindowTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;
    private const double StartAt = 2.0;
    private const double PlayFromSeconds = 4.0;
    /// <summary>The first boss comes after 20 s of game time. Each death stops the clock for about 1.7 s, and the
    /// deaths without a heart left (the first, then every third) for a 9.5 s advert more, so with the usual three
    /// to five deaths the boss is seen at about 50 s of real time. This leaves room for a sixth death and a loaded
    /// machine.</summary>
    private const double HomeFromSeconds = 62.0;
    /// <summary>Long enough for an advert begun just before <see cref="HomeFromSeconds"/> to end and for the result
    /// panel to be seen open, or for the plane to reach the top and die.</summary>
    private const double HomeAt = HomeFromSeconds + 11.0;
    private const double SettingsAt = HomeAt + 2.5;
    private const double QuitAfter = SettingsAt + 2.0;
    private const double BossDueSeconds = 20.0;
    /// <summary>Where the plane is flown for its last death: the middle of the boss's stop, just below the highest
    /// point the plane may reach, clear of every control.</summary>
    private const int TopX = Width / 2, TopY = 240;

    [SkippableFact]
    public void A_run_started_from_the_menu_meets_a_boss_dies_continues_and_goes_home()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        // No game server: a closed loopback port makes the seed exchange of each scene start fail at once.
        run.WithoutServer();
        string script = Path.Combine(run.Root, "run.script");
        File.WriteAllText(script, Script());

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(180), "--scene", SceneNames.Menu, "--size", Invariant($"{Width}x{Height}"),
            "--input-script", script, "--quit-after", Invariant(QuitAfter), "--capture", run.CaptureDir, "--mute");

        output.WriteLine(run.Output);
        try
        {
            var shots = WithTimes(run.Screenshots().Select(Classify).ToList());
            foreach (var shot in shots) output.WriteLine(shot.ToString());
            Check(run, shots);
        }
        catch (XunitException e)
        {
            string kept = Keep(run);
            throw new XunitException($"{e.Message}\nscreenshots, script and output kept in {kept}");
        }
    }

    private static void Check(HostRun run, List<Shot> shots)
    {
        string log = run.Output;
        Assert.True(run.ExitCode == 0, Invariant($"the host exited with {run.ExitCode}:\n{log}"));
        Assert.DoesNotContain("handler failed", log);
        var clicks = Clicks(log);

        // The run starts from the menu's start button.
        int menuDrawn = log.IndexOf(FirstFrame(SceneNames.Menu), StringComparison.Ordinal);
        int gameDrawn = log.IndexOf(FirstFrame(SceneNames.Game), StringComparison.Ordinal);
        Click start = Assert.Single(clicks, c => c.Name == ObjectNames.StartButton);
        Assert.True(start.Landed, $"the start button was not there: {start}");
        Assert.True(menuDrawn >= 0 && menuDrawn < start.LogIndex && start.LogIndex < gameDrawn,
            $"expected the menu drawn, then the start click, then the game scene drawn:\n{log}");

        // Home is pressed once the script asks for it; after it no home button is left to find.
        var homes = clicks.Where(c => c.Name == ObjectNames.HomeButton && c.Landed).ToList();
        Assert.True(homes.Count == 1, $"expected one press on home, then no home button; pressed: {string.Join("; ", homes)}");
        Click home = homes[0];
        Assert.True(home.Seconds >= HomeAt, $"home was pressed before the script asked for it: {home}");
        var game = shots.Where(s => s.Seconds > start.Seconds + 1.5 && s.Seconds < home.Seconds).ToList();
        Assert.True(game.Count > 0 && !game[0].Panel && !game[0].Boss && !game[0].Menu, $"the first shot of the game scene: {game.FirstOrDefault()}");

        // A boss comes 20 s of game time after the start, never sooner (the clock runs at most as fast as real
        // time here), and before the script turns to going home.
        Shot? boss = game.FirstOrDefault(s => s.Boss);
        Assert.NotNull(boss);
        Assert.True(boss.Seconds >= start.Seconds + BossDueSeconds, Invariant($"a boss showed {boss.Seconds - start.Seconds:F1} s after the start"));
        Assert.True(boss.Seconds < HomeFromSeconds, Invariant($"the first boss came only at {boss.Seconds:F1} s, too late for the script"));

        // The plane dies in the boss fight (or among the enemies after it) and the result panel opens.
        Assert.Contains(game, s => s.Panel && s.Seconds > boss.Seconds);

        // Restart continues the run: a press on the panel's restart button (it is found only while the panel is
        // open) and the next shot shows the run, with the timer at its value or above; it runs on. A value of ten
        // or more shows that it was kept: a timer started again would show a single digit before the point.
        var restarts = Restart.All(clicks, game);
        Assert.True(restarts.Count > 0, "no restart was seen to close the result panel");
        foreach (var r in restarts)
            Assert.True(r.After.TimerWidth >= r.Before.TimerWidth - 2, $"the timer got shorter over a restart: {r}");
        Assert.True(restarts.Any(r => r.After.TimerHash != r.Next.TimerHash), $"the timer stood still after every restart: {string.Join("; ", restarts)}");
        Assert.True(restarts.Any(r => r.Before.TimerWidth >= TwoDigitTimerWidth),
            $"no restart came after the timer had reached 10: {string.Join("; ", restarts)}");

        // Home goes back to the menu, which takes the settings button.
        Click settings = Assert.Single(clicks, c => c.Name == ObjectNames.SettingsButton);
        // The shots' times come from their files and may run a few tenths of a second off the script's clock on a
        // loaded machine: the menu's shots are those after home up to the first with the settings panel open.
        var menu = shots.Where(s => s.Seconds > home.Seconds + 0.6).TakeWhile(s => s.SettingsPanelShare <= 0.25).ToList();
        Assert.True(menu.Count > 0 && menu.All(s => s.Menu), $"not the menu after home: {string.Join("; ", menu)}");
        Assert.True(settings.Landed, $"the menu's settings button was not there: {settings}");
        Assert.True(shots[^1].SettingsPanelShare > 0.25, $"the settings panel did not open: {shots[^1]}");

        // Home filed the record: the last score is the timer at the last death, which came after the boss, so a
        // timer kept over every restart stands at 20 s or more; and home never leaves the player without a heart.
        GameData saved = MenuWindowTests.ReadRecord(run.DataDir);
        Assert.True(ScoreText.TryParse(saved.Score, out float score) && score >= BossDueSeconds,
            $"the score filed at home is {saved.Score}: the timer did not keep its value over the restarts");
        Assert.InRange(saved.GetHeart(), 1, 3);
    }

    /// <summary>The timer's text is at least this wide once its value has two digits before the point (the font
    /// is 64 units high on a 1920 unit screen, here 960 pixels).</summary>
    private const int TwoDigitTimerWidth = 70;

    private static string Script()
    {
        var s = new StringBuilder();
        s.AppendLine("# start a run from the menu");
        s.AppendLine(Invariant($"{StartAt:0.00} click {ObjectNames.StartButton}"));
        s.AppendLine("# continue after every death: an advert first when no heart is left");
        for (double t = PlayFromSeconds; t < HomeFromSeconds; t += 0.5)
        {
            s.AppendLine(Invariant($"{t:0.00} click {ObjectNames.ViewAds}"));
            s.AppendLine(Invariant($"{t + 0.25:0.00} click {ObjectNames.RestartButton}"));
        }
        s.AppendLine("# fly into the boss and stay on the result panel a while");
        for (double t = HomeFromSeconds; t < HomeAt; t += 0.5) s.AppendLine(Invariant($"{t:0.00} hold {TopX} {TopY} 0.45"));
        s.AppendLine("# go home");
        for (double t = HomeAt; t < SettingsAt - 0.9; t += 0.5) s.AppendLine(Invariant($"{t:0.00} click {ObjectNames.HomeButton}"));
        s.AppendLine("# only the menu has this button");
        s.AppendLine(Invariant($"{SettingsAt:0.00} click {ObjectNames.SettingsButton}"));
        return s.ToString();
    }

    private static string FirstFrame(string scene) => $"first frame of scene \"{scene}\" drawn";

    /// <summary>A click of the script as the host logged it: landed on its control, or skipped.</summary>
    private sealed record Click(int Line, double Seconds, string Name, bool Landed, int LogIndex)
    {
        public override string ToString() => Invariant($"line {Line} at {Seconds:F2} s: {Name} {(Landed ? "pressed" : "skipped")}");
    }

    private static readonly Regex ClickLine = new(@"input script line (\d+) at ([0-9.]+) s: click (\S+) (at window point|skipped)", RegexOptions.CultureInvariant);

    private static List<Click> Clicks(string log) =>
        ClickLine.Matches(log).Select(m => new Click(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value,
            m.Groups[4].Value == "at window point", m.Index)).ToList();

    /// <summary>A restart seen to work: the last press of a series on the panel's restart button (the panel is
    /// open while the presses find it), the last shot of the run before it, and the two shots after it.</summary>
    private sealed record Restart(Click Click, Shot Before, Shot After, Shot Next)
    {
        public static List<Restart> All(List<Click> clicks, List<Shot> shots)
        {
            var presses = clicks.Where(c => c.Name == ObjectNames.RestartButton && c.Landed).ToList();
            var seen = new List<Restart>();
            for (int i = 0; i < presses.Count; i++)
            {
                Click click = presses[i];
                if (i + 1 < presses.Count && presses[i + 1].Seconds - click.Seconds < 0.75) continue;
                Shot? before = shots.LastOrDefault(s => s.Seconds <= click.Seconds - 0.1 && !s.Advert);
                int after = shots.FindIndex(s => s.Seconds >= click.Seconds + 0.3);
                if (before is null || after < 0 || after + 1 >= shots.Count) continue;
                Shot a = shots[after];
                if (!a.Panel && !a.Advert && !a.Menu) seen.Add(new Restart(click, before, a, shots[after + 1]));
            }
            return seen;
        }

        public override string ToString() => Invariant($"restart at {Click.Seconds:F2} s: before {Before}, after {After}, next {Next}");
    }

    /// <summary>What a screenshot shows, by the colours of known places of the 540 x 960 window.</summary>
    private sealed record Shot(string Path, double Seconds, bool Panel, bool Advert, bool Boss, bool Menu, double SettingsPanelShare,
        int TimerWidth, ulong TimerHash)
    {
        public override string ToString() =>
            Invariant($"{System.IO.Path.GetFileName(Path)} at {Seconds:F2} s:{(Panel ? " panel" : "")}{(Advert ? " advert" : "")}{(Boss ? " boss" : "")}{(Menu ? " menu" : "")} timer {TimerWidth} px {TimerHash:x16}");
    }

    private static Shot Classify(string path)
    {
        var image = PngReader.Read(path);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var (timerWidth, timerHash) = TimerText(image);
        return new Shot(path, 0, ResultPanel(image), Advert(image), Boss(image), Menu(image), LightShare(image), timerWidth, timerHash);
    }

    /// <summary>The capture saves a shot every second of real time from 1 s on, on the clock of the script's log;
    /// the files' times give the exact spacing when a loaded machine draws a frame late.</summary>
    private static List<Shot> WithTimes(List<Shot> shots)
    {
        if (shots.Count == 0) return shots;
        DateTime first = File.GetLastWriteTimeUtc(shots[0].Path);
        return shots.Select(s => s with { Seconds = 1.0 + (File.GetLastWriteTimeUtc(s.Path) - first).TotalSeconds }).ToList();
    }

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));

    private static double Share(PngReader.Image image, double left, double top, double right, double bottom, Func<int, int, int, bool> match)
    {
        int x0 = (int)(left * image.Width), x1 = (int)(right * image.Width), y0 = (int)(top * image.Height), y1 = (int)(bottom * image.Height);
        int hits = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (match(r, g, b)) hits++;
            }
        return hits / (double)((x1 - x0) * (y1 - y0));
    }

    /// <summary>The result panel's cream inside its frame (the clouds are bluish white, the sea blue).</summary>
    private static bool ResultPanel(PngReader.Image image) =>
        Share(image, 0.2, 0.48, 0.8, 0.8, (r, g, b) => r > 235 && g > 215 && b > 180 && r - b >= 15) > 0.4;

    /// <summary>The advert's golden title covers the panel while it plays.</summary>
    private static bool Advert(PngReader.Image image) =>
        Share(image, 0, 0, 1, 1, (r, g, b) => Math.Abs(r - 255) <= 4 && Math.Abs(g - 214) <= 8 && Math.Abs(b - 90) <= 12) > 0.002;

    /// <summary>The menu's orange start button in the middle of the lower half.</summary>
    private static bool Menu(PngReader.Image image) =>
        Share(image, 0.25, 0.59, 0.75, 0.67, (r, g, b) => r >= 245 && g is >= 150 and <= 225 && g - b >= 40) > 0.5;

    private static double LightShare(PngReader.Image image) =>
        Share(image, 0, 0, 1, 1, (r, g, b) => (r + g + b) / 3 > 200);

    /// <summary>A boss's health bar in the top quarter (the new-best notice lies below): a long row of its red fill or its dark back (both shrink and grow
    /// with the boss's health, together they stay full length). Enemy wings are redder toward blue and never
    /// that long.</summary>
    private static bool Boss(PngReader.Image image)
    {
        if (Advert(image)) return false;
        for (int y = 0; y < image.Height / 4; y++)
        {
            int run = 0;
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                bool fill = r >= 170 && g <= 130 && r - g >= 90 && b - g <= 20;
                bool back = r is >= 15 and <= 50 && g is >= 18 and <= 55 && b is >= 35 and <= 65 && b - r is >= 10 and <= 30;
                run = fill || back ? run + 1 : 0;
                if (run >= 110) return true;
            }
        }
        return false;
    }

    /// <summary>The timer's white text at the top middle (the coin icon right of it left out): its width and a
    /// hash of its pixels, which changes whenever the value does.</summary>
    private static (int Width, ulong Hash) TimerText(PngReader.Image image)
    {
        int x0 = image.Width * 28 / 100, x1 = image.Width * 655 / 1000, y0 = image.Height * 18 / 1000, y1 = image.Height * 65 / 1000;
        int min = int.MaxValue, max = -1;
        ulong hash = 14695981039346656037UL;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Rgb(image.Rgba[y * image.Width + x]);
                if (Math.Min(r, Math.Min(g, b)) < 250) continue;
                min = Math.Min(min, x);
                max = Math.Max(max, x);
                hash = (hash ^ (ulong)(y * image.Width + x)) * 1099511628211UL;
            }
        return (max < 0 ? 0 : max - min + 1, hash);
    }

    /// <summary>A failed run is worth looking at: its files move out of the folder that the run deletes.</summary>
    private static string Keep(HostRun run)
    {
        string kept = Path.Combine(Path.GetTempPath(), Invariant($"dodgewing-game-window-{Environment.ProcessId}-{DateTime.UtcNow:HHmmss}"));
        Directory.CreateDirectory(kept);
        foreach (string file in Directory.GetFiles(run.CaptureDir)) File.Copy(file, Path.Combine(kept, Path.GetFileName(file)));
        File.Copy(Path.Combine(run.Root, "run.script"), Path.Combine(kept, "run.script"));
        File.WriteAllText(Path.Combine(kept, "output.txt"), run.Output);
        return kept;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);
}
