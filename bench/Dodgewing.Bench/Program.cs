using BenchmarkDotNet.Running;
using Dodgewing.Bench;

// The server's load run (latency percentiles under concurrency): "server [--quick]". Checked first: it takes --quick too.
if (args.Length > 0 && args[0] == "server")
    return await Dodgewing.Bench.Server.ServerRankRun.MainAsync(args[1..]);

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
