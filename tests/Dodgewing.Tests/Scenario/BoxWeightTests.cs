using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>The box stream reads the record's weights as they stand at each box, also when they change during a run,
/// and a box costs no garbage once the weights have been read.</summary>
[Collection(Measurements.Name)]
public class BoxWeightTests
{
    /// <summary>Boxes alone: no boss, no enemy stream, and the plane catches nothing (so the boxes fall through).</summary>
    private static GameRun BoxesOnly()
    {
        var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        return run;
    }

    [Fact]
    public void Weights_written_during_a_run_choose_the_boxes_from_the_next_box_on()
    {
        using GameRun run = BoxesOnly();

        // Every draw lies below 101, so the choice is drawn from wood, gold and silver alike.
        SetWeights(run, 101);
        Assert.True(SilverOrGoldWithin(run, seconds: 120));

        // No draw lies below 0: wood only, once the boxes already falling have left.
        SetWeights(run, 0);
        run.StepSeconds(15);
        Assert.False(SilverOrGoldWithin(run, seconds: 120));
    }

    [Fact]
    public void Two_minutes_of_boxes_allocate_nothing()
    {
        using GameRun run = BoxesOnly();
        // The first boxes decipher the weights and start each kind of box once.
        run.StepSeconds(60);
        // A box comes every 7 to 14 s, so most windows of 10 s hold one.
        var quiet = new List<long>();
        for (int window = 0; window < 12; window++)
        {
            var measured = AllocationWindow.Begin();
            run.StepSeconds(10);
            if (measured.End() is long allocated) quiet.Add(allocated);
        }
        Assert.True(quiet.Count >= 6, $"{quiet.Count} windows without a collection");
        Assert.All(quiet, bytes => Assert.Equal(0, bytes));
    }

    private static void SetWeights(GameRun run, float weight)
    {
        run.Data.WoodBoxRand = weight;
        run.Data.SilverBoxRand = weight;
        run.Data.GoldBoxRand = weight;
    }

    private static bool SilverOrGoldWithin(GameRun run, double seconds)
    {
        TemplatePool silver = PoolManager.Pools[TemplateNames.BoxSilver], gold = PoolManager.Pools[TemplateNames.BoxGold];
        for (int frame = 0; frame < seconds / TestWorld.FrameSeconds; frame++)
        {
            run.Step();
            if (silver.ActiveCount + gold.ActiveCount > 0) return true;
        }
        return false;
    }
}
