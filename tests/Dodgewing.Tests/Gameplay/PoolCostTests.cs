using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Gameplay;

/// <summary>The pool's cost does not grow with its size (timed, so it runs apart from the parallel tests).</summary>
[Collection(Measurements.Name)]
public class PoolCostTests
{
    [Theory]
    // which end of the pool is large: the handed-out instances (a push of the newest, the worst case for a search
    // from the oldest), or the ready ones (a pop from the front of a long list)
    [InlineData(true)]
    [InlineData(false)]
    public void Push_and_pop_cost_the_same_whatever_the_pool_holds(bool manyActive)
    {
        using var p = new PoolManagerTests.PoolScene();
        // the fastest of a few tries: a try that the machine interrupted says nothing about the pool
        double small = Enumerable.Range(0, 3).Min(i => NanosecondsPerCycle(p, 40, manyActive, i));
        double large = Enumerable.Range(0, 3).Min(i => NanosecondsPerCycle(p, 4000, manyActive, i));
        // A linear search or shift per operation would make the large pool about 100 times slower per cycle.
        Assert.True(large < small * 4, $"per push and pop: {small:0} ns with 40 instances, {large:0} ns with 4000");
    }

    private static double NanosecondsPerCycle(PoolManagerTests.PoolScene p, int size, bool manyActive, int attempt)
    {
        SceneObject template = p.Test.World.CreateTemplate("T" + size + manyActive + attempt);
        PoolManager.Allocate(template.Transform, manyActive ? 0 : size, 10, false);
        Transform newest = null!;
        for (int i = 0; i < (manyActive ? size : 1); i++) newest = PoolManager.Pop(template.Transform)!;
        const int cycles = 20000;
        var clock = new System.Diagnostics.Stopwatch();
        for (int pass = 0; pass < 2; pass++) // the first pass warms the code up
        {
            clock.Restart();
            for (int i = 0; i < cycles; i++)
            {
                PoolManager.Push(newest);
                newest = PoolManager.Pop(template.Transform)!;
            }
        }
        return clock.Elapsed.TotalMilliseconds * 1e6 / cycles;
    }

}
