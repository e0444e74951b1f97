using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Dodgewing.Platform.Settings;
using Dodgewing.Replay;

namespace Dodgewing.Bench.Replay;

/// <summary>
/// "proof [--quick] [--workers N]": what one check of a proof costs a server's worker. Records a run from a ticket as
/// the game does (played by a script to its last heart and its last advert, at most ten minutes, two with --quick;
/// the run ends a few seconds after nothing is left, where a player goes home, so that no long stand on the result
/// panel flatters the figure), then checks it as the server does (<see cref="ProofCheck"/>):
/// the speed in x real time of one worker alone and of N workers at once (goal at least 2,000 x per worker), the peak
/// managed memory one check holds above what was there before it, and a claimed run of 1,000 hours, which must stop
/// at its bounds (refused before any frame is played, at once), beside the work budget of the longest run a replay
/// may hold.
/// </summary>
internal static class ProofCheckRun
{
    private const double Frame = 1 / 60.0;
    private const string Ticket = "00112233445566778899aabbccddeeff";
    private const int Seed = 424242;
    private const double SpeedGoal = 2000;

    public static int Run(string[] args)
    {
        QuickRun.RaisePriority();
        double minutes = args.Contains("--quick") ? 2 : 10;
        int workers = Math.Max(2, Math.Min(Environment.ProcessorCount / 2, 4));
        int at = Array.IndexOf(args, "--workers");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 64) workers = n;
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>());
        ReplayBuild build = ReplayBuilds.Current(settings);
        var (file, _, _, best) = ReplayRun.Record(settings, build, (int)(minutes * 60 / Frame), new RunSeed(Seed, Ticket), endWhenOver: true);
        var claim = new ProofClaim(Seed, Ticket, 12 * 3600, best);
        ReplayFile read = ReplayFile.Read(file, build);
        Say(Invariant($"recorded a run from a ticket: {read.End.Seconds:0.0} s of play, {read.FrameCount} frames, {file.Length} bytes, best score {best}"));

        var failures = new List<string>();
        ProofVerdict verdict = default;
        double fastest = double.MaxValue;
        // The first check also warms the runtime's compiled code; the fastest of a few counts.
        for (int round = 0; round < 3; round++)
        {
            long start = Stopwatch.GetTimestamp();
            verdict = ProofCheck.Check(file, claim, settings, CancellationToken.None);
            fastest = Math.Min(fastest, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        if (verdict.Outcome != ProofOutcome.Proved) failures.Add($"the honest run was not proved: {verdict.Reason}");
        double speed = verdict.RunSeconds / fastest;
        Say(Invariant($"one worker: checked {verdict.RunSeconds:0.0} s of play in {fastest:0.000} s: {speed:0} x real time (goal at least {SpeedGoal:0}); {verdict.StepsRun} of its budget of {verdict.StepBudget} fixed steps"));
        // The same work per second of game time simulated (the time scale stands at 0 on the result panel, at 0.01 while the plane blinks).
        Say(Invariant($"  that is {verdict.StepsRun * (double)Platform.Timing.Clock.FixedStep / fastest:0} x the game time simulated ({verdict.StepsRun * (double)Platform.Timing.Clock.FixedStep:0.0} s of it)"));
        if (speed < SpeedGoal) failures.Add(Invariant($"one worker checked at {speed:0} x real time (goal at least {SpeedGoal:0})"));

        // The best of a few rounds: the machine's other work comes and goes.
        double slowest = Enumerable.Range(0, 3).Min(_ => Parallel(file, claim, settings, workers));
        double each = verdict.RunSeconds / slowest;
        Say(Invariant($"{workers} workers at once: the slowest checked in {slowest:0.000} s: {each:0} x real time per worker (goal at least {SpeedGoal:0}; the machine's load average {LoadAverage()})"));
        if (each < SpeedGoal) failures.Add(Invariant($"{workers} workers checked at {each:0} x real time each (goal at least {SpeedGoal:0})"));

        var (peak, allocated) = Memory(file, claim, settings);
        Say(Invariant($"peak managed memory of one check above what was there before: {peak / 1048576.0:0.0} MB ({allocated / 1048576.0:0.0} MB allocated in all, for a {file.Length / 1024.0:0} KB proof)"));

        byte[] long1000 = ClaimingHours(file, 1000);
        long refusedAt = Stopwatch.GetTimestamp();
        ProofVerdict huge = ProofCheck.Check(long1000, claim with { MaxRealSeconds = 1000 * 3600.0 }, settings, CancellationToken.None);
        double refusedIn = Stopwatch.GetElapsedTime(refusedAt).TotalSeconds;
        Say(Invariant($"a claimed run of 1,000 hours ({long1000.Length / 1024.0:0} KB): {huge.Outcome}, \"{huge.Reason}\", in {refusedIn * 1000:0} ms, {huge.StepsRun} fixed steps run"));
        if (huge.Outcome != ProofOutcome.Failed || huge.StepsRun != 0) failures.Add("the claimed run of 1,000 hours was played");
        double day = ReplayFormat.MaxRunSeconds;
        long dayBudget = (long)Math.Ceiling(day * ReplayFile.MaxTimeScale / Platform.Timing.Clock.FixedStep * 1.001) + 4;
        Say(Invariant($"the longest run a replay may hold ({day / 3600:0} hours) gets a budget of {dayBudget} fixed steps: at the speed measured, a check of it ends within about {day / speed:0} s"));

        foreach (string f in failures) Say($"GOAL MISSED: {f}");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The slowest of <paramref name="workers"/> checks of the same proof run at once, each on its own thread
    /// (infinite when one of them did not prove it).</summary>
    private static double Parallel(byte[] file, ProofClaim claim, GameSettings settings, int workers)
    {
        var times = new double[workers];
        using var ready = new Barrier(workers);
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            threads[w] = new Thread(() =>
            {
                ProofCheck.Check(file, claim, settings, CancellationToken.None);
                ready.SignalAndWait();
                long start = Stopwatch.GetTimestamp();
                ProofVerdict verdict = ProofCheck.Check(file, claim, settings, CancellationToken.None);
                times[index] = verdict.Outcome == ProofOutcome.Proved ? Stopwatch.GetElapsedTime(start).TotalSeconds : double.PositiveInfinity;
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (Thread t in threads) t.Join();
        return times.Max();
    }

    /// <summary>The peak of the managed heap during one check, above a collected heap before it (sampled every
    /// millisecond), and the bytes the check allocated.</summary>
    private static (long Peak, long Allocated) Memory(byte[] file, ProofClaim claim, GameSettings settings)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = GC.GetTotalMemory(forceFullCollection: true);
        long peak = baseline;
        using var done = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            while (!done.Wait(1)) peak = Math.Max(peak, GC.GetTotalMemory(false));
        }) { IsBackground = true };
        sampler.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ProofCheck.Check(file, claim, settings, CancellationToken.None);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        peak = Math.Max(peak, GC.GetTotalMemory(false));
        done.Set();
        sampler.Join();
        return (peak - baseline, allocated);
    }

    /// <summary>The proof's start and build with frames of one second each for <paramref name="hours"/> hours, and as
    /// many checks as such a run would have: a file made with the game's own writer, its check sum sound.</summary>
    private static byte[] ClaimingHours(byte[] proof, int hours)
    {
        ReplayFile f = ReplayFile.Read(proof, null);
        int frames = hours * 3600;
        var coded = new MemoryStream(frames + 16);
        var one = new byte[FrameCodec.MaxFrameBytes];
        double previous = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            int length = FrameCodec.Write(one, 1, previous, f.Start.PreviousInput, f.Start.PreviousInput);
            coded.Write(one, 0, length);
            previous = 1;
            total += 1;
        }
        byte[] inflated = coded.ToArray();
        var deflated = new MemoryStream();
        using (var deflate = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(inflated);
        return ReplayFile.Write(f.Build, f.Start, frames, inflated.Length, deflated.ToArray(), f.Events, new ulong[Math.Min(frames, ReplayFormat.MaxChecks)],
            f.End with { Seconds = total });
    }

    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    private static void Say(string line) => Console.WriteLine(line);
}
