/*
 * Checks how volumes, mutes and sound effects travel between the preference store, the
 * AudioManager's two sources, the widgets of the settings panel and the recorded audio output. A
 * test usually starts from MenuWorld, acts through Panel, Widget or Press, and then reads the
 * sources, the store or the one-shots. The managers are reached through static GetInstance calls,
 * so a world must be loaded first, and the AudioManager has to be fetched again after a scene
 * load. Loading the menu a second time plays the part of the next start.
 */
using Dodgewing.Shared;
using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Sound;

namespace Dodgewing.Tests.Sound;

public class AudioManagerTests
{
    /// <summary>
    /// Returns the world with the menu loaded and one frame stepped; the caller disposes it. A test
    /// that needs settings in place at start-up passes a store it has already filled, because the
    /// scene is loaded before this returns.
    /// </summary>
    private static TestWorld MenuWorld(Dodgewing.Platform.Storage.PreferenceStore? store = null, int width = 1080, int height = 1920)
    {
        var t = new TestWorld(store, width, height);
        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();
        return t;
    }

    /// <summary>
    /// Looks below the sound panel only, and needs the settings popup to be open, through Panel or
    /// the settings button. A missing panel, child or component ends in a null reference here or at
    /// the caller.
    /// </summary>
    private static T Widget<T>(TestWorld t, string name) where T : Component =>
        t.World.Find(ObjectNames.SoundPanel)!.Transform.Find(name)!.SceneObject.GetComponent<T>()!;

    /// <summary>The sound panel lives in the menu's settings popup, which is opened so that its widgets can be found.</summary>
    private static SoundSettingsPanel Panel(TestWorld t)
    {
        SceneObject popup = SettingsPopup(t);
        popup.SetActive(true);
        return popup.GetComponentInChildren<SoundSettingsPanel>(includeInactive: true)!;
    }

    /// <summary>
    /// Goes down from the canvas instead of asking the world for the popup, so that it is also
    /// found while closed, as the tests that check it after closing need.
    /// </summary>
    private static SceneObject SettingsPopup(TestWorld t) =>
        t.World.Find(ObjectNames.Canvas)!.Transform.Find(ObjectNames.SettingPopup)!.SceneObject;

    [Theory]
    [InlineData(1080, 1920, 4.995f)]
    [InlineData(1080, 2340, 6.004615f)]
    [InlineData(1920, 1080, 1.7777778f)]
    [InlineData(1000, 1000, 0.62f)]
    public void The_camera_fits_the_screen(int width, int height, float expected)
    {
        using var t = MenuWorld(width: width, height: height);
        Camera camera = t.World.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        // Rounded to four decimals, since an expected size such as 6.004615 is itself a rounded
        // value.
        Assert.Equal(expected, camera.OrthographicSize, 4);
    }

    [Fact]
    public void First_run_uses_the_default_volumes_and_nothing_is_muted()
    {
        using var t = MenuWorld();
        AudioManager audio = AudioManager.GetInstance()!;
        Assert.Equal((0.3f, 0.3f), (audio.adsBgm!.Volume, audio.adsEffect!.Volume));
        // The volumes were read above before the panel opened, so they come from start-up alone;
        // from here on the widgets have to agree with them.
        Panel(t).Open();
        Assert.True(Widget<UIToggle>(t, ObjectNames.BgToggle).IsOn);
        Assert.True(Widget<UIToggle>(t, ObjectNames.EffeToggle).IsOn);
        Assert.False(audio.adsBgm.Mute || audio.adsEffect.Mute);
        Assert.Equal(0.3f, Widget<UISlider>(t, ObjectNames.BgSlider).Value);
    }

