/*
 * Checks how keys and gamepad buttons move a focus between controls, press the focused one and
 * respect an open popup. Build loads a scene whose controls are stored by name in the Fixture, and
 * steps it once. Tests then send input snapshots through Key, Pad or Frame, each of which advances
 * the world, and read the focused name, the recorded clicks or the control's own state. Changes
 * made directly to the scene, such as opening the popup, are followed by a frame before the focus
 * is checked.
 */
using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

/// <summary>
/// A 1080 x 1920 screen (one canvas point a pixel). Layout order and places:
/// <code>
///   Left (200,1400)   Middle (540,1400)   Right (880,1400)     a row of buttons
///   Switch (880,1000)                                        a small toggle at the right
///   Volume (540,800), 800 wide                               a slider
///   Name (540,500)                                           an input field
///   Popup: a cover over everything, with Yes (340,960) and No (740,960, the cancel), closed at first
/// </code>
/// </summary>
public class FocusNavigatorTests
{
    private sealed class Fixture
    {
        public GameWorld World = null!;
        public SceneObject Popup = null!;
        public readonly Dictionary<string, Component> Controls = new();
        /// <summary>
        /// Names of pressed buttons in order. "No" is never added, since its handler closes the
        /// popup instead.
        /// </summary>
        public readonly List<string> Clicks = new();

        public FocusNavigator Focus => World.UI.Focus;
        /// <summary>
        /// Null while no control has the focus.
        /// </summary>
        public string? Focused => Focus.Focused?.Name;

        public void Frame(InputSnapshot input) => World.Step(0.02, input);

        /// <summary>A key goes down in one frame and comes up in the next.</summary>
        public void Key(Keys key, bool shift = false)
        {
            // Shift stays held through both frames, so the key is seen together with Shift when it
            // goes down and when it comes up.
            Keys held = shift ? Keys.Shift : Keys.None;
            Frame(InputSnapshot.None with { KeysHeld = key | held });
            Frame(new InputSnapshot(false, default, key) { KeysHeld = held });
        }

        public void Pad(PadButtons button)
        {
            Frame(InputSnapshot.None with { PadHeld = button });
            // The empty frame releases the button; without it, a second call with the same button
            // would look like one long hold.
            Frame(InputSnapshot.None);
        }
    }

