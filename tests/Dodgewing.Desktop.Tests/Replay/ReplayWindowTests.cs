/*
 * Starts the real host as a process and checks its replays from outside, by exit code, printed
 * lines, files and screenshots. Window tests need the virtual display and are skipped without it;
 * headless ones pass "none" as the display. Valid replays come from scripted runs in the window,
 * whose last-run file is then played back, while WildClock builds well-formed files with an
 * impossible clock. Listing, taken before and after a playback, shows whether the host touched any
 * file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Timing;
using Dodgewing.Replay;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Replay;

/// <summary>The replays of the real host: a run played in the window is kept, and its file replays headless to the
/// end state the window showed; files that are no replay get one line, and nothing is written.</summary>
[Collection(WindowRunCollection.Name)]
public sealed partial class ReplayWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_run_played_in_the_window_replays_headless_to_the_same_end_state_and_writes_nothing()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        // Nothing listens on this port, so the run's server calls are refused on this machine and
        // the result does not depend on a server.
        run.Environment["DODGEWING_SERVER_URL"] = string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{ClosedLoopbackPort()}/api/vornelRequest");
        string script = Path.Combine(run.Root, "run.script");
        // Start, steer a while (the plane may die: its panel then waits), and the window closes in the middle of the run.
        File.WriteAllText(script, "2.0 click StartButton\n3.0 hold 270 800 3.0\n6.5 hold 120 760 2.0\n9.0 hold 420 820 2.5\n");
        // The last hold ends at 9.0 + 2.5 = 11.5 s, so quitting at 13 leaves the whole script
        // inside the recording.
        run.Run(xvfb.Display!, TimeSpan.FromSeconds(120), "--scene", SceneNames.Menu, "--size", "540x960",
            "--input-script", script, "--quit-after", "13", "--mute");
        output.WriteLine(run.Output);

        Match kept = KeptRun().Match(run.Output);
        Assert.True(kept.Success, "the window kept its run");
        string last = Path.Combine(run.DataDir, ReplayFormat.LastRunFile);
        Assert.True(File.Exists(last));
        Assert.False(File.Exists(last + ".tmp"), "the file was replaced whole");
        // Taken after the recording and before the playback, so that a difference can only come
        // from the playback.
        var before = Listing(run.DataDir);

        run.Run("none", TimeSpan.FromSeconds(60), "--replay", last, "--headless");
        output.WriteLine(run.Output);

        Assert.Equal(0, run.ExitCode);
        // The text the window printed for its end state is looked for word for word in the
        // headless output; the next check is the host's own comparison with the end stored in the
        // file.
        Assert.Contains($"end state: {kept.Groups["end"].Value}", run.Output);
        Assert.Contains("the end state is the recorded run's", run.Output);
        Assert.Equal(before, Listing(run.DataDir));
    }

    [Theory]
    // what is given on the command line, the line printed after the file's name
    [InlineData("missing", "cannot be read")]
    [InlineData("garbage", "is not a replay (it lacks the replay marker)")]
    [InlineData("truncated", "is truncated")]
    [InlineData("directory", "is a directory")]
    [InlineData("fifo", "is not a regular file (a pipe or a device is not read as a replay)")]
    [InlineData("time scale 7.4e19", "is damaged: its clock's time scale 7.4E+19 is out of bounds")]
    [InlineData("clock time 1e300", "is damaged: its clock's time 1E+300 s is out of bounds")]
    public void A_file_that_is_no_replay_gets_one_line_and_nothing_is_written(string kind, string message)
    {
        using var run = new HostRun();
        Directory.CreateDirectory(run.DataDir);
        string path = Path.Combine(run.Root, kind + ".dwreplay");
        // The bytes run 0, 7, 14 and so on, so the file fails at the marker, its very first bytes.
        if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        // Starts with the right marker, so it gets past the check that stops the garbage case, and
        // then ends after 18 bytes in all.
        if (kind == "truncated") File.WriteAllBytes(path, [.. "DWREPLAY"u8, 1, 0, 200, 0, 0, 0, 5, (byte)'1', (byte)'.', (byte)'0']);
        if (kind == "directory") Directory.CreateDirectory(path);
        // Nothing ever writes to the pipe: a reader that waits in its open never returns.
        if (kind == "fifo") MakeFifo(path);
        // This file and the next are sound but for one clock value, so the refusal has to come
        // from the bounds check on the clock and not from the marker or the check sum.
        if (kind == "time scale 7.4e19") File.WriteAllBytes(path, WildClock(new ClockState(0, 0, 0, 7.4e19f, 0)));
        if (kind == "clock time 1e300") File.WriteAllBytes(path, WildClock(new ClockState(1e300, 0, 0, 1, 0)));
        // Covers the run's whole folder, with the test file already in place, so a file left
        // beside the replay would show as well.
        var before = Listing(run.Root);

        run.Run("none", TimeSpan.FromSeconds(60), "--replay", path, "--headless");

        Assert.Equal(3, run.ExitCode);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line: a stack trace or a second message would fail here.
        string line = Assert.Single(lines);
        Assert.StartsWith($"dodgewing: {path}: {message}", line);
        Assert.Equal(before, Listing(run.Root));
    }

    [SkippableFact]
    public void A_file_with_a_wild_clock_opened_in_the_window_says_why_and_the_window_still_quits_when_told()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        string path = Path.Combine(run.Root, "wild.dwreplay");
        // Just below the largest float, about 3.4e38: the value is finite, so a check for infinity
        // alone would let it through.
        File.WriteAllBytes(path, WildClock(new ClockState(0, 0, 0, 3e38f, 0)));

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--replay", path, "--quit-after", "4", "--mute");
        output.WriteLine(run.Output);

        // Headless, a refused file ends the host with code 3; in the window it is only reported,
        // and the host runs on until --quit-after ends it normally.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"{path}: is damaged: its clock's time scale 3E+38 is out of bounds", run.Output);
    }

    [SkippableFact]
    public void A_run_recorded_in_a_larger_window_replays_with_its_timer_drawn_in_a_smaller_one()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        string script = Path.Combine(run.Root, "run.script");
        File.WriteAllText(script, "2.0 click StartButton\n3.0 hold 360 1000 4.0\n");
        run.Run(xvfb.Display!, TimeSpan.FromSeconds(120), "--scene", SceneNames.Menu, "--size", "720x1280", "--input-script", script,
            "--quit-after", "8", "--mute");
        // The playback gets a copy, as the last-run file in the data folder is one the host itself
        // writes.
        string recorded = Path.Combine(run.Root, "larger.dwreplay");
        File.Copy(Path.Combine(run.DataDir, ReplayFormat.LastRunFile), recorded);

        // Both sides shrink by 0.75 (540/720 and 960/1280). The recorded hold at y 1000 lies below
        // the smaller window's 960 rows, so it only makes sense in the recorded screen's pixels.
        run.Run(xvfb.Display!, TimeSpan.FromSeconds(120), "--replay", recorded, "--size", "540x960", "--capture", run.CaptureDir,
            "--quit-after", "4", "--mute");
        output.WriteLine(run.Output);

        // The playback keeps the recorded screen (its input is in those pixels) and is drawn fitted to the window.
        var shots = PlayfieldShot.All(run);
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.True(s.Timer, s.ToString()));
    }

    /// <summary>A replay of the host's own build whose check sum is sound and whose clock no game has, made with the
    /// game's own writer.</summary>
    private static byte[] WildClock(ClockState clock)
    {
        // Read from the host's own folder, so the build written into the file is the one the
        // started host compares with; another build could be refused before its clock is looked
        // at.
        var settings = GameSettings.Load(Path.Combine(Path.GetDirectoryName(HostRun.HostAssembly)!, GameSettings.FileName), new Dictionary<string, string?>());
        var deflated = new MemoryStream();
        // Nothing is written to the stream, so the recording has an empty payload; disposing the
        // stream finishes the deflate data before ToArray reads it.
        using (new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) { }
        var start = new RunStart { Seed = 1, ScreenWidth = 540, ScreenHeight = 960, Clock = clock };
        return ReplayFile.Write(ReplayBuilds.Current(settings), start, 0, 0, deflated.ToArray(), [], [], new RunEnd(0, 0, "0.00", 0, 3, 0));
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        // Without a pipe the test would meet a missing file instead, so a failed mkfifo has to
        // stop it here.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The "end" group runs from "score" to the " s" before the byte count. For "run kept as the
    /// last run: score 12.34, 9.10 s, 2048 bytes" it is "score 12.34, 9.10 s". The best-run wording
    /// is optional, as a run may or may not be a new best.
    /// </summary>
    [GeneratedRegex(@"run kept as the last (?:and the best )?run: (?<end>score [^\n]*? s), \d+ bytes")]
    private static partial Regex KeptRun();

    /// <summary>
    /// One line per file with path, length and write time, so a rewrite with equal bytes still
    /// shows by its time. The ordinal sort makes two listings comparable whatever order the file
    /// system gives. Directories are not listed.
    /// </summary>
    private static string Listing(string folder) => string.Join("\n",
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}"));

    /// <summary>
    /// Port 0 makes the system pick a free port; stopping the listener then leaves a port number
    /// that nothing answers on.
    /// </summary>
    private static int ClosedLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
