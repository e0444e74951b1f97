/*
 * Exercises the main menu in a test world: the values shown at start, the popups and what closing
 * them files, the quit and start buttons, the best run button with the list of kept runs, and the
 * nickname field. A test loads the menu scene, changes its live data or opens a popup, acts
 * through a menu operation, a button's click or raw input, and reads labels or filed data back.
 * Loading the menu a second time in the same world is how a test shows that saved values survive.
 * Kept runs come from a small fake that records what it was asked to play.
 */
using Dodgewing.Shared;
using Dodgewing.Frontend;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Sound;

namespace Dodgewing.Tests.Frontend;

public class MainMenuTests
{
    [Fact]
    public void The_first_frame_of_the_menu_shows_the_saved_scores_and_coins()
    {
        using var t = new TestWorld();
        MenuScene first = MenuScene.Load(t);
        first.Data.BestScore = "1,234.50";
        first.Data.Score = "12.34";
        first.Data.Money = 4321;
        // Saving is what carries the values over: the next load builds a new scene with its own
        // data object, which can know them just from the store.
        first.Manager.saveGameData();

        MenuScene menu = MenuScene.Load(t); // one frame: the one in which the menu replaced the old one

        Assert.Equal("12.34", menu.Label(ObjectNames.LastScore).Text);
        Assert.Equal("1,234.50", menu.Label(ObjectNames.BestScore).Text);
        Assert.Equal("4321", menu.Label(ObjectNames.CoinText).Text);
        // The menu works on the scene's own data object and not on a copy, so later changes to
        // either are seen by both.
        Assert.Same(menu.Data, menu.Menu.gameData);
    }

    [Fact]
    public void A_filed_coin_field_that_does_not_decode_leaves_the_menu_whole()
    {
        using var t = new TestWorld();
        MenuScene first = MenuScene.Load(t);
        first.Data.BestScore = "1,234.50";
        first.Data.Score = "12.34";
        first.Data.Xmoney = "AAAAAAAAAAAAAAAAAAAAAA=="; // Base64, but no ciphertext of the store's
        first.Manager.saveGameData();

        MenuScene menu = MenuScene.Load(t); // a handler failure fails the step

        // The damage stays within its field: the coins fall back to 0 while both scores filed
        // beside them are kept.
        Assert.Equal(("12.34", "1,234.50", "0"), (menu.Label(ObjectNames.LastScore).Text, menu.Label(ObjectNames.BestScore).Text, menu.Label(ObjectNames.CoinText).Text));
        // Another kind of log yields an empty list, so the assertion fails plainly instead of
        // throwing on a cast.
        Assert.Contains(t.World.Log is Platform.MemoryLog log ? log.Lines : [], l => l.Contains("Xmoney", StringComparison.Ordinal));
        // Adding coins after the fallback writes a readable field again: 0 plus 5 is filed as 5.
        menu.Data.PlusMoney(5);
        menu.Manager.saveGameData();
        Assert.Equal(5, menu.Filed()!.Money);
    }

    public enum Close { Settings, Store, Rank }

    [Theory]
    // popup closed, whether the game data is filed, whether the volumes are filed
    [InlineData(Close.Settings, false, true)]
    [InlineData(Close.Store, true, false)]
    [InlineData(Close.Rank, true, false)]
    public void Each_close_files_what_its_popup_changed(Close which, bool filesGameData, bool filesVolumes)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        string name = which switch { Close.Settings => ObjectNames.SettingPopup, Close.Store => ObjectNames.StorePopup, _ => ObjectNames.RankPopup };
        SceneObject popup = menu.Popup(name);
        popup.SetActive(true);
        // Money and volume are both changed whichever popup is closed. That way a case shows what
        // its close files and also what it leaves unfiled.
        menu.Data.Money = 250;
        GameContext.Of(t.World).State<Volumes>().SetVolume(SoundSetting.MusicVolume, 0.7f);

        switch (which)
        {
            case Close.Settings: menu.Menu.CloseSetting(popup); break;
            case Close.Store: menu.Menu.ClosePopupStore(popup); break;
            default: menu.Menu.ClosePopupRank(popup); break;
        }

