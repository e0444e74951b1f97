/*
 * Checks which sprites the render list returns, in what order, and the box each sprite reports as
 * its bounds. The order test reads the list, switches one object on, destroys another and reads it
 * again after a step. The bounds test changes one sprite's transform and pivot in sequence, so
 * each expected box depends on the settings made before it.
 */
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Rendering;

public class RenderListTests
{
    [Fact]
    public void Visible_sprites_come_back_to_front_by_order_then_by_making()
    {
        SceneObject? hidden = null;
        SpriteRenderer? invisible = null;
        var world = TestWorld.WithScene(b =>
        {
            b.Create("bg").AddComponent<SpriteRenderer>().SortingOrder = -1;
            b.Create("a").AddComponent<SpriteRenderer>().SortingOrder = 2;
            b.Create("b").AddComponent<SpriteRenderer>().SortingOrder = 0;
            b.Create("c").AddComponent<SpriteRenderer>().SortingOrder = 2;
            hidden = b.Create("hidden");
            hidden.AddComponent<SpriteRenderer>();
            hidden.SetActive(false);
            invisible = b.Create("invisible").AddComponent<SpriteRenderer>();
            invisible.Visible = false;
            b.Template("template").AddComponent<SpriteRenderer>();
        });
        string Names() => string.Join(",", world.Rendering.CollectSprites().ToArray().Select(s => s.Name));
        // "a" and "c" share order 2, so the one made first comes first. The inactive, invisible
        // and template sprites are left out.
        Assert.Equal("bg,b,a,c", Names());
        hidden!.SetActive(true);
        world.Destroy(world.Find("a")!);
        world.Step(0.02, default);
        // "hidden" never had its order set, and lands after "b" of order 0, which was made
        // earlier.
        Assert.Equal("bg,b,hidden,c", Names());
    }

    [Fact]
    public void Bounds_follow_size_scale_and_rotation()
    {
        SpriteRenderer? s = null;
        TestWorld.WithScene(b =>
        {
            var o = b.Create("box");
            o.Transform.Position = new Vector3(1, 2, 0);
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            s = o.AddComponent<SpriteRenderer>();
            s.Size = new Vector2(1, 3);
        });
        // Size (1, 3) times scale (2, 1) gives a 2 x 3 box centred on (1, 2).
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(2, 3.5f)), s!.Bounds);
        s.Transform.RotationZDegrees = 90;
        var (min, max) = s.Bounds;
        // The quarter turn swaps the extents to 3 x 2 around the same centre. Rotation brings
        // rounding, hence the comparison to four decimals.
        Assert.Equal(-0.5f, min.X, 4);
        Assert.Equal(1f, min.Y, 4);
        Assert.Equal(2.5f, max.X, 4);
        Assert.Equal(3f, max.Y, 4);

        // A left pivot keeps the left end in place while the bar shrinks in x.
        s.Transform.RotationZDegrees = 0;
        // The object's position, x = 1, is now the left end: the box spans 1 to 3 at scale 2 and 1
        // to 2 at scale 1.
        s.Pivot = new Vector2(0, 0.5f);
        Assert.Equal((new Vector2(1, 0.5f), new Vector2(3, 3.5f)), s.Bounds);
        s.Transform.LocalScale = new Vector3(1, 1, 1);
        Assert.Equal((new Vector2(1, 0.5f), new Vector2(2, 3.5f)), s.Bounds);
        // Mirrored, the bar reaches left from its pivot, as it is drawn.
        s.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(1, 3.5f)), s.Bounds);
    }
}