    [Fact]
    public void Sound_settings_left_undecodable_by_another_build_read_as_first_run_and_stay_kept()
    {
        // The texts go straight into the raw store under their stored names, because writing
        // through the protected preferences would encode them properly. This happens before the
        // world exists, so start-up already meets them.
        var store = Dodgewing.Platform.Storage.PreferenceStore.InMemory();
        foreach (string key in new[] { AudioManager.BgmVolumeKey, AudioManager.EffectVolumeKey, AudioManager.BgmMuteKey, AudioManager.EffectMuteKey })
            store.SetString(ShippedSettings.StoredName(key), "AAAAAAAAAAAAAAAAAAAAAA=="); // one block, padding wrong under this build's key

        using var t = MenuWorld(store);
        AudioManager audio = AudioManager.GetInstance()!;
        Assert.Equal((0.3f, 0.3f, false, false), (audio.adsBgm!.Volume, audio.adsEffect!.Volume, audio.adsBgm.Mute, audio.adsEffect.Mute));
        Assert.Empty(t.World.Errors);
        Assert.Contains(store.Names, n => store.GetString(n) == "AAAAAAAAAAAAAAAAAAAAAA==" && n != ShippedSettings.StoredName(AudioManager.BgmVolumeKey));
    }

    /// <summary>
    /// More than a plain clamp is asked for: 2 becomes 1 and -1 becomes 0, but a clamp would turn
    /// Infinity into 1 and let NaN through, while these rows want the default for both.
    /// </summary>
    [Theory]
    // stored volume text (both volumes), the volume the sources take
    [InlineData("0.5", 0.5f)]
    [InlineData("2", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("NaN", AudioManager.DefaultVolume)]
    [InlineData("Infinity", AudioManager.DefaultVolume)]
    [InlineData("-Infinity", AudioManager.DefaultVolume)]
    public void A_stored_volume_is_held_to_the_range_and_one_that_is_no_number_reads_as_the_default(string stored, float volume)
    {
        using var t = MenuWorld();
        GameDataManage.GetInstance()!.SetString(AudioManager.BgmVolumeKey, stored);
        GameDataManage.GetInstance()!.SetString(AudioManager.EffectVolumeKey, stored);

        // The first manager started before the texts were stored, so the scene is loaded again to
        // get one that starts with them.
        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();
        AudioManager audio = AudioManager.GetInstance()!;
        audio.resetBgm();

        Assert.Empty(t.World.Errors);
        Assert.Equal((volume, volume), (audio.adsBgm!.Volume, audio.adsEffect!.Volume));
    }

    [Theory]
    // stored "bgmMute" text, muted after the panel opens and after resetBgm
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("abc", false)]
    public void Only_a_stored_mute_of_exactly_one_mutes(string stored, bool muted)
    {
        using var t = MenuWorld();
        GameDataManage.GetInstance()!.SetString(AudioManager.BgmMuteKey, stored);
        AudioManager audio = AudioManager.GetInstance()!;

        // resetBgm has to bring the stored mute to a manager that is already running, without a
        // scene load.
        audio.resetBgm();
        Assert.Equal(muted, audio.adsBgm!.Mute);
        // Clears the mute by hand so that the last assertion shows what opening the panel does,
        // not what resetBgm left behind. For a stored "1" the source must go from unmuted back to
        // muted.
        audio.adsBgm.Mute = false;
        Panel(t).Open();
        // The toggle shows sound on, the store holds mute, so the two are opposites.
        Assert.Equal(!muted, Widget<UIToggle>(t, ObjectNames.BgToggle).IsOn);
        Assert.Equal(muted, audio.adsBgm.Mute);
    }

