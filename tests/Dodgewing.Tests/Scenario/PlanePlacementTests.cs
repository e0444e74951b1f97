using Dodgewing.Gameplay;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

public class PlanePlacementTests
{
    [Theory]
    // chosen plane, whether the record owns plane2 and plane3, the plane placed
    [InlineData("plane2", true, false, "plane2")]
    [InlineData("plane3", false, true, "plane3")]
    [InlineData("plane2", false, false, "plane1")]
    [InlineData("plane3", true, false, "plane1")]
    [InlineData("plane1", false, false, "plane1")]
    [InlineData("plane9", true, true, "plane1")]
    public void The_chosen_plane_flies_only_when_the_record_owns_it(string chosen, bool owns2, bool owns3, string placed)
    {
        using var run = new GameRun(plane: chosen, record: d =>
        {
            d.PlanePower1!.BuyYn = owns2 ? "Y" : "N";
            d.PlanePower2!.BuyYn = owns3 ? "Y" : "N";
        });

        PlayerManager manager = run.World.Find(ObjectNames.PlayerManager)!.GetComponent<PlayerManager>()!;
        Assert.Equal(placed, manager.PlacedPlane!.Name);
    }
}
