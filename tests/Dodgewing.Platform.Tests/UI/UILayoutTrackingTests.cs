/*
 * Exercises the kept UI layout through a small world that Build assembles anew for each test case.
 * The two change theories take a draw list, let Apply make one named change, then compare the next
 * list with the old one and ask LayoutIsCurrent for a verdict, once without a frame in between and
 * once with. The pointer tests drive Frame with snapshots at chosen pixels and count clicks on the
 * popup's button, so hover and hit testing are held to the same layout as drawing. A steady-state
 * test watches LayoutBuilds to show that unrelated work causes no rebuild. Expected positions are
 * worked out from the rectangles in Build, so altering those alters the numbers in the tests.
 */
using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

/// <summary>
/// The layout is kept between frames and rebuilt only when something it reads changed. Each change below must show
/// in the draw list the host reads next, exactly as a layout made from scratch would place it; a change the tracking
/// misses leaves a stale list, which these tests catch.
/// A 540 x 960 screen (one canvas point is half a pixel) with a canvas holding a group (a card inside), a closed
/// popup with a button, a label, a scroll list of three rows, a second canvas under a bare object, a template of a card, and a game
/// object outside every canvas.
/// </summary>
public class UILayoutTrackingTests
{
    /// <summary>
    /// The scene builder in Build fills these fields when the scene loads, and World is set after
    /// the first step, so none may be used before Build returns. Clicks counts the clicks of the
    /// popup's button.
    /// </summary>
    private sealed class Fixture
    {
        public GameWorld World = null!;
        public SceneObject Canvas = null!;
        public SceneObject Group = null!;
        public SceneObject Card = null!;
        public SceneObject Popup = null!;
        public UIButton PopupButton = null!;
        public SceneObject Label = null!;
        public UIScrollList List = null!;
        public SceneObject[] Rows = null!;
        public SceneObject Hud = null!;
        public SceneObject Overlay = null!;
        public SceneObject CardTemplate = null!;
        public SceneObject Enemy = null!;
        public int Clicks;

        public UIRect Rect(SceneObject o) => o.GetComponent<UIRect>()!;

        /// <summary>
        /// Advances the world by 0.02 s with one pointer snapshot in pixels. The default point (20,
        /// 20) lies outside every rectangle Build places, so a frame without arguments touches no
        /// control.
        /// </summary>
        public void Frame(bool held = false, float x = 20, float y = 20) =>
            World.Step(0.02, new InputSnapshot(held, new Vector2(x, y), Keys.None));

        /// <summary>
        /// The array is a copy, so a list taken before a change can still be compared with one
        /// taken after it.
        /// </summary>
        public UIDrawItem[] DrawList() => World.Rendering.CollectUI().ToArray();

        /// <summary>
        /// Collects the list afresh on each call, so a change made just before is included. An
        /// element that is not drawn fails the test by name instead of handing back an empty item.
        /// </summary>
        public UIDrawItem ItemOf(Component element)
        {
            foreach (var item in World.Rendering.CollectUI())
                if (item.Element == element) return item;
            throw new Xunit.Sdk.XunitException($"{element.GetType().Name} of '{element.Name}' is not in the draw list.");
        }
    }

