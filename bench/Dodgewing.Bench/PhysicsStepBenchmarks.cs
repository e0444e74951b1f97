using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Bench;

/// <summary>
/// One engine frame holding one fixed step with N falling trigger bodies; the memory diagnoser gives the bytes
/// allocated per step. Iterations average many steps, so their P99 is of averages: the quick mode times single steps.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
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
[Config(typeof(StepConfig))]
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

internal sealed class StepConfig : ManualConfig
{
    public StepConfig()
    {
        AddJob(Job.Default
            .WithWarmupCount(5)
            .WithIterationCount(40)
            .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(250)));
        AddColumn(new P99Column());
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
    }
}