        Assert.False(popup.ActiveSelf);
        // No filed game data gives null here, which tells "nothing was saved" apart from a saved
        // amount of 0.
        Assert.Equal(filesGameData ? 250 : (int?)null, menu.Filed()?.Money);
        Assert.Equal(filesVolumes ? "0.7" : null, menu.FiledString(AudioManager.BgmVolumeKey));
    }

    [Theory]
    // the stored name, whether its label shrinks to hold it
    [InlineData("WWWWWWWWWWWWWWW", true)]
    [InlineData("Ace Pilot 7", false)]
    public void The_players_own_name_shrinks_to_its_label_rather_than_lose_letters(string name, bool shrinks)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.Data.SetUserNick(name);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));

        UIText label = menu.Menu.userNick!;
        Assert.Equal(name, label.Text);
        float scale = menu.Canvas.GetComponent<UICanvas>()!.ScaleFactor;
        // The text is measured in screen pixels at the canvas scale, so the label's width in
        // canvas units is multiplied by the same scale before they are compared.
        Assert.True(t.World.Services.TextMeasure.Width(label.Text, label.FontSize, scale) <= label.GetComponent<UIRect>()!.Size.X * scale);
        // 60 is the label's own font size. The wide name has to go below it, while the ordinary
        // one must not shrink at all.
        Assert.Equal(shrinks, label.FontSize < 60);
        // a shorter name later gets the label's own size back
        menu.Data.SetUserNick("Pilot");
        // The fitting is done when the popup is opened, so it is opened again after the name
        // changes. The size must be worked out from 60 anew and not from the shrunken size left by
        // the last name.
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        Assert.Equal(60, label.FontSize);
    }

    [Fact]
    public void The_settings_popup_shows_the_games_version_as_plain_bounded_text()
    {
        Assert.Equal("Version 2.3.1", VersionLine("2.3.1"));
        // A version name is the build's, but it is shown as plain text of a length the line holds all the same.
        string shown = VersionLine("1.0.0-beta\n\u001b[2J" + new string('9', 200));
        Assert.StartsWith("Version 1.0.0-beta", shown);
        Assert.DoesNotContain(shown, char.IsControl);
        // The prefix has 8 characters, so the whole line must have between 28 and 48. The lower
        // bound catches a cut that removes too much.
        Assert.InRange(shown.Length, "Version ".Length + 20, "Version ".Length + 40);
    }

    /// <summary>
    /// Builds a world whose device reports the given version name and reads the line without
    /// opening the popup, so the text must be in place once the menu has loaded. The world is
    /// disposed on return, and just the string leaves.
    /// </summary>
    private static string VersionLine(string versionName)
    {
        using var t = new TestWorld(device: toasts => new DeviceServices("test-device", new PackageInfo([1, 2, 3], 1, versionName), toasts));
        MenuScene menu = MenuScene.Load(t);
        return MenuScene.Find<UIText>(menu.Popup(ObjectNames.SettingPopup), ObjectNames.VersionLine).Text;
    }

    [Fact]
    public void The_close_controls_of_the_popups_are_bound_to_their_closing_operations()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        // Each popup is made active directly, so the test depends on the close button's binding
        // and not on the button that opens the popup.
        foreach (string name in new[] { ObjectNames.SettingPopup, ObjectNames.StorePopup, ObjectNames.RankPopup })
        {
            SceneObject popup = menu.Popup(name);
            popup.SetActive(true);
            MenuScene.Find<UIButton>(popup, ObjectNames.CloseButton).Click();
            Assert.False(popup.ActiveSelf);
        }
        // The quit popup has no close button in this test: its "no" answer closes it and must not
        // ask the world to quit.
        menu.Menu.PopupQuitGame();
        MenuScene.Find<UIButton>(menu.Popup(ObjectNames.QuitPopup), ObjectNames.QuitNo).Click();
        Assert.False(menu.Popup(ObjectNames.QuitPopup).ActiveSelf);
        Assert.False(t.World.QuitRequested);
    }

    [Fact]
    public void The_settings_popup_shows_the_stored_nickname_as_label_and_input()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        // The name is stored before the click because opening the popup is what fills the label
        // and the input from the data.
        menu.Data.SetUserNick("Pilot42");
        MenuScene.Find<UIButton>(menu.Canvas, ObjectNames.SettingsButton).Click();

        Assert.True(menu.Popup(ObjectNames.SettingPopup).ActiveInHierarchy);
        Assert.Equal("Pilot42", menu.Menu.userNick!.Text);
        Assert.Equal("Pilot42", menu.Menu.userNickInput!.Text);
    }

    [Fact]
    public void The_menu_buttons_open_their_popups_and_several_may_be_open_at_once()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.GiveStartingPlanes();
        MenuScene.Find<UIButton>(menu.Canvas, ObjectNames.StoreButton).Click();
        MenuScene.Find<UIButton>(menu.Canvas, ObjectNames.SettingsButton).Click();
        t.Step();
        Assert.True(menu.Popup(ObjectNames.StorePopup).ActiveSelf);
        Assert.True(menu.Popup(ObjectNames.SettingPopup).ActiveSelf);
        Assert.Same(menu.Store, StoreManager.GetInstance());
        Assert.Equal(3, menu.Store.planeBuy.Count);
    }

    [Theory]
    // Escape released on each of these frames (1 = released), then whether a quit was asked for
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 1, 1, 1 })]
    [InlineData(new[] { 1, 0, 1, 0, 1 })]
    public void The_back_key_only_opens_the_quit_popup_and_keeps_it_open(int[] frames)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        SceneObject quit = menu.Popup(ObjectNames.QuitPopup);
        Assert.False(quit.ActiveSelf);

        // The snapshots go straight to the world, each with Escape released or with nothing.
        // Repeated releases, in adjacent frames or with a pause between, must neither close the
        // popup again nor count as a yes.
        foreach (int released in frames)
            t.World.Step(TestWorld.FrameSeconds, new InputSnapshot(false, default, released == 1 ? Keys.Escape : Keys.None));

        Assert.True(quit.ActiveSelf);
        Assert.False(t.World.QuitRequested);
        MenuScene.Find<UIButton>(quit, ObjectNames.QuitYes).Click();
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void The_quit_button_opens_the_quit_popup()
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        MenuScene.Find<UIButton>(menu.Canvas, ObjectNames.QuitButton).Click();
        Assert.True(menu.Popup(ObjectNames.QuitPopup).ActiveSelf);
    }

    [Fact]
    public void The_start_button_loads_the_game_scene()
    {
        using var t = new TestWorld();
        // An empty scene stands under the game's name if none is registered, which is enough to
        // see which scene becomes active.
        if (!t.World.Scenes.IsRegistered(SceneNames.Game)) t.World.Scenes.Register(SceneNames.Game, _ => { });
        MenuScene menu = MenuScene.Load(t);

        MenuScene.Find<UIButton>(menu.Canvas, ObjectNames.StartButton).Click();
        // The click asks for the scene, and the step carries out the change.
        t.Step();

        Assert.Equal(SceneNames.Game, t.World.Scenes.ActiveSceneName);
    }
}

