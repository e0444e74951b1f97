using System.Numerics;
using Dodgewing.Platform.Input;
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

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void SteerWith(GameRun run, float x, float y, bool pointer = false, Vector2 pointerAt = default) =>
        run.Test.Input = new InputSnapshot(pointer, pointerAt, Keys.None) { Steer = new Vector2(x, y) };

    [Theory]
    // steering (x, y), time scale; how far a plane of speed 3 goes in half a second of real time, along x and y
    [InlineData(0f, 1f, 1f, 0f, 1.5f)]
    [InlineData(-1f, 0f, 1f, -1.5f, 0f)]
    [InlineData(0.70710678f, -0.70710678f, 1f, 1.0607f, -1.0607f)] // a diagonal is no faster than a straight line
    [InlineData(0.5f, 0f, 1f, 0.75f, 0f)]                          // a stick tilted half way: half the speed
    [InlineData(0f, 1f, 1.5f, 0f, 2.25f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    public void Keys_and_stick_steer_at_the_planes_speed_in_game_time(float x, float y, float scale, float dx, float dy)
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        Vector2 start = PlanePosition(run);
        SteerWith(run, x, y);
        run.World.Time.TimeScale = scale;
        run.StepSeconds(0.5);
        Vector2 moved = PlanePosition(run) - start;
        Assert.Equal(dx, moved.X, 0.05f);
        Assert.Equal(dy, moved.Y, 0.05f);
    }

    [Fact]
    public void Steering_keeps_to_the_pointers_band()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        PlayerController plane = run.Plane;
        SteerWith(run, -0.70710678f, 0.70710678f);
        run.StepSeconds(8);
        Assert.Equal(new Vector2(-plane.playerScreenMoveWidth, PlayerController.TopLimit), PlanePosition(run));
        SteerWith(run, 0.70710678f, -0.70710678f);
        run.StepSeconds(8);
        Assert.Equal(new Vector2(plane.playerScreenMoveWidth, -plane.playerScreenMoveHeight), PlanePosition(run));
    }

    [Fact]
    public void Whichever_began_last_steers_and_the_other_takes_over_when_it_stops()
    {
        using var run = new GameRun();
        run.Quiet();
        run.Untouchable();
        Vector2 start = PlanePosition(run);
        Vector2 finger = Flat(run.Camera.WorldToScreenPoint(new Vector3(start.X, start.Y + 4f, 0)));

        // the finger is down first, then the keys steer down: the keys lead
        run.HoldAtScreen(finger);
        run.StepSeconds(0.25);
        SteerWith(run, 0f, -1f, pointer: true, finger);
        run.StepSeconds(0.5);
        Assert.True(PlanePosition(run).Y < start.Y, $"the keys lead: {PlanePosition(run).Y} from {start.Y}");

        // the keys let go while the finger stays: the finger steers again
        run.HoldAtScreen(finger);
        run.StepSeconds(3);
        Assert.Equal(start.Y + 4f, PlanePosition(run).Y, 2);

        // the keys steer first, then a new touch: the finger leads although the keys are still held
        run.Release();
        SteerWith(run, 0f, 1f);
        run.StepSeconds(0.1);
        Vector2 low = Flat(run.Camera.WorldToScreenPoint(new Vector3(start.X, start.Y + 2f, 0)));
        SteerWith(run, 0f, 1f, pointer: true, low);
        run.StepSeconds(3);
        Assert.Equal(start.Y + 2f, PlanePosition(run).Y, 2);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("dying")]
    [InlineData("result panel")]
    public void Steering_does_nothing_while_paused_dying_or_on_the_result_panel(string state)
    {
        using var run = new GameRun();
        run.Quiet();
        run.StepSeconds(0.5);
        if (state == "paused") run.Click(ObjectNames.Toggle);
        if (state == "dying") run.Plane.ReceieveDeathMsg();
        if (state == "result panel") run.DieAndWaitForPanel();
        run.Step();
        Vector2 before = PlanePosition(run);
        SteerWith(run, 1f, 0f);
        // the blink lasts 0.012 s of game time: at a hundredth of the speed that is over a second of real time
        run.StepSeconds(state == "dying" ? 0.5 : 2);
        Assert.Equal(before, PlanePosition(run));
    }
}
