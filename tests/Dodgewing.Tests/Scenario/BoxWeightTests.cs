using Dodgewing.Gameplay;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>The box stream reads the record's weights as they stand at each box, also when they change during a run.</summary>
public class BoxWeightTests
{
    [Fact]
    public void Weights_written_during_a_run_choose_the_boxes_from_the_next_box_on()
    {
        using var run = new GameRun();
        Assert.True(LateGame.TryKeepRunning(run.World));
        run.Director.boolSpwanEnemy = false;

        // Every draw lies below 101, so the choice is drawn from wood, gold and silver alike.
        SetWeights(run, 101);
        Assert.True(SilverOrGoldWithin(run, seconds: 120));

        // No draw lies below 0: wood only, once the boxes already falling have left.
        SetWeights(run, 0);
        run.StepSeconds(15);
        Assert.False(SilverOrGoldWithin(run, seconds: 120));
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