public class BestRunButtonTests
{
    /// <summary>
    /// A replay shelf whose contents the test sets directly. It counts requests for the best run
    /// and notes the index of each chosen run. Kept is volatile so that a write on another thread
    /// becomes visible to the thread that polls it.
    /// </summary>
    private sealed class Shelf : Platform.Replays.IReplayShelf
    {
        public volatile bool Kept;
        public int Requests;
        public readonly List<int> Played = new();
        public IReadOnlyList<Platform.Replays.KeptRun> Runs = [];
        public bool HasBestRun => Kept;
        public void PlayBestRun() => Requests++;
        public IReadOnlyList<Platform.Replays.KeptRun> MyRuns => Runs;
        public void PlayRun(int index) => Played.Add(index);
    }

    [Fact]
    public void My_runs_lists_the_kept_runs_best_first_and_watches_the_chosen_one()
    {
        var shelf = new Shelf();
        using var t = new TestWorld(replays: shelf);
        MenuScene menu = MenuScene.Load(t);
        SceneObject popup = menu.Popup(ObjectNames.MyRunsPopup);
        menu.Menu.OpenPopup(popup);
        t.Step();
        Assert.True(t.World.Find("MyRunsEmpty")!.ActiveSelf);
        Assert.Null(t.World.Find(ObjectNames.MyRunsRow + "0"));
        menu.Menu.ClosePopup(popup);

        // The popup is closed before the runs change and opened afterwards, since the list is
        // filled from the shelf on opening.
        shelf.Runs = [new("2027-01-04 20:03", "40.00"), new("2027-01-03 18:10", "22.50"), new("2027-01-02 09:00", "3.00")];
        menu.Menu.OpenPopup(popup);
        t.Step();
        Assert.Null(t.World.Find("MyRunsEmpty"));
        // Row names carry an index from zero, so 1 is the second best run. Three runs give rows 0
        // to 2, and a row 3 must not exist.
        Assert.Equal("22.50", t.World.Find(ObjectNames.MyRunsRow + "1Score")!.GetComponent<UIText>()!.Text);
        Assert.Equal("2027-01-03 18:10", t.World.Find(ObjectNames.MyRunsRow + "1Date")!.GetComponent<UIText>()!.Text);
        Assert.Null(t.World.Find(ObjectNames.MyRunsRow + "3"));
        var (min, max) = t.World.Find(ObjectNames.MyRunsWatch + "1")!.GetComponent<UIRect>()!.ScreenRect;
        // A click through raw input takes two frames: pressed at the middle of the control, then
        // released at the same point.
        t.Input = new InputSnapshot(true, (min + max) / 2, Keys.None);
        t.Step();
        t.Input = new InputSnapshot(false, (min + max) / 2, Keys.None);
        t.Step();
        // The index handed to the shelf counts in the same order as the rows, and one click plays
        // one run.
        Assert.Equal([1], shelf.Played);
    }