    [Theory]
    [InlineData(0, AssetNames.Clips.Gun0)]
    [InlineData(1, AssetNames.Clips.Gun1)]
    [InlineData(2, AssetNames.Clips.Gun2)]
    [InlineData(10, AssetNames.Clips.Box)]
    [InlineData(20, AssetNames.Clips.Death)]
    [InlineData(30, AssetNames.Clips.NewBest)]
    [InlineData(50, AssetNames.Clips.Coin)]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void Each_effect_number_plays_its_clip_once_on_the_effects_source(int number, string? clip)
    {
        using var t = MenuWorld();
        AudioManager.GetInstance()!.PlayEffect(number);
        t.Step();
        // The whole list is compared, so a clip played twice fails as well. Numbers without a
        // clip, here 5 and -1, must leave it empty.
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { clip }, t.Audio.OneShots);
    }

    /// <summary>
    /// The purse starts at 0 and may go below it: 10 gained and 150 spent leave -140. An amount of
    /// 0 is no change and stays silent, so the last row expects no sound.
    /// </summary>
    [Theory]
    // coins gained, coins spent, coin sounds, the purse after
    [InlineData(10, 150, 2, -140)]
    [InlineData(0, 150, 1, -150)]
    [InlineData(10, 0, 1, 10)]
    [InlineData(0, 0, 0, 0)]
    public void Gaining_and_spending_coins_plays_the_coin_sound_once_per_change(int gained, int spent, int sounds, int after)
    {
        using var t = MenuWorld();
        GameManager.GetInstance()!.SetCoin(gained);
        GameContext.Of(t.World).State<Coins>().Spend(spent);
        t.Step();
        Assert.Equal(Enumerable.Repeat(AssetNames.Clips.Coin, sounds), t.Audio.OneShots);
        Assert.Equal(after, GameDataManage.GetInstance()!.gameData.Money);
    }

    [Fact]
    public void Turning_the_music_toggle_off_mutes_at_once_and_the_next_game_starts_muted()
    {
        using var t = MenuWorld();
        Panel(t).Open();
        // Setting IsOn is enough to reach both the source and the store; the panel is not closed
        // before either is checked.
        Widget<UIToggle>(t, ObjectNames.BgToggle).IsOn = false;
        Assert.True(AudioManager.GetInstance()!.adsBgm!.Mute);
        Assert.Equal(1, GameDataManage.GetInstance()!.GetInt(AudioManager.BgmMuteKey, 0));

        Widget<UIToggle>(t, ObjectNames.EffeToggle).IsOn = false;
        Assert.True(AudioManager.GetInstance()!.adsEffect!.Mute);
        Assert.Equal(1, GameDataManage.GetInstance()!.GetInt(AudioManager.EffectMuteKey, 0));

        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();
        AudioManager next = AudioManager.GetInstance()!;
        // The panel is not opened after the reload, so the manager itself must have applied the
        // stored mutes.
        Assert.True(next.adsBgm!.Mute);
        Assert.True(next.adsEffect!.Mute);
    }

    [Theory]
    [InlineData(ObjectNames.BgToggle, AudioManager.BgmMuteKey)]
    [InlineData(ObjectNames.EffeToggle, AudioManager.EffectMuteKey)]
    public void A_switch_turned_off_and_on_again_is_kept_as_on(string toggle, string key)
    {
        using var t = MenuWorld();
        Panel(t).Open();
        Widget<UIToggle>(t, toggle).IsOn = false;
        Widget<UIToggle>(t, toggle).IsOn = true;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, GameDataManage.GetInstance()!.GetInt(key, -1));

        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();
        AudioManager next = AudioManager.GetInstance()!;
        Assert.Equal((false, false), (next.adsBgm!.Mute, next.adsEffect!.Mute));
    }

    [Theory]
    // the scene of the next start, the switch the player left off
    [InlineData(SceneNames.Menu, AudioManager.BgmMuteKey)]
    [InlineData(SceneNames.Menu, AudioManager.EffectMuteKey)]
    [InlineData(SceneNames.Game, AudioManager.BgmMuteKey)]
    [InlineData(SceneNames.Game, AudioManager.EffectMuteKey)]
    public void A_switch_left_off_is_off_from_the_first_frame_of_the_next_start_and_the_other_still_sounds(string scene, string key)
    {
        var store = Dodgewing.Platform.Storage.PreferenceStore.InMemory();
        // Written before any world exists, so the switch is already off when the first frame runs.
        new ProtectedPreferences(store, ShippedSettings.Cipher).SetInt(key, 1);
        bool musicOff = key == AudioManager.BgmMuteKey;
        if (scene == SceneNames.Menu)
        {
            using var t = MenuWorld(store);
            Press(t, ObjectNames.StoreButton); // a click, with the settings panel never opened
            Check(t.Audio, AssetNames.Clips.MusicMenu, AssetNames.Clips.Click);
            return;
        }
        using var run = new Dodgewing.Tests.Scenario.GameRun(preferences: store);
        run.Quiet();
        run.StepSeconds(0.5);
        // The plane has to die because the death clip is the effect listened for in this scene.
        run.DieAndWaitForPanel();
        Check(run.Test.Audio, AssetNames.Clips.MusicGame, AssetNames.Clips.Death);

        // Muted music and muted effects show differently in the output: the music voice keeps
        // playing at volume 0, while a muted effect never appears among the one-shots.
        void Check(RecordingAudioOutput audio, string track, string effect)
        {
            var heard = audio.Voices.Where(v => v.Clip == track && v.Playing).ToList();
            // Assert.All passes on an empty list, so without this line music that never started
            // would count as correctly muted.
            Assert.NotEmpty(heard);
            if (musicOff) Assert.All(heard, v => Assert.Equal(0f, v.Volume));
            else Assert.All(heard, v => Assert.True(v.Volume > 0f, $"the music is silent: {v}"));
            // Exactly one switch is off in each row, so the effect must be heard just when the
            // music is the one switched off.
            Assert.Equal(musicOff, audio.OneShots.Contains(effect));
        }
    }

    [Fact]
    public void Moving_a_slider_changes_the_volume_at_once_and_closing_the_panel_keeps_it()
    {
        using var t = MenuWorld();
        SoundSettingsPanel panel = Panel(t);
        panel.Open();
        Widget<UISlider>(t, ObjectNames.BgSlider).Value = 0.8f;
        Widget<UISlider>(t, ObjectNames.EffeSlider).Value = 0.1f;
        Assert.Equal(0.8f, AudioManager.GetInstance()!.adsBgm!.Volume);
        Assert.Equal(0.1f, AudioManager.GetInstance()!.adsEffect!.Volume);
        // Moving a slider changes only the source. The store still gives the old 0.3 until the
        // panel is closed.
        Assert.Equal(0.3f, GameDataManage.GetInstance()!.GetFloat(AudioManager.BgmVolumeKey, 0.3f)); // not saved yet

        panel.Close();
        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();

        Assert.Equal(0.8f, AudioManager.GetInstance()!.adsBgm!.Volume);
        Assert.Equal(0.1f, AudioManager.GetInstance()!.adsEffect!.Volume);
        // Reads the decoded text itself, which pins the stored form as "0.8" with a decimal point.
        Assert.Equal("0.8", new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher).GetSecurityValue(AudioManager.BgmVolumeKey));
    }

    [Theory]
    // how the menu is left while the panel is still open: the window closed, or resized (which reloads the menu)
    [InlineData("quit")]
    [InlineData("resize")]
    public void Volumes_set_on_an_open_panel_are_kept_when_the_window_closes_or_changes_size(string leave)
    {
        using var t = MenuWorld();
        Panel(t).Open();
        Widget<UISlider>(t, ObjectNames.BgSlider).Value = 0.8f;
        Widget<UISlider>(t, ObjectNames.EffeSlider).Value = 0.1f;

        if (leave == "quit")
        {
            t.World.Close();
        }
        else
        {
            AudioManager before = AudioManager.GetInstance()!;
            t.World.Screen.SetSize(1920, 1080);
            // The reload does not have to come in the frame of the size change, so some time is
            // stepped; the check below proves that it came.
            t.StepSeconds(0.35);
            Assert.NotSame(before, AudioManager.GetInstance()); // the menu was loaded anew
        }

        // Reads through a new reader over the same preferences, so the check does not lean on
        // managers of a world that was closed or reloaded.
        var stored = new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher);
        Assert.Equal(("0.8", "0.1"), (stored.GetSecurityValue(AudioManager.BgmVolumeKey), stored.GetSecurityValue(AudioManager.EffectVolumeKey)));
    }

    [Fact]
    public void The_settings_button_opens_the_panel_with_the_stored_settings_and_closing_it_keeps_the_volumes()
    {
        using var t = MenuWorld();
        // Stored after the menu has loaded, so the toggle can only show it if opening the panel
        // reads the store afresh.
        GameDataManage.GetInstance()!.SetInt(AudioManager.EffectMuteKey, 1);
        UIButton settings = t.World.Find(ObjectNames.SettingsButton)!.GetComponent<UIButton>()!;

        settings.Click();
        Assert.True(SettingsPopup(t).ActiveInHierarchy);
        Assert.False(Widget<UIToggle>(t, ObjectNames.EffeToggle).IsOn); // loaded from the store
        Widget<UISlider>(t, ObjectNames.BgSlider).Value = 0.6f;

        // Single throws unless the popup holds exactly one button of this name, so a second one
        // would fail the test here.
        SettingsPopup(t).GetComponentsInChildren<UIButton>().Single(b => b.Name == ObjectNames.CloseButton).Click();
        Assert.False(SettingsPopup(t).ActiveSelf);
        Assert.Equal(0.6f, GameDataManage.GetInstance()!.GetFloat(AudioManager.BgmVolumeKey, 0f));
        t.Step();
    }

    [Fact]
    public void The_music_pauses_and_continues()
    {
        using var t = MenuWorld();
        AudioManager audio = AudioManager.GetInstance()!;
        t.Step();
        Assert.True(audio.adsBgm!.IsPlaying);
        // The argument says whether the music should run: false pauses it, true lets it go on.
        audio.BgmSoundStopStart(false);
        Assert.True(audio.adsBgm.IsPaused);
        audio.BgmSoundStopStart(true);
        Assert.False(audio.adsBgm.IsPaused);
    }

    /// <summary>Presses and releases the pointer over the centre of the named control, as a player would.</summary>
    private static void Press(TestWorld t, string name)
    {
        var (min, max) = t.World.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
        Vector2 centre = (min + max) / 2;
        // Press and release each need their own step, because the second snapshot replaces the
        // first; without the step between them the press would never be seen.
        t.Input = new Platform.Input.InputSnapshot(true, centre, Platform.Input.Keys.None);
        t.Step();
        t.Input = new Platform.Input.InputSnapshot(false, centre, Platform.Input.Keys.None);
        t.Step();
        t.Input = Platform.Input.InputSnapshot.None;
    }

    [Theory]
    // effects switched on, whether the button is dimmed; the click sounds only through a live effects channel and
    // only for a button that would act
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_pressed_menu_button_clicks_through_the_effects_channel(bool effectsOn, bool dimmed, bool clicks)
    {
        using var t = MenuWorld();
        AudioManager audio = AudioManager.GetInstance()!;
        // Sets the source directly and leaves the store alone, so the row tests the live channel
        // and not a saved setting.
        audio.adsEffect!.Mute = !effectsOn;
        audio.adsEffect.Volume = 0.7f;
        t.World.Find(ObjectNames.SettingsButton)!.GetComponent<UIButton>()!.Dimmed = dimmed;
        // Drops whatever was recorded before the press, so that the count below belongs to this
        // press alone.
        t.Audio.OneShots.Clear();
        Press(t, ObjectNames.SettingsButton);
        Assert.Equal(clicks ? 1 : 0, t.Audio.OneShots.Count(c => c == AssetNames.Clips.Click));
        Assert.True(SettingsPopup(t).ActiveSelf); // the press does what it did, dimmed or not
    }
}
