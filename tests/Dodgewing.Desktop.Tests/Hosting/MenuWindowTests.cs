using System.Globalization;
using System.Text;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Frontend;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Xunit.Abstractions;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>
/// The whole menu in the real window under a private X server, against the real game server on loopback HTTPS,
/// driven by an input script as a player would: the saved data afterwards is read back through the game's own loader.
/// </summary>
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    private const int StartingCoins = 6000;
    private const string Nickname = "DeskPilot7";

    [SkippableFact]
    public async Task A_scripted_player_goes_through_every_popup_plays_a_run_and_quits_and_the_saved_data_holds_it()
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        var server = new GameServerProcess();
        await server.InitializeAsync();
        try
        {
            using var run = new HostRun();
            FileRecord(run.DataDir, d => d.Money = StartingCoins);
            run.Environment["DODGEWING_SERVER_URL"] = server.Url;
            run.Environment["DODGEWING_SERVER_CA"] = server.AuthorityPem;
            string script = System.IO.Path.Combine(run.Root, "menu.script");
            File.WriteAllText(script, Script());

            run.Run(xvfb.Display!, TimeSpan.FromSeconds(150), "--input-script", script, "--capture", run.CaptureDir, "--quit-after", "110", "--mute");
            output.WriteLine(run.Output);

            Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
            Assert.DoesNotContain("handler failed", run.Output);
            Assert.Contains("starting scene \"scene00\"", run.Output);
            // Quit through the quit popup's "yes", long before the safety limit.
            Assert.Matches("input script line [0-9]+ at [0-9.]+ s: click " + ObjectNames.QuitYes + " at", run.Output);

            GameData saved = ReadRecord(run.DataDir);
            Assert.Equal(40.5f, saved.WoodBoxRand); // one wood box
            Assert.Equal((3.1f, 1.5f), (saved.PlanePower0!.PlaneSpeed, saved.PlanePower0.PlaneAttack)); // one upgrade of plane1
            Assert.Equal(Nickname, saved.GetUserNick()); // accepted by the server
            Assert.NotNull(saved.Seed);
            Assert.Equal(2, saved.GetHeart()); // the run cost a heart, and home filed the record
            Assert.NotEqual("0.00", saved.Score);
            Assert.True(saved.Money >= StartingCoins - 1500, $"the purchases cost 1500 of {StartingCoins}, money is {saved.Money}");

            string uid = saved.Uid!;
            Assert.Contains(server.LinesAbout(uid), l => l.Contains("RANK from " + uid[..8], StringComparison.Ordinal));
            Assert.Contains(server.LinesAbout(uid), l => l.Contains("NICK from " + uid[..8], StringComparison.Ordinal));
            Assert.True(run.Screenshots().Length >= 10, "expected a screenshot every second");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static string Script()
    {
        string storeClose = Path(ObjectNames.StorePopup, MenuWidgets.PanelName(ObjectNames.StorePopup), ObjectNames.CloseButton);
        string settingsClose = Path(ObjectNames.SettingPopup, MenuWidgets.PanelName(ObjectNames.SettingPopup), ObjectNames.CloseButton);
        string rankClose = Path(ObjectNames.RankPopup, MenuWidgets.PanelName(ObjectNames.RankPopup), ObjectNames.CloseButton);
        var s = new StringBuilder();
        s.AppendLine("# the boot scene, then the main menu; the store: a wood box, an upgrade of plane1");
        s.AppendLine("3.0 click " + ObjectNames.StoreButton);
        s.AppendLine("4.0 click " + Path(BoxBuy.Wood, ObjectNames.BuyButton));
        s.AppendLine("4.6 click " + Path(PlaneBuy.PlaneName1, ObjectNames.UpgradeButton));
        s.AppendLine("5.4 click " + storeClose);
        s.AppendLine("# the settings: the nickname typed over the generated one and confirmed");
        s.AppendLine("6.0 click " + ObjectNames.SettingsButton);
        s.AppendLine("6.8 click " + ObjectNames.UserNickInput);
        double t = 7.2;
        for (int i = 0; i < 16; i++, t += 0.05) s.AppendLine(Time(t) + " key Backspace");
        s.AppendLine(Time(t + 0.2) + " type " + Nickname);
        s.AppendLine("8.6 click " + ObjectNames.NickConfirm);
        s.AppendLine("10.0 click " + settingsClose);
        s.AppendLine("# the ranking board against the server, then the quit popup's no");
        s.AppendLine("10.6 click " + ObjectNames.RankButton);
        s.AppendLine("12.5 click " + rankClose);
        s.AppendLine("13.0 key Escape");
        s.AppendLine("13.6 click " + ObjectNames.QuitNo);
        s.AppendLine("# a run: the plane waits until an enemy or a boss takes a heart, then home from the result panel;");
        s.AppendLine("# the lines for the menu are skipped until the menu is back, and then quit through the quit popup");
        s.AppendLine("14.2 click " + ObjectNames.StartButton);
        for (double at = 20; at < 105; at += 2.5)
        {
            s.AppendLine(Time(at) + " click " + ObjectNames.HomeButton);
            // The menu's own quit button, not the back key: during the run Escape pauses it.
            s.AppendLine(Time(at + 0.8) + " click " + ObjectNames.QuitButton);
            s.AppendLine(Time(at + 1.4) + " click " + ObjectNames.QuitYes);
        }
        return s.ToString();
    }

    /// <summary>A control found as a child of an active object: the script's "a/b".</summary>
    private static string Path(params string[] names) => string.Join('/', names);

    private static string Time(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);


    /// <summary>Files a record in the data folder as the game would, with the build's settings.</summary>
    internal static void FileRecord(string dataDir, Action<GameData> fill)
    {
        GameSettings settings = Settings(dataDir);
        var cipher = new StoreCipher(settings);
        var store = PreferenceStore.InDataFolder(dataDir);
        var record = new GameData(cipher);
        fill(record);
        new GameDataStorage(new ProtectedPreferences(store, cipher)).Save("gameData", record);
        store.Save();
    }

    /// <summary>A stored seed, so that a start sends nothing to a game server.</summary>
    internal const string ReturningSeed = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <summary>Files the record of a returning player: a stored seed and three hearts, plus what <paramref
    /// name="more"/> adds.</summary>
    internal static void FileReturningRecord(string dataDir, Action<GameData>? more = null) => FileRecord(dataDir, d =>
    {
        d.Seed = ReturningSeed;
        d.SetHeart(3);
        more?.Invoke(d);
    });

    internal static GameData ReadRecord(string dataDir)
    {
        var cipher = new StoreCipher(Settings(dataDir));
        return new GameDataStorage(new ProtectedPreferences(PreferenceStore.InDataFolder(dataDir), cipher)).Load("gameData");
    }

    private static GameSettings Settings(string dataDir) =>
        GameSettings.Load(System.IO.Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?> { ["DODGEWING_DATA_DIR"] = dataDir });
}