    /// <summary>
    /// Position and pivot keep their defaults, which put the rectangle's centre on the anchor: the
    /// card's anchor is at pixel (135, 240) and its 100 x 50 pixels start at (85, 215).
    /// </summary>
    private static SceneObject Element(Dodgewing.Platform.Scenes.SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var o = b.Create(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Anchor = anchor;
        r.Size = size;
        return o;
    }

    private static Fixture Build()
    {
        var f = new Fixture();
        var world = TestWorld.Create();
        // The size is set before the scene loads, so the first layout is already made at half a
        // pixel a point.
        world.Screen.SetSize(540, 960);
        world.Scenes.Register("ui", b =>
        {
            f.Canvas = b.Create("Canvas");
            f.Canvas.AddComponent<UICanvas>();
            // A bare group (no rectangle: it fills the canvas) holding a card in the lower-left quarter.
            f.Group = b.Create("Group", f.Canvas.Transform);
            f.Card = Element(b, "Card", f.Group.Transform, new Vector2(0.25f, 0.25f), new Vector2(200, 100));
            f.Card.AddComponent<UIImage>();
            // A closed popup over the upper half, with a button at its centre: (270, 720) pixels.
            f.Popup = Element(b, "Popup", f.Canvas.Transform, new Vector2(0.5f, 0.75f), new Vector2(1080, 960));
            f.Popup.AddComponent<UIImage>();
            var button = Element(b, "Ok", f.Popup.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            f.PopupButton = button.AddComponent<UIButton>();
            // Closed after its children are made, so the button exists and can be subscribed to,
            // but neither it nor the panel is drawn until a test opens the popup.
            f.Popup.SetActive(false);
            f.Label = Element(b, "Time", f.Canvas.Transform, new Vector2(0.5f, 0.95f), new Vector2(400, 80));
            f.Label.AddComponent<UIText>().Text = "0.00";
            // A list of three 100-point rows in a 400 x 200 view on the right.
            var view = Element(b, "List", f.Canvas.Transform, new Vector2(0.75f, 0.5f), new Vector2(400, 200));
            view.AddComponent<UIImage>();
            f.List = view.AddComponent<UIScrollList>();
            var content = b.Create("Content", view.Transform);
            var cr = content.AddComponent<UIRect>();
            // Anchor and pivot at the top edge make the content hang from the top of the view. Its
            // own height stays 0 because the list works out the content height from the rows.
            cr.Anchor = new Vector2(0.5f, 1);
            cr.Pivot = new Vector2(0.5f, 1);
            cr.Size = new Vector2(400, 0);
            f.List.Content = content.Transform;
            f.Rows = new SceneObject[3];
            for (var i = 0; i < 3; i++)
            {
                f.Rows[i] = b.Create($"row{i}", content.Transform);
                f.Rows[i].AddComponent<UIRect>().Size = new Vector2(400, 100);
                f.Rows[i].AddComponent<UIImage>();
            }
            // The second canvas stands under a bare object of the scene.
            f.Hud = b.Create("Hud");
            f.Overlay = b.Create("Overlay", f.Hud.Transform);
            f.Overlay.AddComponent<UICanvas>().SortingOrder = 1;
            // Centred at pixel (486, 864), clear of the button's 100 x 50 pixels round (270, 720),
            // so this higher canvas does not cover the spot the pointer tests press.
            Element(b, "Badge", f.Overlay.Transform, new Vector2(0.9f, 0.9f), new Vector2(100, 100)).AddComponent<UIImage>();
            f.CardTemplate = b.Template("CardTemplate");
            f.CardTemplate.AddComponent<UIRect>().Size = new Vector2(50, 50);
            f.CardTemplate.AddComponent<UIImage>();
            f.Enemy = b.Create("Enemy");
        });
        world.Scenes.Load("ui");
        world.Step(0.02, default);
        f.World = world;
        // Subscribed after loading, since PopupButton is null until the scene builder has run.
        f.PopupButton.Clicked += () => f.Clicks++;
        return f;
    }

    /// <summary>
    /// Each name must have a case in Apply, and both change theories run over the whole set. A new
    /// property that the layout reads needs a name here and a case there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "rectangle moved", "rectangle resized", "anchor changed", "pivot changed", "pointer blocking turned off",
        "panel re-activated", "element deactivated", "group deactivated", "canvas deactivated",
        "canvas's parent deactivated",
        "moved to another parent", "moved out of the canvas", "moved into the canvas", "element scaled", "group scaled",
        "element made under the canvas", "image added to an element", "template copied under the canvas",
        "element destroyed", "canvas destroyed", "sorting order changed", "reference resolution changed",
        "screen resized", "list scrolled", "row spacing changed", "row hidden", "row added", "list content replaced",
    };

    /// <summary>
    /// Makes the named change and, apart from the cases that destroy something, runs no frame, so
    /// the caller decides whether one follows. An unknown name throws, so a misspelt entry cannot
    /// pass as a change.
    /// </summary>
    private static void Apply(Fixture f, string change)
    {
        var w = f.World;
        switch (change)
        {
            case "rectangle moved": f.Rect(f.Card).AnchoredPosition = new Vector2(30, -10); break;
            case "rectangle resized": f.Rect(f.Card).Size = new Vector2(300, 40); break;
            case "anchor changed": f.Rect(f.Card).Anchor = new Vector2(0.75f, 0.1f); break;
            case "pivot changed": f.Rect(f.Card).Pivot = new Vector2(0, 1); break;
            // Nothing moves or changes size here, yet the tests expect a different draw list, so
            // pointer blocking has to show in the items themselves.
            case "pointer blocking turned off": f.Rect(f.Card).BlocksPointer = false; break;
            case "panel re-activated": f.Popup.SetActive(true); break;
            case "element deactivated": f.Card.SetActive(false); break;
            case "group deactivated": f.Group.SetActive(false); break;
            case "canvas deactivated": f.Canvas.SetActive(false); break;
            case "canvas's parent deactivated": f.Hud.SetActive(false); break;
            case "moved to another parent": f.Card.Transform.SetParent(f.Label.Transform, keepWorldPlacement: false); break;
            case "moved out of the canvas": f.Card.Transform.SetParent(null, keepWorldPlacement: false); break;
            // The two reads in between bring the layout up to date after each component is added.
            // What remains to be noticed is the move under the canvas alone; without the reads, an
            // earlier change could trigger the rebuild and hide a missed one.
            case "moved into the canvas": f.Enemy.AddComponent<UIRect>(); _ = f.DrawList(); f.Enemy.AddComponent<UIImage>(); _ = f.DrawList(); f.Enemy.Transform.SetParent(f.Canvas.Transform, keepWorldPlacement: false); break;
            case "element scaled": f.Card.Transform.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "group scaled": f.Group.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "element made under the canvas": w.CreateObject("New", f.Group.Transform).AddComponent<UIImage>(); break;
            case "image added to an element": f.Label.AddComponent<UIImage>(); break;
            case "template copied under the canvas": w.Instantiate(f.CardTemplate, f.Group.Transform); break;
            // The frame lets the destruction take effect before the caller reads the list.
            case "element destroyed": w.Destroy(f.Card); f.Frame(); break;
            case "canvas destroyed": w.Destroy(f.Overlay); f.Frame(); break;
            case "sorting order changed": f.Overlay.GetComponent<UICanvas>()!.SortingOrder = -1; break;
            // The reference now equals the screen, so a point goes from half a pixel to a whole
            // one.
            case "reference resolution changed": f.Canvas.GetComponent<UICanvas>()!.ReferenceResolution = new Vector2(540, 960); break;
            case "screen resized": w.Screen.SetSize(960, 540); break;
            // Three 100-point rows in a 200-point view leave 100 points to scroll, so 60 is within
            // range.
            case "list scrolled": f.List.ScrollOffset = 60; break;
            case "row spacing changed": f.List.RowSpacing = 10; break;
            case "row hidden": f.Rows[0].SetActive(false); break;
            // The new row has no image to draw, so the scrolling is what shifts the drawn rows.
            // They now total 330 points in a 200-point view, which leaves 130 to scroll, and 500
            // asks for more than that.
            case "row added": w.CreateObject("row3", f.List.Content).AddComponent<UIRect>().Size = new Vector2(400, 30); f.List.ScrollOffset = 500; break;
            case "list content replaced": f.List.Content = f.Rows[0].Transform; break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_next_draw_list(string change)
    {
        var f = Build();
        f.Frame();
        var before = f.DrawList();

        Apply(f, change);
        var after = f.DrawList();

        // Arrays are compared item by item. This proves that the change had a visible effect; a
        // change that did nothing would pass the check below on its own.
        Assert.NotEqual(before, after);
        Assert.True(f.World.UI.LayoutIsCurrent(), $"the draw list after '{change}' is stale");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_then_a_frame_leaves_the_layout_current(string change)
    {
        var f = Build();
        f.Frame();
        var before = f.DrawList();

        Apply(f, change);
        // The frame runs input and the world's step on the changed layout before the list is read,
        // so a rebuild made during the step must be as complete as one made by reading.
        f.Frame();

        Assert.NotEqual(before, f.DrawList());
        Assert.True(f.World.UI.LayoutIsCurrent(), $"the layout after '{change}' and a frame is stale");
    }

    [Fact]
    public void A_moved_rectangle_is_drawn_and_hit_where_it_now_stands()
    {
        var f = Build();
        Assert.Equal(new Vector2(85, 215), f.ItemOf(f.Card.GetComponent<UIImage>()!).Min);

        // 100 points are 50 pixels, so the card's x span goes from 85..185 to 135..235. The two
        // points tested below lie in the old span alone and in the new span alone.
        f.Rect(f.Card).AnchoredPosition = new Vector2(100, 0);

        var item = f.ItemOf(f.Card.GetComponent<UIImage>()!);
        Assert.Equal(new Vector2(135, 215), item.Min);
        Assert.Equal(new Vector2(235, 265), item.Max);
        Assert.False(f.World.UI.IsPointerOverElement(new Vector2(100, 240)));
        Assert.True(f.World.UI.IsPointerOverElement(new Vector2(200, 240)));
    }

    [Fact]
    public void A_resized_screen_is_laid_out_at_once_even_before_the_next_frame()
    {
        var f = Build();
        // Reading once leaves a layout for the old size in place, which the resize then has to
        // displace without a frame.
        _ = f.DrawList();

        f.World.Screen.SetSize(1080, 1920);

        var item = f.ItemOf(f.Card.GetComponent<UIImage>()!);
        // The card's centre is now at (270, 480) and its 200 x 100 points are as many pixels,
        // hence a corner at (170, 430).
        Assert.Equal(new Vector2(170, 430), item.Min);
        Assert.Equal(1f, item.Scale);
    }

    [Fact]
    public void A_changed_text_is_what_the_next_draw_list_shows()
    {
        var f = Build();
        var text = f.Label.GetComponent<UIText>()!;
        Assert.Equal("0.00", ((UIText)f.ItemOf(text).Element).Text);

        text.SetText("12.34");
        // PendingChars is checked rather than Text, because reading Text turns the characters into
        // a string and clears them.
        Assert.Equal("12.34", ((UIText)f.ItemOf(text).Element).PendingChars!.ToString());
        text.Text = "99.00";
        Assert.Equal("99.00", ((UIText)f.ItemOf(text).Element).Text);
        Assert.True(f.World.UI.LayoutIsCurrent());
    }

    [Fact]
    public void Steady_frames_and_game_objects_build_no_layout()
    {
        var f = Build();
        f.Frame();
        // Taken after the scene has settled, so the builds of the first frames are not counted
        // against the loop.
        var builds = f.World.UI.LayoutBuilds;

        for (var i = 0; i < 50; i++)
        {
            // The pointer held and sweeping (steering), a game object taken from and returned to a pool, moved and
            // scaled, a label's text changed, the draw list read.
            f.Frame(held: true, x: 20 + i, y: 20 + i);
            // The enemy stands outside both canvases, so switching, scaling and moving it must not
            // count as a layout change.
            f.Enemy.SetActive(i % 2 == 0);
            f.Enemy.Transform.LocalScale = new Vector3(1 + i, 1, 1);
            f.Enemy.Transform.Position = new Vector3(i, i, 0);
            f.Label.GetComponent<UIText>()!.SetText(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _ = f.DrawList();
        }

        Assert.Equal(builds, f.World.UI.LayoutBuilds);
        // An unchanged build count would also result from a missed change, so the kept layout is
        // checked against the current state as well.
        Assert.True(f.World.UI.LayoutIsCurrent());
    }

    /// <summary>
    /// The names select the cases of BringButton. In each case the button ends up under the pointer
    /// without the pointer moving.
    /// </summary>
    public static TheoryData<string> ButtonArrivals => new()
    {
        "its panel opened", "it moved under the pointer", "the screen resized", "it grew under the pointer", "its canvas came back",
    };

    /// <summary>Brings the popup's button (closed at first) under the point (270, 720) while the pointer rests there.</summary>
    private static void BringButton(Fixture f, string how)
    {
        var button = f.Rect(f.PopupButton.SceneObject);
        switch (how)
        {
            case "its panel opened":
                f.Popup.SetActive(true);
                break;
            case "it moved under the pointer":
                f.Popup.SetActive(true);
                // 400 points up is 200 pixels, which puts the button at 895..945 in y. The frame
                // that follows lets hover settle on the panel before the button returns.
                button.AnchoredPosition = new Vector2(0, 400);
                f.Frame(x: 270, y: 720);
                button.AnchoredPosition = Vector2.Zero;
                break;
            case "it grew under the pointer":
                // 200 points up: the button spans 795..845 pixels in y, above the pointer, until it is 400 points high.
                f.Popup.SetActive(true);
                button.AnchoredPosition = new Vector2(0, 200);
                f.Frame(x: 270, y: 720);
                // 400 points are 200 pixels round a centre at y 820, so the button spans 720..920.
                // The pointer at 720 sits exactly on its lower edge, which the hit test must count
                // as inside.
                button.Size = new Vector2(200, 400);
                break;
            case "the screen resized":
                // At 540 x 850 (0.443 pixels a point) the button, 200 points up, spans 704..748 pixels in y.
                f.Popup.SetActive(true);
                button.AnchoredPosition = new Vector2(0, 200);
                f.Frame(x: 270, y: 720);
                f.World.Screen.SetSize(540, 850);
                break;
            case "its canvas came back":
                f.Popup.SetActive(true);
                f.Canvas.SetActive(false);
                // With the canvas off, this frame sees nothing under the pointer, so hover has to
                // be found again when the canvas returns.
                f.Frame(x: 270, y: 720);
                f.Canvas.SetActive(true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(ButtonArrivals))]
    public void A_button_that_comes_under_a_resting_pointer_takes_the_next_click(string how)
    {
        var f = Build();
        // The pointer rests at (270, 720) over nothing: the popup is closed.
        f.Frame(x: 270, y: 720);
        f.Frame(x: 270, y: 720);
        Assert.False(f.World.Input.IsPointerOverUI);

        BringButton(f, how);
        // The pointer has the same position as in the frames before, so hover must be worked out
        // again because the layout changed, not because the pointer moved.
        f.Frame(x: 270, y: 720);
        Assert.True(f.World.Input.IsPointerOverUI, "hover did not follow the layout");
        Assert.Equal(f.PopupButton, f.World.UI.ControlAt(new Vector2(270, 720)));

        // Press, hold and release: one click is expected from the whole sequence, not one for each
        // held frame.
        f.Frame(held: true, x: 270, y: 720);
        f.Frame(held: true, x: 270, y: 720);
        f.Frame(held: false, x: 270, y: 720);
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    // how, still over the user interface (the popup's image) afterwards?
    [InlineData("panel closed", false)]
    [InlineData("button moved away", true)]
    [InlineData("button and panel stop blocking", false)]
    public void A_button_that_leaves_a_resting_pointer_takes_no_click(string how, bool overUI)
    {
        var f = Build();
        f.Popup.SetActive(true);
        f.Frame(x: 270, y: 720);
        Assert.Equal(f.PopupButton, f.World.UI.ControlAt(new Vector2(270, 720)));

        // The change falls between the hover frame and the press, so the press itself must already
        // be judged by the new layout and not by the button found earlier.
        switch (how)
        {
            case "panel closed": f.Popup.SetActive(false); break;
            case "button moved away": f.Rect(f.PopupButton.SceneObject).AnchoredPosition = new Vector2(0, 400); break;
            // The flag is cleared on the popup alone, and the expected result has the button
            // inside it ignored too, so it must reach the elements below.
            case "button and panel stop blocking": f.Rect(f.Popup).BlocksPointer = false; break;
        }
        f.Frame(held: true, x: 270, y: 720);
        f.Frame(held: false, x: 270, y: 720);

        Assert.Equal(0, f.Clicks);
        Assert.Equal(overUI, f.World.Input.IsPointerOverUI);
    }

    [Fact]
    public void A_press_held_still_and_released_on_a_button_clicks_it()
    {
        var f = Build();
        f.Popup.SetActive(true);
        // The first of these frames is the press, with no hover frame at this point beforehand;
        // the other four hold still and must neither click nor cancel.
        for (var i = 0; i < 5; i++) f.Frame(held: true, x: 270, y: 720);
        f.Frame(held: false, x: 270, y: 720);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_panel_opened_by_a_click_takes_the_pointer_on_the_next_frame()
    {
        var f = Build();
        var open = f.Card.AddComponent<UIButton>();
        open.Clicked += () => f.Popup.SetActive(true);
        // Pixel (135, 240) is the card's centre. The click comes with the release, so the popup
        // opens while that frame is being stepped.
        f.Frame(held: true, x: 135, y: 240);
        f.Frame(held: false, x: 135, y: 240);
        Assert.True(f.Popup.ActiveSelf);

        // The pointer moves to where the popup now stands without a press: hover must see it.
        f.Frame(x: 100, y: 900);
        // The popup covers y 480..960 over the full width, and no other element stands at (100,
        // 900), so a true result can come from the popup alone.
        Assert.True(f.World.Input.IsPointerOverUI);
    }
}