    private static Fixture Build()
    {
        var f = new Fixture();
        var world = TestWorld.Create();
        world.Screen.SetSize(1080, 1920);
        world.Scenes.Register("ui", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UICanvas>();
            // Gives each control a rectangle, an image and the control itself, and files it under
            // its name. With the anchor at zero, positions count from the canvas's bottom-left
            // corner and mark the control's centre.
            T Add<T>(Transform parent, string name, Vector2 at, Vector2 size) where T : Component, new()
            {
                var o = b.Create(name, parent);
                var r = o.AddComponent<UIRect>();
                r.Anchor = Vector2.Zero;
                r.AnchoredPosition = at;
                r.Size = size;
                o.AddComponent<UIImage>();
                var c = o.AddComponent<T>();
                f.Controls[name] = c;
                return c;
            }
            // Creation order is the layout order that Tab follows, so moving these calls changes
            // the expected walks.
            foreach (var (name, x) in new[] { ("Left", 200f), ("Middle", 540f), ("Right", 880f) })
                Add<UIButton>(canvas.Transform, name, new Vector2(x, 1400), new Vector2(200, 120)).Clicked += () => f.Clicks.Add(name);
            Add<UIToggle>(canvas.Transform, "Switch", new Vector2(880, 1000), new Vector2(160, 90));
            // Starting in the middle leaves room to move the slider both ways.
            Add<UISlider>(canvas.Transform, "Volume", new Vector2(540, 800), new Vector2(800, 60)).Value = 0.5f;
            Add<UIInputField>(canvas.Transform, "Name", new Vector2(540, 500), new Vector2(500, 100));

            f.Popup = b.Create("Popup", canvas.Transform);
            f.Popup.AddComponent<UIImage>(); // no rectangle: it covers the canvas
            Add<UIButton>(f.Popup.Transform, "Yes", new Vector2(340, 960), new Vector2(260, 120)).Clicked += () => f.Clicks.Add("Yes");
            var no = Add<UIButton>(f.Popup.Transform, "No", new Vector2(740, 960), new Vector2(260, 120));
            // Marks the button that PressCancel presses while the popup is open.
            no.IsCancel = true;
            no.Clicked += () => f.Popup.SetActive(false);
            f.Popup.SetActive(false);
        });
        world.Scenes.Load("ui");
        // One frame runs before the fixture is handed out, so tests start with the scene loaded
        // and its controls filled in.
        world.Step(0.02, default);
        f.World = world;
        return f;
    }

    [Fact]
    public void Tab_walks_the_reachable_controls_in_layout_order_and_shift_tab_walks_back()
    {
        var f = Build();
        ((UIButton)f.Controls["Middle"]).Interactable = false;
        f.Controls["Switch"].SceneObject.SetActive(false);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            f.Key(Keys.Tab);
            seen.Add(f.Focused);
        }
        // the first key only shows the focus; an unusable and a hidden control are skipped; the end wraps round
        Assert.Equal(new[] { "Left", "Right", "Volume", "Name", "Left" }, seen);
        // The walk stands on Left, the first control, so going back wraps to Name, the last.
        f.Key(Keys.Tab, shift: true);
        Assert.Equal("Name", f.Focused);
        f.Key(Keys.Tab, shift: true);
        Assert.Equal("Volume", f.Focused);
        Assert.Empty(f.Clicks);
    }

    /// <summary>
    /// Volume is 800 wide around 540, so it spans x 140 to 940 and lies straight below Left at 200.
    /// Switch spans only 800 to 960: it is closer in height but off to the side, so Down from Left
    /// skips it, while Down from Right at 880 finds it.
    /// </summary>
    [Theory]
    // from, direction, to (a wide slider lies straight below the small switch; nothing lies above the row)
    [InlineData("Middle", "Left", "Left")]
    [InlineData("Middle", "Right", "Right")]
    [InlineData("Left", "Down", "Volume")]
    [InlineData("Right", "Down", "Switch")]
    [InlineData("Switch", "Down", "Volume")]
    [InlineData("Volume", "Down", "Name")]
    [InlineData("Name", "Up", "Volume")]
    [InlineData("Middle", "Up", "Middle")]
    [InlineData("Switch", "Up", "Right")]
    public void Arrows_and_the_dpad_move_to_the_nearest_control_in_their_direction(string from, string direction, string to)
    {
        // Each row runs once with keys and once with the pad, in a fresh world. The direction
        // names exist in both enums, so the same string parses for either.
        foreach (bool pad in new[] { false, true })
        {
            var f = Build();
            Assert.True(f.Focus.FocusOn(f.Controls[from]));
            if (pad) f.Pad(Enum.Parse<PadButtons>(direction));
            else f.Key(Enum.Parse<Keys>(direction));
            Assert.Equal(to, f.Focused);
        }
    }

    [Fact]
    public void Enter_space_and_pad_a_press_the_focused_control_and_left_right_move_a_slider()
    {
        var f = Build();
        f.Focus.FocusOn(f.Controls["Right"]);
        f.Key(Keys.Enter);
        f.Pad(PadButtons.A);
        Assert.Equal(new[] { "Right", "Right" }, f.Clicks);

        f.Focus.FocusOn(f.Controls["Switch"]);
        f.Key(Keys.Space);
        Assert.True(((UIToggle)f.Controls["Switch"]).IsOn);

        var volume = (UISlider)f.Controls["Volume"];
        f.Focus.FocusOn(volume);
        f.Key(Keys.Left);
        f.Key(Keys.Left);
        f.Pad(PadButtons.Right);
        // Two steps left and one right leave a net step of 0.1 down from 0.5. The comparison is
        // rounded to four decimals because the steps add up in floating point.
        Assert.Equal(0.4f, volume.Value, 4);
        // Left and Right are used up by the slider's value, so the focus must not have moved
        // sideways.
        Assert.Equal("Volume", f.Focused);
    }

    [Fact]
    public void A_focused_text_field_takes_typing_and_its_caret_keys_until_the_focus_moves_on()
    {
        var f = Build();
        var name = (UIInputField)f.Controls["Name"];
        f.Focus.FocusOn(f.Controls["Volume"]);
        // Arriving by arrow key is enough to start editing; no Enter is needed.
        f.Key(Keys.Down);
        Assert.True(name.IsFocused);
        f.Frame(new InputSnapshot(false, default, Keys.None, "Ace 7"));
        f.Key(Keys.Left); // the caret, not the focus
        f.Frame(new InputSnapshot(false, default, Keys.None, "!"));
        // After "Ace 7" the caret is at 5; Left puts it at 4, before the 7, so "!" lands there and
        // gives "Ace !7".
        Assert.Equal(("Ace !7", "Name"), (name.Text, f.Focused));

        f.Key(Keys.Enter); // ends the edit; does not start it again
        Assert.False(name.IsFocused);
        f.Key(Keys.Enter);
        Assert.True(name.IsFocused);
        // While editing, Tab still belongs to the focus: it ends the edit and wraps from Name, the
        // last control, to Left.
        f.Key(Keys.Tab);
        Assert.False(name.IsFocused);
        Assert.Equal("Left", f.Focused);
    }

    [Fact]
    public void An_open_popup_hides_what_lies_behind_it_takes_the_focus_and_the_back_key_presses_its_cancel()
    {
        var f = Build();
        Assert.False(f.Focus.PressCancel()); // nothing open: the back key does its own work
        f.Focus.FocusOn(f.Controls["Middle"]);
        f.Popup.SetActive(true);
        // The focus moves into the popup during the next frame, landing on Yes, the first control
        // there.
        f.Frame(InputSnapshot.None);
        Assert.Equal("Yes", f.Focused);
        // Three presses for two controls, so the wrap round inside the popup is covered too.
        for (int i = 0; i < 3; i++)
        {
            f.Key(Keys.Tab);
            Assert.Contains(f.Focused, new[] { "Yes", "No" });
        }
        // A control behind the popup cannot be focused even by a direct request, which returns
        // false.
        Assert.False(f.Focus.FocusOn(f.Controls["Left"]));

        Assert.True(f.Focus.PressCancel());
        f.Frame(InputSnapshot.None);
        Assert.False(f.Popup.ActiveSelf);
        Assert.Equal("Left", f.Focused); // back on the first control of the menu
        // Stays empty because No only closes the popup, and neither Tab nor the cancel pressed a
        // recorded button.
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void The_focus_is_shown_from_the_first_key_until_the_pointer_is_pressed()
    {
        var f = Build();
        Assert.False(f.Focus.TryGetShownRect(out _, out _));
        f.Key(Keys.Tab);
        Assert.True(f.Focus.TryGetShownRect(out var min, out var max));
        // Left is centred at (200, 1400) and measures 200 by 120, so its corners lie 100 and 60
        // away from the centre.
        Assert.Equal((new Vector2(100, 1340), new Vector2(300, 1460)), (min, max));

        // The press at (10, 10) hits no control: pressing the pointer anywhere hides the focus
        // mark, and it stays hidden after the release.
        f.Frame(new InputSnapshot(true, new Vector2(10, 10), Keys.None));
        f.Frame(InputSnapshot.None);
        Assert.False(f.Focus.TryGetShownRect(out _, out _));
        f.Key(Keys.Tab); // the next key goes on from where the focus was
        Assert.Equal("Middle", f.Focused);
    }
}
