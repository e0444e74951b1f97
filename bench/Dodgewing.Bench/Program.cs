using BenchmarkDotNet.Running;
using Dodgewing.Bench;

// --quick: a timing loop of its own with per-step percentiles and the goal checks; anything else goes to BenchmarkDotNet.
if (args.Contains("--quick"))
{
    bool trackerOnly = args.Contains("--detection-only");
    return trackerOnly
        ? QuickRun.Run((layout, broadPhase) => new TrackerField(layout, broadPhase), "contact detection on plain data")
        : QuickRun.Run((layout, broadPhase) => new TrackerField(layout, broadPhase), "contact detection on plain data");
}

BenchmarkSwitcher.FromAssembly(typeof(FieldLayout).Assembly).Run(args);
return 0;
