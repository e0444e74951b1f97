using Dodgewing.Desktop.Tests.Support;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>The real window under a private X server: what it shows and what it plays, recorded from the outside.</summary>
public sealed class RealWindowTests
{
    [SkippableFact]
    public void The_window_shows_a_drawn_scene_and_plays_sound()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "sandbox", "--quit-after", "6", "--capture", run.CaptureDir, "--autopilot");

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("handler failed", run.Output);
        var shots = run.Screenshots();
        Assert.True(shots.Length >= 3, $"expected a screenshot every second, found {shots.Length}:\n{run.Output}");
        var image = PngReader.Read(shots[^1]);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var (distinct, dominantShare) = ImageStats.Of(image);
        Assert.True(distinct >= 500, $"only {distinct} distinct colours: the window looks blank");
        Assert.True(dominantShare < 0.5, $"one colour covers {dominantShare:P0} of the window");

        Assert.True(File.Exists(run.WavPath), $"OpenAL Soft wrote no sound file:\n{run.Output}");
        var wav = WavReader.Read(run.WavPath);
        Assert.True(wav.Seconds > 1.0, $"only {wav.Seconds:F2} s of sound were recorded");
        Assert.True(wav.Rms() > 0.01, $"the recorded sound is silent (RMS {wav.Rms():F4})");
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_plays_silent_and_nothing_fails()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.Environment["ALSOFT_DRIVERS"] = "no-such-driver";

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "sandbox", "--quit-after", "3", "--capture", run.CaptureDir);

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.Contains("playing silent", run.Output);
        Assert.DoesNotContain("handler failed", run.Output);
        Assert.False(File.Exists(run.WavPath), "no device means no recording");
        var shots = run.Screenshots();
        Assert.NotEmpty(shots);
        Assert.True(ImageStats.Of(PngReader.Read(shots[^1])).Distinct >= 500, "the game went on drawing");
    }

    /// <summary>An input script drives the real window: a click on the main menu's settings button opens the sound
    /// panel. In a landscape window the menu keeps its portrait playfield between two bars, and the click lands.</summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void An_input_script_clicks_a_control_of_the_menu_by_its_name(int width, int height)
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        string script = Path.Combine(run.Root, "settings.script");
        File.WriteAllText(script, "# open the sound settings\n1.5 click SettingsButton\n");

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "scene01", "--input-script", script, "--size", $"{width}x{height}",
            "--quit-after", "3.5", "--capture", run.CaptureDir, "--mute");

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.Contains("starting scene \"scene01\"", run.Output);
        Assert.Contains("input script line 2 at 1.5", run.Output);
        Assert.DoesNotContain("skipped", run.Output);
        Assert.DoesNotContain("handler failed", run.Output);
        var shots = run.Screenshots();
        Assert.True(shots.Length >= 3, $"expected a screenshot every second, found {shots.Length}:\n{run.Output}");
        var before = PngReader.Read(shots[0]);
        var after = PngReader.Read(shots[2]);
        Assert.Equal((width, height), (after.Width, after.Height));
        // The panel is light over the dark sky, in the middle of the playfield.
        Assert.True(PanelShare(before) < 0.1, $"the panel shows before the click ({PanelShare(before):P0})");
        Assert.True(PanelShare(after) > 0.25, $"the panel does not show after the click ({PanelShare(after):P0})");
        if (width > height)
        {
            // Bars beside the playfield: the window's outer columns are one dark colour.
            uint edge = after.Rgba[height / 2 * width];
            Assert.True(Brightness(edge) < 40, $"the left bar is not dark ({edge:x8})");
            Assert.Equal(edge, after.Rgba[height / 2 * width + width - 1]);
        }
    }

    /// <summary>An authority file that cannot be used is a bad setting like any other: one clear line and exit code 3,
    /// never an unhandled exception.</summary>
    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("not a certificate")]
    public void An_unusable_server_authority_stops_the_start_with_one_clear_line(string kind)
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        string pem = Path.Combine(run.Root, "authority.pem");
        if (kind == "not a certificate") File.WriteAllText(pem, "<html>not a certificate</html>");
        run.Environment["DODGEWING_SERVER_CA"] = pem;

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "scene01", "--quit-after", "5", "--mute");

        Assert.True(run.ExitCode == 3, $"the host exited with {run.ExitCode}:\n{run.Output}");
        string[] refusal = run.Output.Split('\n').Where(l => l.StartsWith("dodgewing: bad settings: ", StringComparison.Ordinal)).ToArray();
        Assert.True(refusal.Length == 1 && refusal[0].Contains("ServerCa: the certificate authority file " + pem, StringComparison.Ordinal), run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
    }

    /// <summary>Share of light cream pixels over the portrait playfield (the middle columns of a wide window).</summary>
    private static double PanelShare(PngReader.Image image)
    {
        int field = Math.Min(image.Width, image.Height * 9 / 16), left = (image.Width - field) / 2, light = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = left; x < left + field; x++)
                if (Brightness(image.Rgba[y * image.Width + x]) > 200) light++;
        return light / (double)(field * image.Height);
    }

    private static int Brightness(uint rgba) => (int)(((rgba >> 24) & 0xFF) + ((rgba >> 16) & 0xFF) + ((rgba >> 8) & 0xFF)) / 3;

    /// <summary>The rewarded advert in a landscape window: it covers the portrait playfield, a press on its skip
    /// button (1280 x 720: the playfield starts at x 437) closes it, and the skip comes back to the game thread,
    /// which answers with a toast.</summary>
    [SkippableFact]
    public void The_advert_overlay_shows_in_the_playfield_and_its_skip_button_takes_the_pointer()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        string script = Path.Combine(run.Root, "advert.script");
        File.WriteAllText(script, "1.2 click Advert Button\n2.5 hold 755 119 0.1\n");

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--scene", "sandbox", "--size", "1280x720", "--input-script", script,
            "--quit-after", "3.5", "--capture", run.CaptureDir, "--mute");

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("skipped", run.Output);
        var shots = run.Screenshots();
        Assert.True(shots.Length >= 3, $"expected a screenshot every second, found {shots.Length}:\n{run.Output}");
        // The advert's golden title: the sandbox's boxes have a little of that colour, the advert a lot.
        int[] gold = shots.Take(3).Select(path => GoldTitlePixels(PngReader.Read(path))).ToArray();
        Assert.True(gold[0] < 300 && gold[1] > 500 && gold[2] < 300, $"gold pixels before, during and after the advert: {string.Join(", ", gold)}");
    }

    private static int GoldTitlePixels(PngReader.Image image)
    {
        int count = 0;
        foreach (uint p in image.Rgba)
        {
            int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
            if (Math.Abs(r - 255) <= 4 && Math.Abs(g - 214) <= 8 && Math.Abs(b - 90) <= 12) count++;
        }
        return count;
    }
}
