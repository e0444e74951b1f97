/*
 * Checks which plane a run places and which record that plane flies with. Both tests edit the
 * ownership flags through the record callback of GameRun, then inspect the finished scene. A
 * chosen plane that is not owned, or not known, gives way to plane1.
 */
using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;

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
            // Only plane2 and plane3 get a flag here; plane1 is the fallback, so "plane9" yields
            // it even when both others are owned.
            d.PlanePower1!.BuyYn = owns2 ? "Y" : "N";
            d.PlanePower2!.BuyYn = owns3 ? "Y" : "N";
        });

        PlayerManager manager = run.World.Find(ObjectNames.PlayerManager)!.GetComponent<PlayerManager>()!;
        Assert.Equal(placed, manager.PlacedPlane!.Name);
    }

    [Theory]
    // the plane flown (each owned), the index of its record in the game data
    [InlineData(TemplateNames.Plane1, 0)]
    [InlineData(TemplateNames.Plane2, 1)]
    [InlineData(TemplateNames.Plane3, 2)]
    public void Each_plane_flies_with_the_record_of_its_own_name(string plane, int index)
    {
        using var run = new GameRun(plane: plane, record: d =>
        {
            // Both are owned so that the requested plane really flies; otherwise the fallback to
            // plane1 would fail the cases for index 1 and 2.
            d.PlanePower1!.BuyYn = PlaneBuy.Yes;
            d.PlanePower2!.BuyYn = PlaneBuy.Yes;
        });

        PlaneAbility own = index switch { 0 => run.Data.PlanePower0!, 1 => run.Data.PlanePower1!, _ => run.Data.PlanePower2! };
        PlayerController flown = run.Plane;
        Assert.Equal(plane, flown.SceneObject.Name);
        // Compares references: a copy with equal values would fail, so the plane must hold the
        // very record kept in the game data.
        Assert.Same(own, flown.planeAbility);
        Assert.Equal(plane, own.PlaneName);
        Assert.Equal(own.PlaneSpeed, flown.moveSpeed);
    }
}
