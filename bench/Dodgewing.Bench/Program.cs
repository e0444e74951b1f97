using BenchmarkDotNet.Running;

// The server's load run (latency percentiles under concurrency): "server [--quick]".
if (args.Length > 0 && args[0] == "server")
    return await Dodgewing.Bench.Server.ServerRankRun.MainAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
