/*
 * Drives the main menu through gamepad snapshots and checks the active scene, the open popups, the
 * focused control and the nickname text. Each test loads the menu into its own TestWorld. The
 * first two send presses through Pad, while the last calls the letter grid's methods directly to
 * test its length limit and deletion without moving the focus.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.Input;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Scenario;

/// <summary>The main menu with the gamepad alone: Start starts a run, and the nickname is typed on a letter grid.</summary>
public class PadMenuTests
{
    /// <summary>
    /// Holds the button for one frame and releases it for two, so that a repeated call with the
    /// same button counts as a new press.
    /// </summary>
    private static void Pad(TestWorld t, PadButtons button)
    {
        t.Input = InputSnapshot.None with { PadHeld = button };
        t.Step();
        t.Input = InputSnapshot.None;
        t.Step();
        t.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_starts_a_run_from_the_menu_but_not_over_an_open_popup(bool popupOpen)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        if (popupOpen) menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        t.Step();
        Pad(t, PadButtons.Start);
        // Gives a requested scene change a further frame before the active scene is read.
        t.Step();
        Assert.Equal(popupOpen ? SceneNames.Menu : SceneNames.Game, t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_nickname_is_typed_with_the_pad_on_a_letter_grid_that_B_closes()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        // The old name is there to be replaced: the text ends as ABH, not OldNameABH.
        menu.Menu.userNickInput!.Text = "OldName";
        t.Step();
        // Bounded at 30 presses, so an unreachable control fails the assert below instead of
        // looping forever.
        for (int i = 0; i < 30 && t.World.UI.Focus.Focused?.Name != ObjectNames.NickLetters; i++) Pad(t, PadButtons.Down);
        Assert.Equal(ObjectNames.NickLetters, t.World.UI.Focus.Focused?.Name);

        Pad(t, PadButtons.A);
        Assert.True(menu.Popup(ObjectNames.LetterGridPopup).ActiveSelf);
        Assert.Equal(ObjectNames.LetterKey + "A", t.World.UI.Focus.Focused?.Name);
        Pad(t, PadButtons.A);
        Pad(t, PadButtons.Right);
        Pad(t, PadButtons.A);
        // In alphabetical order B is letter 2 and H letter 8, so one row down is six letters on.
        Pad(t, PadButtons.Down);
        Pad(t, PadButtons.A); // H, below B
        Assert.Equal("ABH", menu.Menu.userNickInput.Text);

        // B closes only the topmost popup: the settings stay open beneath and the typed name is
        // kept.
        Pad(t, PadButtons.B);
        Assert.False(menu.Popup(ObjectNames.LetterGridPopup).ActiveSelf);
        Assert.True(menu.Popup(ObjectNames.SettingPopup).ActiveSelf);
        Assert.Equal("ABH", menu.Menu.userNickInput.Text);
    }

    [Fact]
    public void The_grid_keeps_to_the_fields_limit_and_deletes_the_last_letter()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        menu.Menu.OpenPopup(menu.Popup(ObjectNames.LetterGridPopup));
        t.Step();
        LetterGrid grid = menu.Popup(ObjectNames.LetterGridPopup).GetComponent<LetterGrid>()!;
        // Typing past the limit leaves the text at exactly CharacterLimit letters, the surplus
        // being dropped; this relies on the limit being no more than 25.
        for (int i = 0; i < 25; i++) grid.TypeLetter("Q");
        Assert.Equal(new string('Q', menu.Menu.userNickInput!.CharacterLimit), menu.Menu.userNickInput.Text);
        grid.DeleteLetter();
        Assert.Equal(menu.Menu.userNickInput.CharacterLimit - 1, menu.Menu.userNickInput.Text.Length);
    }
}
