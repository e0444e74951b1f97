/*
 * Builds the settings popup on the menu's canvas and wires its controls to the components that act
 * on them. Build makes the frame, the tabs and then the three pages in tab order, and last the
 * letter grid, a separate popup that types into the nickname field. The page builders hand their
 * widgets over through the fields of the menu, ControlsPage and DisplayPage, so those components
 * can reach them later. Several lists are matched by index alone, and the grid needs the nickname
 * field that the General page creates, so the order of the calls matters.
 */
using System.Numerics;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Sound;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The settings popup, in three pages behind tabs: General (the sound settings panel, and the nickname:
/// shown, typed, confirmed), Controls (every binding, each rebound by a press) and Display (fullscreen, window size,
/// vertical sync).</summary>
public static class SettingsPopupBuilder
{
    /// <summary>
    /// Only the text shown to the player; nothing in this class enforces it, so a change to the
    /// rule must be made here as well as where names are checked.
    /// </summary>
    public const string NickHint = "5 to 15 characters, with a letter or a digit";
    public const string RestoreDefaultsText = "Restore defaults";
    public const string LettersButtonText = "Type with the pad";
    /// <summary>What the Controls page says of the controls that are not rebound.</summary>
    public const string FixedControls1 = "Mouse: hold the button to steer  ·  Stick: steer";
    public const string FixedControls2 = "Esc / B: back  ·  F11 or Alt+Enter: fullscreen";
    /// <summary>
    /// The order is a contract: entry i gives tab i its caption and object name, and Build must add
    /// the pages in the same order. The tab spacing fits three; a fourth would be centred at x 620,
    /// outside the panel's half width of 510.
    /// </summary>
    public static readonly string[] PageNames = ["General", "Controls", "Display"];

    /// <summary>The version line: the build's version name, as plain text of a length the label holds.</summary>
    public static string VersionText(string versionName) => "Version " + PlainText.Bounded(versionName, 40);

    /// <summary>
    /// Besides returning the popup for the caller to bind to an opening button, this fills the
    /// menu's userNick and userNickInput.
    /// </summary>
    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu, AudioManager audio)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.SettingPopup, new Vector2(1020, 1440), "Settings");
        CloseButton(scene, panel).OnClick.Bind(menu, nameof(MainStart.CloseSetting), popup);

        SettingsPages pages = popup.AddComponent<SettingsPages>();
        for (int i = 0; i < PageNames.Length; i++)
        {
            // Centres the three tabs at x -310, 0 and 310.
            UIButton tab = TextButton(scene, panel, ObjectNames.SettingsTab + PageNames[i], Centre, new Vector2((i - 1) * 310, 500),
                new Vector2(290, 100), PageNames[i], 46);
            tab.OnClick.Bind(pages, nameof(SettingsPages.ShowPage), i);
            pages.tabs.Add(tab);
        }
        // The mark starts under the first tab, at the same x of -310.
        UIImage mark = Picture(scene, panel, ObjectNames.SettingsTab + "Mark", Centre, new Vector2(-310, 440), new Vector2(220, 10), AssetNames.UI.White);
        mark.Color = Accent;
        pages.mark = mark.GetComponent<UIRect>();

        pages.pages.Add(BuildGeneral(scene, panel, menu, audio));
        pages.pages.Add(BuildControls(scene, panel));
        pages.pages.Add(BuildDisplay(scene, panel));
        // On every page, at the panel's foot.
        Label(scene, panel, ObjectNames.VersionLine, Centre, new Vector2(0, -680), new Vector2(880, 34),
            VersionText(scene.World.Services.Device.Package.VersionName), 26, MutedInk);
        // Must follow BuildGeneral, which sets userNickInput; before that there is no field to
        // hand to the grid.
        SceneObject grid = BuildLetterGrid(scene, canvas, menu.userNickInput!);
        // The button was made before the grid existed, so it gets its handler here. If no button
        // has that name, the ?. skips the binding without an error.
        FindIn(panel, ObjectNames.NickLetters)?.OnClick.Bind(menu, nameof(MainStart.OpenPopup), grid);
        return popup;
    }

    /// <summary>
    /// Returns the first button with the name, or null. Inactive objects are included because the
    /// pages are already switched off when Build searches them.
    /// </summary>
    private static UIButton? FindIn(SceneObject root, string name)
    {
        foreach (UIButton button in root.GetComponentsInChildren<UIButton>(includeInactive: true))
            if (button.Name == name) return button;
        return null;
    }

    private static SceneObject Page(SceneBuilder scene, SceneObject panel, string name)
    {
        // No rectangle of its own: a page fills the panel.
        SceneObject page = scene.Create(name, panel.Transform);
        // Each page starts hidden; showing one is left to SettingsPages, which holds them all.
        page.SetActive(false);
        return page;
    }

    private static SceneObject BuildGeneral(SceneBuilder scene, SceneObject panel, MainStart menu, AudioManager audio)
    {
        SceneObject page = Page(scene, panel, ObjectNames.SettingsGeneralPage);
        // Switched on explicitly, since no control here toggles the sound panel by itself; it
        // shows and hides with its page.
        SoundSettingsPanelBuilder.Build(scene, page, audio, new Vector2(0, 110)).SceneObject.SetActive(true);

        Label(scene, page, "NickTitle", Centre, new Vector2(0, -240), new Vector2(800, 70), "Nickname", 48, MutedInk);
        menu.userNick = Label(scene, page, ObjectNames.UserNick, Centre, new Vector2(0, -310), new Vector2(800, 86), "", 60, AccentInk);

        SceneObject field = scene.Create(ObjectNames.UserNickInput, page.Transform);
        CanvasBuilder.Place(field, Centre, new Vector2(-125, -410), new Vector2(560, 110));
        UIInputField input = field.AddComponent<UIInputField>();
        // Room to type past the rule's 15, so that an over-long name meets the rule's message rather than a wall.
        input.CharacterLimit = 20;
        input.Placeholder = "New nickname";
        menu.userNickInput = input;

        TextButton(scene, page, ObjectNames.NickConfirm, Centre, new Vector2(290, -410), new Vector2(240, 110), "Change", 44)
            .OnClick.Bind(menu, nameof(MainStart.ChangeUserNick), input);
        // Left without a handler here; Build binds it once the letter grid is made.
        TextButton(scene, page, ObjectNames.NickLetters, Centre, new Vector2(0, -520), new Vector2(520, 90), LettersButtonText, 40);
        Label(scene, page, "NickHint", Centre, new Vector2(0, -605), new Vector2(900, 56), NickHint, 38, MutedInk);
        return page;
    }

    /// <summary>The letter grid for the pad, over the settings (built after them, so it is drawn on top).</summary>
    public static SceneObject BuildLetterGrid(SceneBuilder scene, SceneObject canvas, UIInputField field)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.LetterGridPopup, new Vector2(920, 1080), "Nickname");
        LetterGrid grid = popup.AddComponent<LetterGrid>();
        grid.field = field;
        grid.preview = Label(scene, panel, ObjectNames.LetterGridPopup + "Preview", Centre, new Vector2(0, 350), new Vector2(820, 90), "", 56, AccentInk);
        UIButton? first = null;
        for (int i = 0; i < LetterGrid.Letters.Length; i++)
        {
            string letter = LetterGrid.Letters[i].ToString();
            // Six keys to a row, filled left to right and then down. Letter 8 has column 2 and row
            // 1, so it lies at x -325 + 260 = -65 and y 235 - 118 = 117.
            UIButton key = TextButton(scene, panel, ObjectNames.LetterKey + letter, Centre,
                new Vector2(-325 + (i % 6) * 130, 235 - (i / 6) * 118), new Vector2(120, 104), letter, 48);
            key.OnClick.Bind(grid, nameof(LetterGrid.TypeLetter), letter);
            first ??= key;
        }
        TextButton(scene, panel, ObjectNames.LetterKey + "Delete", Centre, new Vector2(-200, -455), new Vector2(360, 104), "Delete", 46)
            .OnClick.Bind(grid, nameof(LetterGrid.DeleteLetter));
        UIButton done = TextButton(scene, panel, ObjectNames.LetterKey + "Done", Centre, new Vector2(200, -455), new Vector2(360, 104), "Done", 46);
        done.OnClick.Bind(grid, nameof(LetterGrid.Done));
        // Done also answers the back key, as this popup is given no close button of its own.
        done.IsCancel = true;
        // Focus goes to the first letter, so Letters must hold at least one character.
        popup.AddComponent<PanelFocus>().main = first!;
        return popup;
    }

    private static SceneObject BuildControls(SceneBuilder scene, SceneObject panel)
    {
        SceneObject page = Page(scene, panel, ObjectNames.SettingsControlsPage);
        ControlsPage controls = page.AddComponent<ControlsPage>();
        IReadOnlyList<BindingRow> rows = scene.World.Services.Controls.Rows;
        const float top = 380, step = 104;
        for (int r = 0; r < rows.Count; r++)
        {
            float y = top - r * step;
            Label(scene, page, ObjectNames.ControlsRow + r, Centre, new Vector2(-255, y), new Vector2(450, 90), rows[r].Action, 48, Ink, Alignment.Left);
            int slots = rows[r].Slots.Count;
            for (int s = 0; s < slots; s++)
            {
                // One slot or two fill the same span, x 0 to 490: a single button is 490 wide at
                // 245, a pair is 240 wide at 120 and 370, with a gap of 10.
                float x = slots == 1 ? 245 : 120 + s * 250;
                float width = slots == 1 ? 490 : 240;
                string name = ObjectNames.ControlsSlot + (r * ControlsPage.SlotsPerRow + s).ToString(System.Globalization.CultureInfo.InvariantCulture);
                UIButton button = TextButton(scene, page, name, Centre, new Vector2(x, y), new Vector2(width, 92), rows[r].Slots[s], 42);
                // Row and slot are packed into one number, which also names the button and indexes
                // slotLabels. It stays unique only while no row has more than SlotsPerRow slots.
                button.OnClick.Bind(controls, nameof(ControlsPage.Rebind), r * ControlsPage.SlotsPerRow + s);
                // Read once, at build time; nothing here updates the button if CanRebind changes
                // later.
                button.Interactable = scene.World.Services.Controls.CanRebind;
                // A row with fewer slots than SlotsPerRow leaves unused numbers, so the list is
                // padded with nulls to keep each label at its own index.
                int index = r * ControlsPage.SlotsPerRow + s;
                while (controls.slotLabels.Count <= index) controls.slotLabels.Add(null);
                // Takes the caption as the button's first child, so this depends on the child
                // order TextButton produces.
                controls.slotLabels[index] = button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIText>();
            }
        }
        // The height one step below the last row, from which the rest of the page hangs. Seven
        // rows give -348 and put the last line at -578; an eighth would put it at -682, over the
        // version line at -680.
        float below = top - rows.Count * step;
        controls.status = Label(scene, page, ObjectNames.ControlsStatus, Centre, new Vector2(0, below + 20), new Vector2(960, 64), "", 42, Ink);
        UIButton restore = TextButton(scene, page, ObjectNames.ControlsRestore, Centre, new Vector2(0, below - 70), new Vector2(480, 96), RestoreDefaultsText, 44);
        restore.OnClick.Bind(controls, nameof(ControlsPage.RestoreDefaults));
        restore.Interactable = scene.World.Services.Controls.CanRebind;
        Label(scene, page, "ControlsFixed1", Centre, new Vector2(0, below - 165), new Vector2(980, 60), FixedControls1, 42, MutedInk);
        Label(scene, page, "ControlsFixed2", Centre, new Vector2(0, below - 230), new Vector2(980, 60), FixedControls2, 42, MutedInk);
        return page;
    }

    private static SceneObject BuildDisplay(SceneBuilder scene, SceneObject panel)
    {
        SceneObject page = Page(scene, panel, ObjectNames.SettingsDisplayPage);
        DisplayPage display = page.AddComponent<DisplayPage>();
        display.fullscreen = SwitchRow(scene, page, ObjectNames.DisplayFullscreen, "Fullscreen", 280);
        // The toggle is passed as its own handler's argument, so the handler receives the switch
        // that changed.
        display.fullscreen.OnValueChanged.Bind(display, nameof(DisplayPage.SetFullscreen), display.fullscreen);
        display.vsync = SwitchRow(scene, page, ObjectNames.DisplayVSync, "Vertical sync", 160);
        display.vsync.OnValueChanged.Bind(display, nameof(DisplayPage.SetVSync), display.vsync);
        Label(scene, page, "WindowSizeTitle", Centre, new Vector2(0, 40), new Vector2(800, 70), "Window size", 48, MutedInk);
        for (int i = 0; i < 3; i++)
        {
            // The captions start blank and are reached through sizeLabels. The number given to
            // ChooseSize is also the index in sizeButtons and sizeLabels, so all three must stay
            // in step.
            UIButton size = TextButton(scene, page, ObjectNames.DisplaySize + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre,
                new Vector2(0, -70 - i * 120), new Vector2(520, 100), "", 42);
            size.OnClick.Bind(display, nameof(DisplayPage.ChooseSize), i);
            display.sizeButtons.Add(size);
            display.sizeLabels.Add(size.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIText>()!);
        }
        display.status = Label(scene, page, "DisplayStatus", Centre, new Vector2(0, -460), new Vector2(860, 60), "", 38, MutedInk);
        return page;
    }

    /// <summary>
    /// Makes a caption and a switch on one line. The switch starts with the off picture and no
    /// handler; the caller binds it and stores it in DisplayPage.
    /// </summary>
    private static UIToggle SwitchRow(SceneBuilder scene, SceneObject page, string name, string text, float y)
    {
        Label(scene, page, name + "Label", Centre, new Vector2(-150, y), new Vector2(520, 90), text, 50, Ink, Alignment.Left);
        SceneObject toggle = scene.Create(name, page.Transform);
        CanvasBuilder.Place(toggle, Centre, new Vector2(280, y), new Vector2(180, 96));
        toggle.AddComponent<UIImage>().SpriteId = AssetNames.UI.ToggleOff;
        return toggle.AddComponent<UIToggle>();
    }
}
