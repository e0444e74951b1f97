using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Scenario;

/// <summary>Steering the plane in the real game scene with a scripted pointer.</summary>
public class PlaneTests
{
    private static Vector2 PlanePosition(GameRun run)
    {
        Vector3 p = PlayerController.GetPlayerObject()!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    // where the finger is held (share of the screen's width and height from the bottom left); where the plane
    // ends after a long hold: the finger's point, or the band's edge (NaN: -edge, or +edge for x on the right)
    [InlineData(0.7f, 0.4f, float.NaN, float.NaN)]
    [InlineData(0.5f, 0.99f, 0f, 3.0f)]            // above the fixed top limit 3.0
    [InlineData(0f, 0.5f, -1f, 0f)]                // at the left edge of the view: the band's left edge
    [InlineData(1f, 0f, 1f, -1f)]                  // the bottom right corner: both edges
    public void The_plane_flies_to_the_finger_inside_its_band(float sx, float sy, float edgeX, float edgeY)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        PlayerController plane = run.Plane;
        var screen = new Vector2(sx * run.World.Screen.Width, sy * run.World.Screen.Height);
        Vector3 finger = run.Camera.ScreenToWorldPoint(new Vector3(screen, 0));
        run.HoldAtScreen(screen);
        run.StepSeconds(6);
        Vector2 at = PlanePosition(run);
        float x = float.IsNaN(edgeX) ? finger.X : edgeX == 0 ? 0 : edgeX * plane.playerScreenMoveWidth;
        float y = float.IsNaN(edgeY) ? finger.Y : edgeY == -1 ? -plane.playerScreenMoveHeight : edgeY;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
    }

    [Fact]
    public void The_band_is_the_view_less_half_the_plane_and_the_speed_is_the_planes_record()
    {
        using var run = new GameRun(plane: "plane3");
        PlayerController plane = run.Plane;
        Assert.Equal(run.Camera.Aspect * run.Camera.OrthographicSize - 0.5f * PlaneTemplates.SpriteSize, plane.playerScreenMoveWidth, 4);
        Assert.Equal(run.Camera.OrthographicSize, plane.playerScreenMoveHeight);
        Assert.Equal(5f, plane.moveSpeed);
        Assert.Same(run.Data.PlanePower2, plane.planeAbility);
        Assert.Equal(TemplateNames.Plane3, plane.Name);
    }

    [Theory]
    // time scale: a plane of speed 3 covers 3 units per second of game time, so 3 x scale per second of real time
    // (the engine runs more fixed steps at a higher scale; the step itself is not scaled again)
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 4.5f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0f, 0f)]
    public void The_plane_never_flies_faster_than_its_speed_in_game_time(float scale, float unitsPerRealSecond)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        Vector2 start = PlanePosition(run);
        run.HoldAt(new Vector2(start.X, 2.9f));
        run.World.Time.TimeScale = scale;
        run.StepSeconds(1);
        Assert.Equal(unitsPerRealSecond, PlanePosition(run).Y - start.Y, 1);
    }

    [Fact]
    public void Lifting_the_finger_stops_the_plane_and_a_finger_on_a_control_does_not_move_it()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        run.HoldAt(new Vector2(2f, 2f));
        run.StepSeconds(0.3);
        run.Release();
        run.Step();
        Vector2 stopped = PlanePosition(run);
        run.StepSeconds(1);
        Assert.Equal(stopped, PlanePosition(run));

        // the pause toggle sits at the top left: holding it does not steer, even though the plane is elsewhere
        var (min, max) = run.World.Find(ObjectNames.SpeedToggle)!.GetComponent<Platform.UI.UIRect>()!.ScreenRect;
        run.HoldAtScreen((min + max) / 2);
        run.StepSeconds(1);
        Assert.Equal(stopped, PlanePosition(run));
    }
}
