using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.SaveKillChild;
using Dodgewing.Scenes;

// Usage: Dodgewing.SaveKillChild <store file>
// Runs the engine with the game's services, then raises the record's money by one and saves it with saveGameData,
// over and over, printing "ack N" once the frame that wrote the record with money N is over. The parent kills it
// at random moments and checks what the file holds afterwards.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dodgewing.SaveKillChild <store file>");
    return 2;
}

var store = new PreferenceStore(args[0]);
// No network: the start-up's seed exchange fails at once (and is logged), so the child never waits on a server.
using var web = new NullWebClient();
var world = new GameWorld(new PlatformServices
{
    Settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>()),
    Preferences = store,
    Device = new DeviceServices("kill-child", new PackageInfo([1], 1, "1.0"), new ToastService()),
    Adverts = new StandInAdvertService(),
    Web = web,
});
world.Screen.SetSize(540, 960);
world.Scenes.Register("services", s => GameServicesBuilder.Build(s));
world.Scenes.Load("services");
world.Step(1.0 / 60, InputSnapshot.None);

GameDataManage manager = GameDataManage.GetInstance() ?? throw new InvalidOperationException("no data manager");
if (store.GetString(RecordPayload.BallastKey) is null)
    store.SetString(RecordPayload.BallastKey, new string('b', 150_000));

// A parent that dies without killing us must not leave a writer running for ever.
var lifetime = Stopwatch.StartNew();
int money = manager.gameData.Money;
while (lifetime.Elapsed < TimeSpan.FromSeconds(20))
{
    money++;
    RecordPayload.Fill(manager.gameData, money);
    manager.saveGameData();
    world.Step(1.0 / 60, InputSnapshot.None); // the frame's end writes the store
    if (store.HasUnsavedChanges || world.Errors.Count > 0)
    {
        Console.Error.WriteLine("the frame did not write the store: " + (world.Errors.Count > 0 ? world.Errors[0].ToString() : "unsaved"));
        return 1;
    }
    Console.Out.WriteLine("ack " + money.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
return 0;
