/*
 * Drives the Controls and Display pages of the settings popup with simulated pointer input and
 * checks them against fake hosts. Each test hands a fake to TestWorld, loads the menu, opens the
 * popup and clicks through to a page. It then compares the texts shown with the fake's data, and
 * the fake's log with the clicks made. To play the host's reply, a test changes the fake's
 * properties, raises Version and steps one frame before it reads the page again.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Frontend;

/// <summary>The settings popup's Controls and Display pages, against hosts that record what they were asked.</summary>
public class SettingsPagesTests
{
    /// <summary>
    /// Answers like a host that is still waiting for a key: a request is logged and stays in
    /// Waiting until CancelRebind or the test clears it.
    /// </summary>
    private sealed class Bindings : IControlBindings
    {
        public readonly List<(int, int)> Asked = new();
        public int Restored;
        public IReadOnlyList<BindingRow> Rows { get; set; } = FixedControlBindings.Defaults;
        public bool CanRebind => true;
        public (int Row, int Slot)? Waiting { get; set; }
        public string Status { get; set; } = "";
        public long Version { get; set; }
        public void BeginRebind(int row, int slot)
        {
            Asked.Add((row, slot));
            Waiting = (row, slot);
            Version++;
        }
        public void CancelRebind()
        {
            Waiting = null;
            Version++;
        }
        public void RestoreDefaults() => Restored++;
    }

    /// <summary>
    /// The setters only log the request and leave the properties as they were, so the test grants a
    /// request by changing the property itself.
    /// </summary>
    private sealed class Display : IDisplayOptions
    {
        public readonly List<string> Asked = new();
        public bool Available => true;
        public bool Fullscreen { get; set; }
        public bool VSync { get; set; }
        public IReadOnlyList<(int Width, int Height)> Sizes { get; set; } = [(540, 960), (720, 1280)];
        public (int Width, int Height) Size { get; set; } = (720, 1280);
        public long Version { get; set; }
        public void SetFullscreen(bool on) => Asked.Add("fullscreen " + on);
        public void SetVSync(bool on) => Asked.Add("vsync " + on);
        public void SetSize(int width, int height) => Asked.Add($"size {width}x{height}");
    }

    /// <summary>
    /// Presses at the middle of the object's screen rectangle, releases there, then steps once with
    /// no input, so the next click starts from a released pointer. The object must exist and have a
    /// UIRect, or the call throws.
    /// </summary>
    private static void Click(TestWorld t, string name)
    {
        var (min, max) = t.World.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
        t.Input = new InputSnapshot(true, (min + max) / 2, Keys.None);
        t.Step();
        t.Input = new InputSnapshot(false, (min + max) / 2, Keys.None);
        t.Step();
        t.Input = InputSnapshot.None;
        t.Step();
    }

    /// <summary>
    /// Relies on the naming rule that a control's text object bears the control's name plus
    /// "Label".
    /// </summary>
    private static string Label(TestWorld t, string name) => MenuScene.Find<UIText>(t.World.Find(name)!, name + "Label").Text;

    [Fact]
    public void The_controls_page_lists_every_binding_asks_for_a_slot_and_shows_the_hosts_answer()
    {
        var bindings = new Bindings();
        using var t = new TestWorld(width: 400, height: 700, controls: bindings);
        MenuScene menu = MenuScene.Load(t);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        t.Step();
        Assert.NotNull(t.World.Find(ObjectNames.BgSlider)); // the first page shows on opening
        Click(t, ObjectNames.SettingsTab + "Controls");
        Assert.Null(t.World.Find(ObjectNames.BgSlider));

        for (int r = 0; r < bindings.Rows.Count; r++)
        {
            Assert.Equal(bindings.Rows[r].Action, t.World.Find(ObjectNames.ControlsRow + r)!.GetComponent<UIText>()!.Text);
            for (int s = 0; s < bindings.Rows[r].Slots.Count; s++)
                Assert.Equal(bindings.Rows[r].Slots[s], Label(t, ObjectNames.ControlsSlot + (r * ControlsPage.SlotsPerRow + s)));
        }
        // Readable at 400 x 700: no text of the page under 14 pixels.
        float scale = menu.Canvas.GetComponent<UICanvas>()!.ScaleFactor;
        // Multiplying by the scale factor turns font sizes into screen pixels. At a scale of 0.5,
        // for instance, a size of 28 just passes.
        foreach (UIText text in t.World.Find(ObjectNames.SettingsControlsPage)!.GetComponentsInChildren<UIText>())
            Assert.True(text.FontSize * scale >= 14, $"\"{text.Text}\" is drawn at {text.FontSize * scale:F1} px");

        // Slot names end in row * SlotsPerRow + slot. The pair (4, 1) expected below gives 41 only
        // with ten slots per row: 4 * 10 + 1.
        Click(t, ObjectNames.ControlsSlot + "41");
        Assert.Equal([(4, 1)], bindings.Asked);
        Assert.Equal(ControlsPage.WaitingText, Label(t, ObjectNames.ControlsSlot + "41"));

        bindings.Waiting = null;
        bindings.Status = "K now pauses";
        bindings.Rows = [.. FixedControlBindings.Defaults.Take(4), new BindingRow("Pause", false, ["P", "K"]), .. FixedControlBindings.Defaults.Skip(5)];
        // Setting the properties does not touch Version, so the change is announced by hand here,
        // as BeginRebind and CancelRebind do for themselves.
        bindings.Version++;
        t.Step();
        Assert.Equal("K", Label(t, ObjectNames.ControlsSlot + "41"));
        Assert.Equal("K now pauses", t.World.Find(ObjectNames.ControlsStatus)!.GetComponent<UIText>()!.Text);

        Click(t, ObjectNames.ControlsRestore);
        Assert.Equal(1, bindings.Restored);
        // Leaving the page while a slot waits gives the request up.
        Click(t, ObjectNames.ControlsSlot + "0");
        Click(t, ObjectNames.SettingsTab + "Display");
        Assert.Null(bindings.Waiting);
    }

    [Fact]
    public void The_display_page_shows_the_hosts_options_and_asks_for_each_change()
    {
        var display = new Display();
        using var t = new TestWorld(display: display);
        MenuScene menu = MenuScene.Load(t);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        t.Step();
        Click(t, ObjectNames.SettingsTab + "Display");

        Assert.Equal("540 x 960", Label(t, ObjectNames.DisplaySize + "0"));
        Assert.Equal("• 720 x 1280", Label(t, ObjectNames.DisplaySize + "1"));
        Assert.Null(t.World.Find(ObjectNames.DisplaySize + "2")); // the screen fits no larger window

        Click(t, ObjectNames.DisplaySize + "0");
        Click(t, ObjectNames.DisplayFullscreen);
        Click(t, ObjectNames.DisplayVSync);
        // Both switches start off, so each click asks for True; the log also fixes the order of
        // the three requests.
        Assert.Equal(["size 540x960", "fullscreen True", "vsync True"], display.Asked);

        // The host went fullscreen (F11 or the switch): the page follows.
        display.Fullscreen = true;
        display.Version++;
        t.Step();
        Assert.True(t.World.Find(ObjectNames.DisplayFullscreen)!.GetComponent<UIToggle>()!.IsOn);
        // Size is still 720 x 1280, yet the bullet is gone: in fullscreen this size is no longer
        // marked as the current one.
        Assert.Equal("720 x 1280", Label(t, ObjectNames.DisplaySize + "1"));
    }
}
