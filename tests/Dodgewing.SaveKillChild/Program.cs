using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.SaveKillChild;

// Usage: Dodgewing.SaveKillChild <store file>
// Loads the game record, then raises its money by one and files it again, over and over, printing "ack N" once the
// record with money N is on disk. The parent kills it at random moments and checks what the file holds afterwards.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dodgewing.SaveKillChild <store file>");
    return 2;
}

StoreCipher.SetUp(GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>()));
var store = new PreferenceStore(args[0]);
var storage = new GameDataStorage(new ProtectedPreferences(store));
GameData data = storage.Load(RecordPayload.SaveKey);
if (store.GetString(RecordPayload.BallastKey) is null)
    store.SetString(RecordPayload.BallastKey, new string('b', 150_000));

// A parent that dies without killing us must not leave a writer running for ever.
var lifetime = Stopwatch.StartNew();
int money = data.Money;
while (lifetime.Elapsed < TimeSpan.FromSeconds(20))
{
    money++;
    RecordPayload.Fill(data, money);
    storage.Save(RecordPayload.SaveKey, data);
    store.Save();
    Console.Out.WriteLine("ack " + money.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
return 0;
