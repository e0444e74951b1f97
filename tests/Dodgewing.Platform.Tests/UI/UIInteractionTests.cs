using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

/// <summary>A 540 x 960 screen (half the reference size, so one canvas point is half a pixel) with a panel, a
/// button, a toggle, an input field and a slider.</summary>
public class UIInteractionTests
{
    private sealed class Fixture
    {
        public GameWorld World = null!;
        public UIButton Button = null!;
        public UIToggle Toggle = null!;
        public UIInputField Field = null!;
        public UISlider Slider = null!;
        public SceneObject Panel = null!;
        public readonly List<string> Events = new();

        public void Frame(bool held, float x, float y, Keys keys = Keys.None, string? text = null) =>
            World.Step(0.02, new InputSnapshot(held, new Vector2(x, y), keys, text));

        /// <summary>Press and release at a point (two frames).</summary>
        public void Tap(float x, float y)
        {
            Frame(true, x, y);
            Frame(false, x, y);
        }
    }

    private static SceneObject Element(Dodgewing.Platform.Scenes.SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = b.Create(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Anchor = anchor;
        r.AnchoredPosition = pos;
        r.Size = size;
        return o;
    }

    private static Fixture Build()
    {
        var f = new Fixture();
        var world = TestWorld.Create();
        world.Screen.SetSize(540, 960);
        world.Scenes.Register("ui", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UICanvas>();
            // A button in the bottom-left quarter: centre at (270, 480) points = (135, 240) pixels.
            var button = Element(b, "Start", canvas.Transform, new Vector2(0.25f, 0.25f), Vector2.Zero, new Vector2(200, 100));
            button.AddComponent<UIImage>();
            f.Button = button.AddComponent<UIButton>();
            b.Create("Label", button.Transform).AddComponent<UIText>().Text = "START";
            // A toggle at the centre: (270, 480) pixels.
            var toggle = Element(b, "Toggle", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            f.Toggle = toggle.AddComponent<UIToggle>();
            // An input field near the top: centre (270, 720) pixels, 300 x 50 pixels.
            var field = Element(b, "Nick", canvas.Transform, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(600, 100));
            f.Field = field.AddComponent<UIInputField>();
            f.Field.CharacterLimit = 6;
            // A slider along the bottom: x from 70 to 470 pixels at y 96.
            var slider = Element(b, "BgSlider", canvas.Transform, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(800, 60));
            f.Slider = slider.AddComponent<UISlider>();
            // A popup covering the top half, closed at first; a label that must not block the game.
            f.Panel = Element(b, "Popup", canvas.Transform, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(1080, 960));
            f.Panel.AddComponent<UIImage>();
            f.Panel.SetActive(false);
            Element(b, "Time", canvas.Transform, new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(400, 80)).AddComponent<UIText>();
        });
        world.Scenes.Load("ui");
        world.Step(0.02, default);
        f.World = world;
        f.Button.Clicked += () => f.Events.Add("click");
        f.Toggle.ValueChanged += on => f.Events.Add($"toggle {on}");
        f.Field.ValueChanged += t => f.Events.Add($"text {t}");
        f.Field.EditEnded += t => f.Events.Add($"ended {t}");
        return f;
    }

    [Fact]
    public void Layout_scales_the_reference_canvas_to_the_screen()
    {
        var f = Build();
        Assert.Equal(0.5f, f.Button.SceneObject.Transform.Parent!.SceneObject.GetComponent<UICanvas>()!.ScaleFactor);
        var (min, max) = f.Button.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(new Vector2(85, 215), min);
        Assert.Equal(new Vector2(185, 265), max);
        Assert.Equal("START", f.Button.Label!.Text);
    }

    [Theory]
    // x, y, over the user interface?
    [InlineData(135, 240, true)]    // button
    [InlineData(85, 215, true)]     // its corner
    [InlineData(84, 215, false)]
    [InlineData(270, 480, true)]    // toggle
    [InlineData(270, 912, false)]   // the timer label does not take the pointer
    [InlineData(500, 600, false)]   // open game area
    public void Hit_testing_sees_images_and_controls_only(float x, float y, bool over)
    {
        var f = Build();
        f.Frame(false, x, y);
        Assert.Equal(over, f.World.Input.IsPointerOverUI);
        Assert.Equal(over, f.World.UI.IsPointerOverElement(new Vector2(x, y)));
    }

    [Fact]
    public void An_open_popup_takes_the_pointer_and_covers_what_lies_under_it()
    {
        var f = Build();
        f.Panel.SetActive(true);
        f.Tap(270, 720); // over the input field, under the popup
        Assert.False(f.Field.IsFocused);
        f.Frame(false, 500, 600);
        Assert.True(f.World.Input.IsPointerOverUI);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_while_interactable()
    {
        var f = Build();
        f.Tap(135, 240);
        Assert.Equal(new[] { "click" }, f.Events);

        f.Frame(true, 135, 240);   // pressed on the button ...
        f.Frame(true, 400, 600);
        f.Frame(false, 400, 600);  // ... released elsewhere: no click
        f.Frame(true, 400, 600);
        f.Frame(false, 135, 240);  // pressed elsewhere, released on it: no click
        f.Button.Interactable = false;
        f.Tap(135, 240);
        Assert.Equal(new[] { "click" }, f.Events);
    }

    [Fact]
    public void A_toggle_flips_on_each_click()
    {
        var f = Build();
        f.Tap(270, 480);
        f.Tap(270, 480);
        f.Toggle.SetIsOnWithoutNotify(true);
        f.Toggle.Interactable = false;
        f.Tap(270, 480);
        Assert.Equal(new[] { "toggle True", "toggle False" }, f.Events);
        Assert.True(f.Toggle.IsOn);
    }

    [Fact]
    public void An_input_field_takes_typing_at_the_caret_within_its_limit_and_ends_on_enter_or_a_click_elsewhere()
    {
        var f = Build();
        f.Frame(false, 270, 720, text: "ignored"); // not focused yet
        f.Tap(270, 720);
        Assert.True(f.Field.IsFocused);
        Assert.Same(f.Field, f.World.UI.FocusedField);

        f.Frame(false, 270, 720, text: "abd");
        f.Frame(false, 270, 720, Keys.Left);
        f.Frame(false, 270, 720, text: "c");
        Assert.Equal("abcd", f.Field.Text);
        Assert.Equal(3, f.Field.CaretPosition);
        f.Frame(false, 270, 720, Keys.Home);
        f.Frame(false, 270, 720, Keys.Delete);
        f.Frame(false, 270, 720, Keys.End);
        f.Frame(false, 270, 720, Keys.Backspace);
        Assert.Equal("bc", f.Field.Text);
        f.Frame(false, 270, 720, text: "12345"); // limit 6
        Assert.Equal("bc1234", f.Field.Text);
        f.Frame(false, 270, 720, Keys.Enter);
        Assert.False(f.Field.IsFocused);
        f.Frame(false, 270, 720, text: "x");
        Assert.Equal("bc1234", f.Field.Text);
        Assert.Equal("ended bc1234", f.Events[^1]);

        f.Tap(270, 720);
        f.Frame(false, 270, 720, Keys.End); // the caret moved: the text is kept and no longer selected
        f.Frame(false, 270, 720, Keys.Backspace);
        f.Frame(true, 500, 600); // a press elsewhere ends the edit
        Assert.False(f.Field.IsFocused);
        Assert.Equal("ended bc123", f.Events[^1]);
        // One change per frame's typing, none for caret moves.
        Assert.Equal(new[] { "text abd", "text abcd", "text bcd", "text bc", "text bc1234", "ended bc1234", "text bc123", "ended bc123" }, f.Events);
    }

    [Theory]
    // what the focused field gets first, and the text afterwards ("old123" stood in it, limit 6)
    [InlineData("type:Maverick", "Maveric")]
    [InlineData("type:ab", "ab")]
    [InlineData("Backspace", "")]
    [InlineData("Delete", "")]
    [InlineData("Left,type:x", "old12x3")]
    [InlineData("Home,type:x", "xold123")]
    [InlineData("End,Backspace", "old12")]
    public void Focusing_a_field_selects_its_text_so_typing_replaces_it_and_a_caret_move_keeps_it(string actions, string after)
    {
        var f = Build();
        f.Field.CharacterLimit = 7;
        f.Field.Text = "old123";
        f.Tap(270, 720);
        Assert.True(f.Field.IsAllSelected);
        foreach (string action in actions.Split(','))
        {
            if (action.StartsWith("type:", StringComparison.Ordinal)) f.Frame(false, 270, 720, text: action[5..]);
            else f.Frame(false, 270, 720, Enum.Parse<Keys>(action));
        }
        Assert.Equal(after, f.Field.Text);
        Assert.False(f.Field.IsAllSelected);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press()
    {
        var f = Build();
        var values = new List<float>();
        f.Slider.ValueChanged += values.Add;
        f.Frame(true, 170, 96);   // a quarter along 70..470
        f.Frame(true, 370, 200);  // dragged off the slider: still follows x
        f.Frame(true, 900, 200);  // clamped
        f.Frame(false, 900, 200);
        f.Frame(false, 70, 96);   // hovering does nothing
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
    }
}
