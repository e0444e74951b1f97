/*
 * Follows GameDataManage through scene loads, saves, a reset and the closing of the world. A scene
 * must be loaded before GetInstance yields a manager, whose record then lives in memory until
 * saveGameData, ResetUserGame or closing the world files it; a scene change by itself drops
 * unsaved changes. To see what was really filed, several tests read the record again through a
 * separate GameDataStorage over the same preferences instead of trusting the live one.
 */
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.SaveData;

public class GameDataManageTests
{
    [Fact]
    public void A_manager_created_with_nothing_filed_holds_a_new_record_and_fixes_the_screen()
    {
        using var t = new TestWorld();
        // Set to the opposite of what is expected, so that the portrait check below can pass only
        // if loading the scene changed it.
        t.World.Screen.Orientation = ScreenOrientation.Landscape;
        RecordProbe? probe = null;
        t.LoadScene(s =>
        {
            GameServicesBuilder.Build(s);
            // The probe is added after the services because its OnCreated uses the manager without
            // a null check.
            probe = s.Create("Probe").AddComponent<RecordProbe>();
        });

        // as created, before the start-up sequence completes it
        Assert.Equal((0, false), (probe!.MoneyAtCreation, probe.HadPlaneAtCreation));
        GameDataManage manager = GameDataManage.GetInstance()!;
        Assert.Equal(ScreenOrientation.Portrait, t.World.Screen.Orientation);
        Assert.True(t.World.Screen.NeverSleep);
        Assert.Empty(t.Preferences.Names); // nothing is filed until a save point
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_keeps_the_role()
    {
        using var t = new TestWorld();
        t.LoadScene(s =>
        {
            // Creation order decides the role: the first manager made keeps it. The losing object
            // is looked for after a frame has run.
            s.Create("First").AddComponent<GameDataManage>();
            s.Create("Second").AddComponent<GameDataManage>();
            s.Create("Services").AddComponent<GameManager>();
        });
        t.Step();

        Assert.Equal("First", GameDataManage.GetInstance()!.Name);
        Assert.Null(t.World.Find("Second"));
    }

    [Fact]
    public void Each_scene_load_makes_a_new_manager_that_reads_the_filed_record_anew()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        GameDataManage first = GameDataManage.GetInstance()!;
        first.gameData.Money = 40;
        first.saveGameData();
        first.gameData.Money = 99; // not saved: lost with the scene

        t.World.Scenes.Load(Scene01.SceneName);
        t.Step();

        GameDataManage second = GameDataManage.GetInstance()!;
        Assert.NotSame(first, second);
        // The test still holds a reference to the first manager, but it is no longer live. Code
        // that keeps a manager across a scene load must therefore ask GetInstance again.
        Assert.False(Component.IsLive(first));
        Assert.Equal(40, second.gameData.Money);
    }

    [Fact]
    public void An_undecodable_filed_record_is_kept_aside_and_the_manager_starts_with_a_new_record()
    {
        var store = PreferenceStore.InMemory();
        // The bad text is filed before the world is built on this store, so the manager meets it
        // on its first read. It goes under the stored name, which is where the record is looked
        // up, and not under the plain key.
        store.SetString(ShippedSettings.StoredName("gameData"), "#not-base64#");
        using var t = new TestWorld(store);
        t.LoadScene(s => GameServicesBuilder.Build(s));

        GameDataManage manager = GameDataManage.GetInstance()!;
        Assert.Equal(0, manager.gameData.Money);
        Assert.Equal("#not-base64#", store.GetString(manager.UndecodableRecordName!));
    }

    [Fact]
    public void Reset_drops_the_seed_saves_and_tells_the_player()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        GameDataManage manager = GameDataManage.GetInstance()!;
        manager.gameData.Seed = "s1";
        manager.gameData.Money = 120;
        manager.gameData.userNickName = "P12345678901234";
        manager.saveGameData();
        // Taken while the seed is still set; the last comparison puts the seed back, so the two
        // documents match only if the reset left the other fields alone.
        string before = GameDataStorage.ToDocument(manager.gameData);

