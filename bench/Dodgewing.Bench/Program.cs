using BenchmarkDotNet.Running;
using Dodgewing.Bench;

// The server's load run (latency percentiles under concurrency): "server [--quick]". Checked first: it takes --quick too.
if (args.Length > 0 && args[0] == "server")
    return await Dodgewing.Bench.Server.ServerRankRun.MainAsync(args[1..]);

// Proof checks: speed, memory, a lying claim, and the board's throughput with the workers busy: "proofs [--quick]".
if (args.Length > 0 && args[0] == "proofs")
    return await Dodgewing.Bench.Server.ProofRun.MainAsync(args[1..]);

// The game scene's frames, early and late in a run, against the platform's field: "game [--quick] [--spin [SECONDS]]".
if (args.Length > 0 && args[0] == "game")
    return Dodgewing.Bench.Game.GameSceneRun.Run(args[1..]);

// A recorded run of the game scene replayed headless: "replay [--quick]".
if (args.Length > 0 && args[0] == "replay")
    return Dodgewing.Bench.Replay.ReplayRun.Run(args[1..]);

// What checking a proof costs one server worker: "proof [--quick] [--workers N]".
if (args.Length > 0 && args[0] == "proof")
    return Dodgewing.Bench.Replay.ProofCheckRun.Run(args[1..]);

// The time from starting the real window to the main menu's first frame, with a stored seed: "startup [--quick]".
if (args.Length > 0 && args[0] == "startup")
    return Dodgewing.Bench.Startup.StartupRun.Run(args[1..]);

// --quick: the physics step's own timing loop with per-step percentiles and the goal checks (through the engine's
// frame, then the contact detection alone on plain data); anything else goes to BenchmarkDotNet.
if (args.Contains("--quick"))
{
    QuickRun.RaisePriority();
    // Time per step, its spread and its growth are goals of the whole step; the lead over all pairs is a goal of
    // the broad phase with its trigger detection, measured alone in the second part.
    int failed = QuickRun.Run((layout, broadPhase) => new WorldField(layout, broadPhase),
        "one engine frame of one fixed step (GameWorld.Step)", stepGoals: true, speedUpGoal: false);
    Console.WriteLine();
    failed += QuickRun.Run((layout, broadPhase) => new TrackerField(layout, broadPhase),
        "broad phase with trigger detection alone, on plain data", stepGoals: false, speedUpGoal: true);
    return failed == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(FieldLayout).Assembly).Run(args);
return 0;
