/*
 * Checks how a scroll list stacks, clips and scrolls its rows, driving it with pointer and wheel
 * snapshots. Build returns the world, the list and a log to which each row's button adds its name,
 * so a test can tell which row was clicked or that none was. At this screen size a point is a
 * pixel, so drag distances and scroll offsets share the same numbers.
 */
using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

/// <summary>A 400 x 300 list (x 340..740, y 810..1110 on the 1080 x 1920 screen) of ten 100-point rows, each a button.</summary>
public class UIScrollListTests
{
    /// <summary>
    /// The scene builder assigns list while WithScene runs, so it is set by the time the tuple is
    /// returned.
    /// </summary>
    private static (GameWorld World, UIScrollList List, List<string> Clicks) Build()
    {
        var clicks = new List<string>();
        UIScrollList? list = null;
        var world = TestWorld.WithScene(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UICanvas>();
            var view = b.Create("RankList", canvas.Transform);
            view.AddComponent<UIRect>().Size = new Vector2(400, 300);
            view.AddComponent<UIImage>();
            list = view.AddComponent<UIScrollList>();
            var content = b.Create("RankContent", view.Transform);
            var cr = content.AddComponent<UIRect>();
            cr.Anchor = new Vector2(0.5f, 1);
            cr.Pivot = new Vector2(0.5f, 1);
            cr.Size = new Vector2(400, 0);
            list.Content = content.Transform;
            for (var i = 0; i < 10; i++)
            {
                var row = b.Create($"row{i}", content.Transform);
                row.AddComponent<UIRect>().Size = new Vector2(400, 100);
                var name = row.Name;
                row.AddComponent<UIButton>().Clicked += () => clicks.Add(name);
            }
        });
        return (world, list!, clicks);
    }

    /// <summary>
    /// The pointer's x stays at 540, the middle of the list, so y alone selects the row.
    /// </summary>
    private static void Frame(GameWorld w, bool held, float y, float wheel = 0) =>
        w.Step(0.02, new InputSnapshot(held, new Vector2(540, y), Keys.None, null, wheel));

    [Fact]
    public void Rows_stack_from_the_top_and_are_clipped_to_the_list()
    {
        var (world, list, clicks) = Build();
        // Ten rows of 100 points. Row 0 takes y 1010..1110 and row 1 the 100 below it.
        Assert.Equal(1000, list.ContentHeight);
        var row1 = world.Find("row1")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(new Vector2(340, 910), row1.Min);
        Assert.Equal(new Vector2(740, 1010), row1.Max);

        Frame(world, true, 1060);
        Frame(world, false, 1060);
        Frame(world, true, 760);  // row3 lies below the list's bottom: clipped away
        Frame(world, false, 760);
        Assert.Equal(new[] { "row0" }, clicks);
    }

    [Fact]
    public void Dragging_scrolls_instead_of_clicking_and_the_offset_stays_in_range()
    {
        var (world, list, clicks) = Build();
        Frame(world, true, 900);   // press on row2 ...
        Frame(world, true, 950);
        Frame(world, true, 1050);  // ... drag it up 150 px
        Frame(world, false, 1050);
        Assert.Empty(clicks);
        // The offset is the full 1050 - 900, so no part of the drag is lost before scrolling
        // starts. Row 2 moves from 810 up to 960.
        Assert.Equal(150, list.ScrollOffset, 3);
        Assert.Equal(new Vector2(340, 960), world.Find("row2")!.GetComponent<UIRect>()!.ScreenRect.Min);

        Frame(world, false, 1000, wheel: -10); // far past the end
        Frame(world, false, 1000);
        // The end is the content height less the view, 1000 - 300 = 700.
        Assert.Equal(700, list.ScrollOffset, 3);
        Frame(world, false, 1000, wheel: 20);
        Frame(world, false, 1000);
        Assert.Equal(0, list.ScrollOffset, 3);
    }
}