        manager.ResetUserGame();
        t.Step();
        t.Toasts.RunPendingSteps();

        var prefs = new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher);
        // A new storage over the same preferences shows that the reset itself saved, since no
        // saveGameData call follows it.
        GameData filed = new GameDataStorage(prefs).Load("gameData");
        Assert.Null(filed.Seed);
        Assert.Equal(120, filed.Money);
        Assert.Equal("P12345678901234", filed.userNickName);
        // nothing but the seed changed
        manager.gameData.Seed = "s1";
        Assert.Equal(before, GameDataStorage.ToDocument(manager.gameData));
        Assert.Equal(new[] { GameDataManage.CorruptedDataToast }, t.Toasts.History);
    }

    [Fact]
    public void The_store_operations_work_through_the_manager()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        GameDataManage manager = GameDataManage.GetInstance()!;
        manager.SetFloat("bgmVolume", 0.7f);
        manager.saveData("currentPlane", "plane2");
        // The default passed here differs from the value set, so a read that missed the entry
        // would return 0.3 and fail.
        Assert.Equal(0.7f, manager.GetFloat("bgmVolume", 0.3f));
        Assert.Equal("plane2", manager.GetString("currentPlane", "plane1"));
        Assert.Equal(3, manager.GetInt("never", 3));
        // Values are filed under a transformed name, so the plain key must not show up in the raw
        // store.
        Assert.DoesNotContain("currentPlane", t.Preferences.Names);
    }

    [Fact]
    public void Closing_the_game_files_the_record_of_the_role_holder_only()
    {
        using var t = new TestWorld();
        t.LoadScene(s =>
        {
            GameServicesBuilder.Build(s);
            // A second manager in the scene that already has one, so that a duplicate filing its
            // own record would be noticed.
            s.Create("Duplicate").AddComponent<GameDataManage>();
        });
        GameDataManage first = GameDataManage.GetInstance()!;
        first.gameData.Money = 5; // not saved: lost with the scene

        t.World.Scenes.Load(SceneNames.Menu);
        t.Step();
        GameDataManage second = GameDataManage.GetInstance()!;
        Assert.NotSame(first, second);
        second.gameData.Money = 77;
        second.gameData.Seed = "first-start-seed";
        // Neither the replaced manager, with its 5, nor the duplicate filed anything during the
        // scene change. What is found after closing was therefore written by the close.
        Assert.Empty(t.Preferences.Names);

        t.World.Close();

        GameData filed = new GameDataStorage(new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher)).Load("gameData");
        // A 77 can come from the current role holder alone: 5 would mean the replaced manager
        // still wrote on closing, and 0 a new record.
        Assert.Equal((77, "first-start-seed"), (filed.Money, filed.Seed));
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void A_closing_handler_that_fails_is_reported_and_the_others_still_run()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        bool ranAfter = false;
        // The failing handler is registered before the one that sets the flag, so the flag proves
        // that the handlers behind a failing one are still called. The exception ends up in the
        // world's errors and does not leave Close, and the record with 9 is filed all the same.
        t.World.Closing += () => throw new InvalidOperationException("broken");
        t.World.Closing += () => ranAfter = true;
        GameDataManage.GetInstance()!.gameData.Money = 9;

        t.World.Close();

        Assert.True(ranAfter);
        Assert.Single(t.World.Errors);
        Assert.Equal(9, new GameDataStorage(new ProtectedPreferences(t.Preferences, ShippedSettings.Cipher)).Load("gameData").Money);
    }

    /// <summary>Reads the live record when the scene's components are created, before any of them starts.</summary>
    private sealed class RecordProbe : Component
    {
        /// <summary>
        /// Both fields start with values the test does not expect (-1 and true against 0 and
        /// false), so a probe whose OnCreated never ran makes the test fail.
        /// </summary>
        public int MoneyAtCreation = -1;
        public bool HadPlaneAtCreation = true;

        protected override void OnCreated()
        {
            GameData data = GameDataManage.GetInstance()!.gameData;
            MoneyAtCreation = data.Money;
            HadPlaneAtCreation = data.PlanePower0 is not null;
        }
    }
}
