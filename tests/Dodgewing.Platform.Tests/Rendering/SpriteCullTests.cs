using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Rendering;

/// <summary>The sprites the host draws are culled to the camera's view before they are sorted: the same order as
/// the whole list, nothing dropped that reaches into the view, and no allocation.</summary>
public class SpriteCullTests
{
    /// <summary>A camera of size 5 on a 540 x 960 screen sees x from -2.8125 to 2.8125 and y from -5 to 5.</summary>
    private static (GameWorld World, Camera Camera) Field(Action<Dodgewing.Platform.Scenes.SceneBuilder> build)
    {
        Camera? camera = null;
        var world = TestWorld.WithScene(b =>
        {
            var cam = b.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            camera = cam.AddComponent<Camera>();
            build(b);
        });
        world.Screen.SetSize(540, 960);
        world.Step(0.02, default);
        return (world, camera!);
    }

    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_culled_list_keeps_the_draw_order_and_every_sprite_that_reaches_into_view(int seed)
    {
        var random = new Random(seed);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        var (world, camera) = Field(b =>
        {
            SceneObject? parent = null;
            for (int i = 0; i < 2000; i++)
            {
                // Most far off screen, as a late game's pool; some near the edges; some children of a scaled,
                // turned parent; pivots at ends and turns of every angle.
                bool near = i % 4 == 0;
                var o = b.Create($"s{i}", i % 10 == 5 ? parent?.Transform : null);
                o.Transform.Position = near
                    ? new Vector3(Next(-6, 6), Next(-8, 8), 0)
                    : new Vector3(Next(-40, 40), Next(12, 200), 0);
                o.Transform.RotationZDegrees = Next(0, 360);
                o.Transform.LocalScale = new Vector3(Next(-2, 2), Next(0.2f, 2), 1);
                var s = o.AddComponent<SpriteRenderer>();
                s.Size = new Vector2(Next(0.1f, 3), Next(0.1f, 3));
                s.Pivot = new Vector2(random.Next(3) / 2f, random.Next(3) / 2f);
                s.SortingOrder = random.Next(-2, 3);
                s.Visible = i % 13 != 0;
                if (i % 17 == 0) o.SetActive(false);
                if (i % 100 == 0)
                {
                    parent = o;
                    o.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
                }
            }
        });

        var all = world.Rendering.CollectSprites().ToArray();
        var culled = world.Rendering.CollectSprites(camera).ToArray();
        var view = camera.ViewBounds;

        // Every sprite whose drawn box meets the view is there, and the order is the whole list's.
        var expected = all.Where(s => Overlaps(s.Bounds, view)).ToArray();
        Assert.All(expected, s => Assert.Contains(s, culled));
        int at = 0;
        foreach (var s in culled)
        {
            while (at < all.Length && all[at] != s) at++;
            Assert.True(at < all.Length, $"{s.Name} is out of the whole list's order");
        }
        // What is far from the view is gone: the list is the visible part, not the world.
        Assert.All(culled, s => Assert.True(MathF.Abs(s.Transform.Position.Y) < 12, $"{s.Name} at {s.Transform.Position} is far off screen"));
        Assert.True(culled.Length < all.Length / 2, $"{culled.Length} of {all.Length} kept");
    }

    [Theory]
    // x of a bar 2 long, 0.2 high, its pivot at its left end; turn; seen
    [InlineData(-4.0f, 0f, true)]      // starts 1.2 left of the view and reaches 0.8 into it
    [InlineData(-5.0f, 0f, false)]     // reaches only to the edge's left
    [InlineData(3.5f, 180f, true)]     // turned to point left, into the view
    [InlineData(4.9f, 180f, false)]
    public void A_sprite_that_may_reach_into_the_view_is_kept(float x, float degrees, bool kept)
    {
        SpriteRenderer? bar = null;
        var (world, camera) = Field(b =>
        {
            var o = b.Create("bar");
            o.Transform.Position = new Vector3(x, 0, 0);
            o.Transform.RotationZDegrees = degrees;
            bar = o.AddComponent<SpriteRenderer>();
            bar.Size = new Vector2(2, 0.2f);
            bar.Pivot = new Vector2(0, 0.5f);
        });
        Assert.Equal(kept, world.Rendering.CollectSprites(camera).ToArray().Contains(bar));
    }

    [Fact]
    public void Culling_allocates_nothing()
    {
        var (world, camera) = Field(b =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = b.Create($"s{i}");
                o.Transform.Position = new Vector3(i % 7 - 3, i * 0.1f - 10, 0);
                o.AddComponent<SpriteRenderer>().SortingOrder = i % 3;
            }
        });
        int seen = world.Rendering.CollectSprites(camera).Length; // lists grown
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) seen += world.Rendering.CollectSprites(camera).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen > 0);
    }
}
