using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The box stream reads the record's weights as they stand at each box, also when they change during a run,
/// and a box costs no garbage once the weights have been read.</summary>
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
    public void A_minute_of_boxes_allocates_nothing()
    {
        using GameRun run = BoxesOnly();
        // The first boxes decipher the weights and start each kind of box once.
        run.StepSeconds(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A box comes every 7 to 14 s: at least four in the minute.
        run.StepSeconds(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
