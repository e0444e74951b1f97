using System.Globalization;
using Dodgewing.Platform.Storage;
using Dodgewing.TestSupport;
using Dodgewing.SaveData;
using Dodgewing.SaveKillChild;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

/// <summary>
/// Kills a process that files the game record in a loop at random moments, then opens the store as the game would.
/// The record must always load whole and no older than the last save acknowledged: never a new empty record in
/// place of a saved one.
/// </summary>
public class RecordKillTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 125;

    private sealed record Outcome(int Kills, int KilledMidWrite, List<string> Faults);

    [Fact]
    public void The_record_survives_kills_mid_save()
    {
        var results = new Outcome[Workers];
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers },
            w => results[w] = RunWorker(KillsPerWorker, new Random(20261223 + w)));

        List<string> faults = results.SelectMany(r => r.Faults).ToList();
        int midWrite = results.Sum(r => r.KilledMidWrite);
        Console.WriteLine($"game record: {midWrite} of {Workers * KillsPerWorker} kills landed mid-write");
        Assert.Empty(faults);
        // A leftover temporary file shows a kill landed inside a write: without any the test proves nothing.
        Assert.True(midWrite > 0, "no kill landed inside a write");
    }

    private static Outcome RunWorker(int kills, Random random)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs");
        var faults = new List<string>();
        int midWrite = 0;
        int highestAck = 0;
        for (int i = 0; i < kills; i++)
        {
            int lastAck = KillableChild.RunUntilKilled(KillableChild.PathOf("Dodgewing.SaveKillChild.dll"), [path], random);
            highestAck = Math.Max(highestAck, lastAck);
            if (File.Exists(path + ".tmp")) midWrite++;

            var store = new PreferenceStore(path);
            if (store.SetAsidePath is not null)
            {
                faults.Add($"kill {i}: the store file was damaged (ack {highestAck})");
                continue;
            }
            var prefs = new ProtectedPreferences(store, ShippedSettings.Cipher);
            var storage = new GameDataStorage(prefs);
            GameData record = storage.Load(RecordPayload.SaveKey);
            if (storage.UndecodableRecordName is not null)
                faults.Add($"kill {i}: the filed record did not decode");
            else if (highestAck > 0 && prefs.GetSecurityValue(RecordPayload.SaveKey).Length == 0)
                faults.Add($"kill {i}: a new record in place of save {highestAck}");
            else if (record.Money < highestAck)
                faults.Add($"kill {i}: the record holds save {record.Money}, but save {highestAck} was acknowledged");
            else if (record.Money > 0 && RecordPayload.Check(record) is { } wrong)
                faults.Add($"kill {i}: {wrong}");
        }
        return new Outcome(kills, midWrite, faults);
    }
}
