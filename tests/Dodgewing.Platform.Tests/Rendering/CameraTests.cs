/*
 * Checks the orthographic camera's conversions between world, screen and viewport points, and when
 * a changed screen size is announced. MakeCamera builds a world with one tagged camera and then
 * sets the screen size, from which the aspect follows. The conversions are compared with
 * hand-worked centre and edge positions, then run there and back.
 */
using System.Numerics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(int width, int height, float size, Vector3 at)
    {
        Camera? cam = null;
        var world = TestWorld.WithScene(b =>
        {
            var o = b.Create("Main Camera");
            o.Tag = "MainCamera";
            o.Transform.Position = at;
            cam = o.AddComponent<Camera>();
            cam.OrthographicSize = size;
        });
        world.Screen.SetSize(width, height);
        // Confirms that the world picked this camera as its main one before its numbers are relied
        // on.
        Assert.Same(cam, world.MainCamera);
        return cam!;
    }

    [Theory]
    [InlineData(1080, 1920, 5f, 0f, 0f)]
    [InlineData(540, 960, 9.6f, 2f, -3f)]
    [InlineData(1920, 1080, 3f, -1f, 4f)]
    public void Conversions_round_trip_and_place_the_view_edges(int w, int h, float size, float cx, float cy)
    {
        // With the camera at z = -10, a point at z = 0 lies at depth 10, the third component
        // expected below.
        var cam = MakeCamera(w, h, size, new Vector3(cx, cy, -10));
        Assert.Equal((float)w / h, cam.Aspect, 5);

        // The camera's centre is the middle of the screen; the top-right corner is (aspect x size, size) away.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(cx, cy, 0)));
        // For 540 x 960 and size 9.6 the aspect is 0.5625, so the corner is at x = 2 + 5.4 = 7.4
        // and y = -3 + 9.6 = 6.6.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        Assert.Equal(cx + size * cam.Aspect, corner.X, 4);
        Assert.Equal(cy + size, corner.Y, 4);
        Assert.Equal(0, corner.Z, 4);
        Assert.Equal(0f, cam.WorldToViewportPoint(new Vector3(cx, cy - size, 0)).Y, 5); // bottom edge

        // The point at z = 3 has depth 13, so the trip back works only if depth is carried along.
        // Points outside the view must convert too.
        foreach (var p in new[] { new Vector3(1.5f, -2.25f, 0), new Vector3(-4, 7, 3), new Vector3(cx, cy, 0) })
        {
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            var v = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(v)) < 1e-3f);
        }
    }

    [Fact]
    public void A_screen_size_change_is_readable_at_once_and_announced_at_the_next_frame()
    {
        var world = TestWorld.WithScene(_ => { });
        var announced = new List<(int, int)>();
        world.Screen.SizeChanged += () => announced.Add((world.Screen.Width, world.Screen.Height));
        world.Screen.SetSize(540, 960);
        Assert.Equal(540, world.Screen.Width);
        Assert.Empty(announced);
        world.Step(0.02, default);
        // A second frame without a new size must not announce it again.
        world.Step(0.02, default);
        Assert.Equal(new[] { (540, 960) }, announced);
        world.Screen.SetSize(540, 960); // unchanged: no event
        world.Step(0.02, default);
        Assert.Single(announced);
    }
}
