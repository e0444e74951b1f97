/*
 * Checks how the host window's placement is stored in a folder, read back, and turned into the
 * window to open. The save and load tests work in a temporary folder and expect either the saved
 * placement or null, with the collected log showing whether a refusal was reported. The choosing
 * tests touch no files: they pass a command line, a stored placement and a list of screen sizes to
 * Choose and compare the outcome. xUnit makes a new instance for each test case, so the folder and
 * the log start empty every time.
 */
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dodgewing-window-").FullName;
    private readonly List<string> _log = new();
    private static readonly (int, int)[] OneScreen = [(1920, 1080)];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_saved_placement_reads_back_as_it_was_and_replaces_the_one_before()
    {
        new WindowPlacement(540, 960, 100, 40, false).Save(_dir, _log.Add);
        // A negative x, a zero y and a set fullscreen must all survive the trip through the file.
        var kept = new WindowPlacement(700, 1000, -20, 0, true);
        kept.Save(_dir, _log.Add);
        Assert.Equal(kept, WindowPlacement.Load(_dir, _log.Add));
        // Missing coordinates must come back as null, neither as 0 nor as the -20 and 0 of the
        // save before.
        new WindowPlacement(600, 900, null, null, false).Save(_dir, _log.Add);
        Assert.Equal(new WindowPlacement(600, 900, null, null, false), WindowPlacement.Load(_dir, _log.Add));
        // Three saves leave one file, so a save overwrites the previous one and no helper file
        // stays behind.
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(_log);
    }

    [Fact]
    public void No_file_is_no_placement_and_says_nothing()
    {
        Assert.Null(WindowPlacement.Load(_dir, _log.Add));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Width 20 and height 99999 are well-formed numbers, refused for their size alone. In the last
    /// case every needed value is valid, and only the nested extra property makes the loader refuse
    /// the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"width\": 540, \"height\": 960")]                                   // cut off
    [InlineData("[540, 960]")]
    [InlineData("{\"width\": 540, \"height\": 960}")]                                   // fullscreen missing
    [InlineData("{\"width\": \"540\", \"height\": 960, \"fullscreen\": false}")]
    [InlineData("{\"width\": 540.5, \"height\": 960, \"fullscreen\": false}")]
    [InlineData("{\"width\": 20, \"height\": 960, \"fullscreen\": false}")]
    [InlineData("{\"width\": 540, \"height\": 99999, \"fullscreen\": false}")]
    [InlineData("{\"width\": 540, \"height\": 960, \"fullscreen\": \"yes\"}")]
    [InlineData("{\"width\": 540, \"height\": 960, \"x\": 5, \"fullscreen\": false}")]    // a position needs both
    [InlineData("{\"width\": 540, \"height\": 960, \"x\": 5, \"y\": 1e9, \"fullscreen\": false}")]
    [InlineData("{\"width\": 540, \"height\": 960, \"fullscreen\": false, \"a\": {\"b\": {\"c\": 1}}}")]
    public void A_damaged_file_is_ignored_with_a_log_line(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), text);
        Assert.Null(WindowPlacement.Load(_dir, _log.Add));
        // Assert.Single hands back the only log line, so both silence and a second line fail here.
        Assert.Contains("were ignored", Assert.Single(_log));
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        // The spaces sit before the closing brace, where JSON allows them, so the text would be a
        // valid placement if it were shorter. The log must therefore name the size and not the
        // content.
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), "{\"width\": 540, \"height\": 960, \"fullscreen\": false" + new string(' ', 8000) + "}");
        Assert.Null(WindowPlacement.Load(_dir, _log.Add));
        Assert.Contains("larger than", Assert.Single(_log));
    }

    [Theory]
    // command line, stored placement (null: none), expected width, height, x, fullscreen
    [InlineData("", null, 540, 960, null, false)]
    [InlineData("", "700x1000@30 full", 700, 1000, 30, true)]
    [InlineData("--windowed", "700x1000@30 full", 700, 1000, 30, false)]               // --windowed beats a stored fullscreen
    [InlineData("--size 600x900", "700x1000@30 full", 600, 900, null, true)]            // --size beats a stored size
    [InlineData("--size 600x900 --windowed", "700x1000@30 full", 600, 900, null, false)]
    [InlineData("", "2000x1000@30 window", 540, 960, null, false)]                    // wider than any screen
    [InlineData("", "1000x1500@30 full", 540, 960, null, true)]                       // taller than any screen
    [InlineData("", "1920x1080@0 window", 1920, 1080, 0, false)]                      // exactly a screen's size
    public void The_window_comes_from_the_command_line_then_the_stored_placement_when_it_fits_a_screen(
        string args, string? stored, int width, int height, int? x, bool fullscreen)
    {
        // Empty entries are dropped, so an empty command line parses as no arguments and not as
        // one blank argument.
        var options = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var chosen = WindowPlacement.Choose(options, Stored(stored), OneScreen, _log.Add);
        Assert.Equal((width, height, x, fullscreen), (chosen.Width, chosen.Height, chosen.X, chosen.Fullscreen));
        // Position is kept or dropped as a pair: y is the stored 7 when an x is expected, and null
        // otherwise. It goes whenever the stored size is not used, as with "--size 600x900", where
        // x 30 is lost too.
        Assert.Equal(x is null ? null : 7, chosen.Y);
        // The log line is due only when a stored size was turned down for the default.
        // "1000x1500@30 full" is taller than 1080, so 540 x 960 comes out with the line, while its
        // fullscreen still holds. With --size, or with nothing stored, there is no refusal to
        // report.
        Assert.Equal(stored is not null && width == 540 && !args.Contains("--size"), _log.Any(l => l.Contains("fits no screen")));
    }

    [Fact]
    public void A_second_screen_large_enough_keeps_the_stored_size()
    {
        // 2000 x 1200 exceeds the first screen but fits within 2560 x 1440, so fitting one screen
        // of the list is enough, whichever place it has.
        var chosen = WindowPlacement.Choose(HostOptions.Parse([]), new WindowPlacement(2000, 1200, null, null, false), [(1920, 1080), (2560, 1440)], _log.Add);
        Assert.Equal((2000, 1200), (chosen.Width, chosen.Height));
    }

    /// <summary>"WxH@X full" or "WxH@X window", always at y 7.</summary>
    private static WindowPlacement? Stored(string? text)
    {
        if (text is null) return null;
        // "700x1000@30 full" splits at the @ into the size "700x1000" and the rest "30" and
        // "full". Any last word other than "full" means a window.
        var (size, rest) = (text.Split('@')[0], text.Split('@')[1].Split(' '));
        Assert.True(WindowSize.TryParse(size, out int w, out int h));
        return new WindowPlacement(w, h, int.Parse(rest[0]), 7, rest[1] == "full");
    }
}