    /// <summary>
    /// Looks the button up under the canvas and reads its own active flag, so that a hidden button
    /// gives false.
    /// </summary>
    private static bool Shown(TestWorld t) =>
        t.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.BestRunButton)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_best_run_button_shows_as_soon_as_a_best_run_is_kept(bool keptBefore)
    {
        var shelf = new Shelf { Kept = keptBefore };
        using var t = new TestWorld(replays: shelf);
        MenuScene.Load(t);
        t.Step();
        Assert.Equal(keptBefore, Shown(t));

        // The run that set the new best is written after the menu has started, on another thread.
        shelf.Kept = true;
        // One frame must be enough, so the menu has to ask the shelf again while it runs instead
        // of once at its start.
        t.Step();
        Assert.True(Shown(t));
        var (min, max) = t.World.Find(ObjectNames.BestRunButton)!.GetComponent<UIRect>()!.ScreenRect;
        t.Input = new InputSnapshot(true, (min + max) / 2, Keys.None);
        t.Step();
        t.Input = new InputSnapshot(false, (min + max) / 2, Keys.None);
        t.Step();
        Assert.Equal(1, shelf.Requests);
    }
}

public class NicknameFieldTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nickname_field_opens_with_the_old_name_selected_so_typing_replaces_it(bool byKeys)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        menu.Menu.PopupSetting(menu.Popup(ObjectNames.SettingPopup));
        UIInputField field = menu.Menu.userNickInput!;
        // The text is set after the popup was opened, because opening fills the field from the
        // stored name.
        field.Text = "OldPilot12345"; // as the stored name fills it
        t.Step();

        if (byKeys)
        {
            // Tab is pressed and released until the field has the focus, at most 24 times, so an
            // unreachable field fails the assertion below instead of hanging.
            for (int i = 0; i < 24 && !field.IsFocused; i++)
            {
                t.Input = InputSnapshot.None with { KeysHeld = Keys.Tab };
                t.Step();
                t.Input = new InputSnapshot(false, default, Keys.Tab);
                t.Step();
            }
        }
        else
        {
            var (min, max) = field.GetComponent<UIRect>()!.ScreenRect;
            t.Input = new InputSnapshot(true, (min + max) / 2, Keys.None);
            t.Step();
            t.Input = new InputSnapshot(false, (min + max) / 2, Keys.None);
            t.Step();
        }
        Assert.True(field.IsFocused);
        // The last argument is the text typed in this frame. With the old name selected it
        // replaces all of it; with a bare caret the result would still contain "OldPilot12345".
        t.Input = new InputSnapshot(false, default, Keys.None, "NewAce");
        t.Step();
        t.Input = InputSnapshot.None;
        t.Step();

        Assert.Equal("NewAce", field.Text);
    }
}
