using BenchmarkDotNet.Running;
using Dodgewing.Bench;

// --quick: a timing loop of its own with per-step percentiles and the goal checks (through the engine's frame, and
// the contact detection alone on plain data); anything else goes to BenchmarkDotNet.
if (args.Contains("--quick"))
{
    int failed = QuickRun.Run((layout, broadPhase) => new WorldField(layout, broadPhase), "one engine frame of one fixed step (GameWorld.Step)");
    Console.WriteLine();
    failed += QuickRun.Run((layout, broadPhase) => new TrackerField(layout, broadPhase), "broad phase with trigger detection alone, on plain data");
    return failed == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(FieldLayout).Assembly).Run(args);
return 0;
