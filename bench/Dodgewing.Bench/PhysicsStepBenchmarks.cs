using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Bench;

/// <summary>
/// One engine frame holding one fixed step with N falling trigger bodies. One step per iteration, so that the
/// percentiles are of single steps; the memory diagnoser gives the bytes allocated per step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SingleStepConfig))]
public class PhysicsStepBenchmarks
{
    private WorldField _field = null!;

    [Params(BenchCase.Density250, BenchCase.Density1000, BenchCase.Density4000, BenchCase.Portrait4000)]
    public string Case { get; set; } = BenchCase.Density250;

    [GlobalSetup]
    public void Setup()
    {
        _field = new WorldField(BenchCase.Layout(Case), new SpatialHashBroadPhase(PhysicsWorld.DefaultCellSize));
        for (int i = 0; i < 200; i++) _field.Step();
    }

    [Benchmark]
    public void FixedStep() => _field.Step();

    [GlobalCleanup]
    public void Check()
    {
        if (_field.Errors.Count > 0)
            throw new InvalidOperationException($"A handler failed during the run: {_field.Errors[0]}");
    }
}

/// <summary>The broad phase with its trigger detection alone, the grid against all pairs on identical motion.</summary>
[MemoryDiagnoser]
[Config(typeof(SingleStepConfig))]
public class ContactDetectionBenchmarks
{
    private TrackerField _field = null!;

    [Params(BenchCase.Density4000, BenchCase.Portrait4000)]
    public string Case { get; set; } = BenchCase.Density4000;

    [Params("grid", "all pairs")]
    public string BroadPhase { get; set; } = "grid";

    [GlobalSetup]
    public void Setup()
    {
        IBroadPhase broadPhase = BroadPhase == "grid" ? new SpatialHashBroadPhase(PhysicsWorld.DefaultCellSize) : new AllPairsBroadPhase();
        _field = new TrackerField(BenchCase.Layout(Case), broadPhase);
        for (int i = 0; i < 50; i++) _field.Step();
    }

    [Benchmark]
    public void DetectContacts() => _field.Step();
}

internal sealed class SingleStepConfig : ManualConfig
{
    public SingleStepConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(30)
            .WithIterationCount(300));
        AddColumn(new P99Column());
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
    }
}
