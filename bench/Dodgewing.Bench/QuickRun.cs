using System.Diagnostics;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Bench;

/// <summary>
/// The quick mode: times every step itself (so the 99th percentile is of single steps, not of averages), counts the
/// bytes allocated on this thread across the measured steps, compares the grid with all pairs in the same run on
/// identical motion (checking after every step that both hold the identical set of pairs), and checks the goals.
/// </summary>
internal static class QuickRun
{
    // Long enough for the runtime to finish optimising the step's code; then as many steps as fit a few seconds.
    internal static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MeasureTime = TimeSpan.FromSeconds(3);
    private const int MinSteps = 200;
    private const int MaxSteps = 5000;
    private static readonly TimeSpan CompareTime = TimeSpan.FromSeconds(6);

    /// <summary>Runs every case. <paramref name="stepGoals"/>: check the per-step goals (growth with N, p99);
    /// <paramref name="speedUpGoal"/>: check the grid's lead over all pairs. Allocation and equal pairs are always checked.</summary>
    public static int Run(Func<FieldLayout, IBroadPhase, IStepScenario> build, string level, bool stepGoals, bool speedUpGoal)
    {
        Console.WriteLine($"Physics step, {level}; fixed step {FieldLayout.FixedStep} s; {FieldLayout.EnemySize} unit bodies (half boxes, half circles).");
        Console.WriteLine($"Constant density: {FieldLayout.Density} bodies per square unit. Portrait screen: {FieldLayout.PortraitWidth:0.00} x {FieldLayout.PortraitHeight:0.00} units.");
        Console.WriteLine();
        Console.WriteLine($"{"case",-28} {"contacts",9} {"median us",10} {"mean us",10} {"p99 us",10} {"p99/med",8} {"bytes/step",11}");

        var failures = new List<string>();
        var medians = new Dictionary<string, double>();
        foreach (var (name, layout) in Cases())
        {
            var scenario = build(layout, Grid());
            var (times, bytesPerStep) = Measure(scenario);
            medians[name] = times.Median;
            double spread = times.P99 / times.Median;
            Console.WriteLine($"{name,-28} {scenario.ContactCount,9} {times.Median,10:0.0} {times.Mean,10:0.0} {times.P99,10:0.0} {spread,8:0.00} {bytesPerStep,11:0.0}");
            if (bytesPerStep > 0) failures.Add($"{name}: {bytesPerStep:0.0} bytes allocated per step (goal 0)");
            if (stepGoals && spread > 2) failures.Add($"{name}: p99 is {spread:0.00} x the median (goal at most 2)");
        }

        double growth = medians["N=4000 constant density"] / medians["N=250 constant density"];
        Console.WriteLine();
        Console.WriteLine($"time at N=4000 / time at N=250, constant density: {growth:0.0} (goal at most 20; 16 is linear)");
        if (stepGoals && growth > 20) failures.Add($"time grows {growth:0.0} x from N=250 to N=4000 (goal at most 20)");

        Console.WriteLine();
        Console.WriteLine($"{"grid vs all pairs",-28} {"grid us",10} {"all us",10} {"speed-up",9} {"same pairs",11}");
        foreach (var (name, layout) in Cases())
        {
            if (layout.Count != 4000) continue;
            var (grid, all, same) = Compare(build, layout);
            double speedUp = all / grid;
            Console.WriteLine($"{name,-28} {grid,10:0.0} {all,10:0.0} {speedUp,9:0.0} {(same ? "yes" : "NO"),11}");
            if (!same) failures.Add($"{name}: the grid's pairs differ from all pairs");
            if (speedUpGoal && name.Contains("constant") && speedUp < 30) failures.Add($"{name}: grid only {speedUp:0.0} x faster than all pairs (goal at least 30)");
        }

        Console.WriteLine();
        foreach (var failure in failures) Console.WriteLine($"GOAL MISSED: {failure}");
        Console.WriteLine(failures.Count == 0 ? "Goals checked here: met." : $"{failures.Count} goal(s) missed.");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>As BenchmarkDotNet does: a high priority, so that other work on the machine preempts the steps less.</summary>
    public static void RaisePriority()
    {
        try
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.High;
            Thread.CurrentThread.Priority = ThreadPriority.Highest;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Without the right to raise it the run still measures, only with more spread.
            Console.WriteLine($"(could not raise the priority: {e.Message})");
        }
    }

    private static IEnumerable<(string Name, FieldLayout Layout)> Cases()
    {
        yield return ("N=250 constant density", FieldLayout.ConstantDensity(250));
        yield return ("N=1000 constant density", FieldLayout.ConstantDensity(1000));
        yield return ("N=4000 constant density", FieldLayout.ConstantDensity(4000));
        yield return ("N=4000 portrait screen", FieldLayout.PortraitScreen(4000));
    }

    private static IBroadPhase Grid() => new SpatialHashBroadPhase(PhysicsWorld.DefaultCellSize);

    /// <summary>Runs steps for at least the given time (and at least <see cref="MinSteps"/>); returns the time per step.</summary>
    internal static double WarmUp(IStepScenario scenario, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        int steps = 0;
        while (steps < MinSteps || clock.Elapsed < time)
        {
            scenario.Step();
            steps++;
        }
        return clock.Elapsed.TotalSeconds / steps;
    }

    private static int StepsFor(TimeSpan budget, double secondsPerStep) =>
        (int)Math.Clamp(budget.TotalSeconds / secondsPerStep, MinSteps, MaxSteps);

    internal static (StepTimes Times, double BytesPerStep) Measure(IStepScenario scenario)
    {
        int steps = StepsFor(MeasureTime, WarmUp(scenario, WarmupTime));
        var times = new StepTimes(steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scenario.Step();
            times.Add(start, Stopwatch.GetTimestamp());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The timing buffer is preallocated, so whatever was allocated came from the steps.
        return (times, (double)allocated / steps);
    }

    private static (double GridMedian, double AllMedian, bool SamePairs) Compare(Func<FieldLayout, IBroadPhase, IStepScenario> build, FieldLayout layout)
    {
        var grid = build(layout, Grid());
        var all = build(layout, new AllPairsBroadPhase());
        // Both replay the same motion: warm them by the same number of steps.
        var clock = Stopwatch.StartNew();
        int warm = 0;
        while (warm < MinSteps / 4 || clock.Elapsed < WarmupTime)
        {
            grid.Step();
            all.Step();
            warm++;
        }
        int steps = Math.Max(20, StepsFor(CompareTime, clock.Elapsed.TotalSeconds / warm) / 4);
        var gridTimes = new StepTimes(steps);
        var allTimes = new StepTimes(steps);
        bool same = true;
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            grid.Step();
            long t1 = Stopwatch.GetTimestamp();
            all.Step();
            long t2 = Stopwatch.GetTimestamp();
            gridTimes.Add(t0, t1);
            allTimes.Add(t1, t2);
            same &= SamePairs(grid, all);
        }
        return (gridTimes.Median, allTimes.Median, same);
    }

    private static bool SamePairs(IStepScenario a, IStepScenario b)
    {
        if (a.ContactCount != b.ContactCount) return false;
        var left = new long[a.ContactCount];
        var right = new long[b.ContactCount];
        a.CopyContacts(left);
        b.CopyContacts(right);
        Array.Sort(left);
        Array.Sort(right);
        return left.AsSpan().SequenceEqual(right);
    }
}
