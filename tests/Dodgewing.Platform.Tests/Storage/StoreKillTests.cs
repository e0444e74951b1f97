using System.Globalization;
using Dodgewing.Platform.Storage;
using Dodgewing.TestSupport;

namespace Dodgewing.Platform.Tests.Storage;

/// <summary>Kills a process that saves in a loop at random moments, then reads the file back. The atomic
/// store must always hold a whole save no older than the last one acknowledged; the same harness against a
/// writer that truncates and rewrites in place must see damage, which shows the harness can catch it.</summary>
public class StoreKillTests
{
    private const int Workers = 4;

    private sealed record Outcome(int Kills, int DamagedReads, int KilledMidWrite, List<string> Faults);

    [Fact]
    public void The_store_survives_a_thousand_kills_mid_write()
    {
        var outcome = RunKills("atomic", killsPerWorker: 250, seed: 20261223);

        Assert.Equal(1000, outcome.Kills);
        Assert.Empty(outcome.Faults);
        Console.WriteLine($"atomic store: {outcome.KilledMidWrite} of {outcome.Kills} kills landed mid-write");
        Assert.Equal(0, outcome.DamagedReads);
        // A leftover temporary file shows a kill landed inside a write: without those the test proves nothing.
        Assert.True(outcome.KilledMidWrite >= 50, $"only {outcome.KilledMidWrite} of {outcome.Kills} kills landed mid-write");
    }

    [Fact]
    public void The_same_harness_catches_a_writer_that_rewrites_in_place()
    {
        var outcome = RunKills("naive", killsPerWorker: 40, seed: 7);

        Assert.True(outcome.DamagedReads > 0, $"no damaged read in {outcome.Kills} kills of the in-place writer");
        Console.WriteLine($"in-place writer: {outcome.DamagedReads} damaged reads in {outcome.Kills} kills");
    }

    private static Outcome RunKills(string mode, int killsPerWorker, int seed)
    {
        var results = new Outcome[Workers];
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers },
            w => results[w] = RunWorker(mode, killsPerWorker, new Random(seed + w)));
        return new Outcome(results.Sum(r => r.Kills), results.Sum(r => r.DamagedReads), results.Sum(r => r.KilledMidWrite), results.SelectMany(r => r.Faults).ToList());
    }

    private static Outcome RunWorker(string mode, int kills, Random random)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs");
        var faults = new List<string>();
        var damaged = 0;
        var midWrite = 0;
        for (var i = 0; i < kills; i++)
        {
            var lastAck = KillableChild.RunUntilKilled(KillableChild.PathOf("Dodgewing.StoreKillChild.dll"), [path, mode], random);
            if (File.Exists(path + ".tmp")) midWrite++;
            var store = new PreferenceStore(path);
            if (store.SetAsidePath is not null)
            {
                damaged++;
                faults.Add($"kill {i}: file damaged after ack {lastAck}");
                continue;
            }
            var counterText = store.GetString(KillPayload.CounterKey);
            var counter = counterText is null ? 0 : int.Parse(counterText, CultureInfo.InvariantCulture);
            if (counter < lastAck) faults.Add($"kill {i}: file holds save {counter}, but save {lastAck} was acknowledged");
            if (counter > 0 && store.GetString(KillPayload.PayloadKey) != KillPayload.For(counter))
                faults.Add($"kill {i}: the payload does not belong to save {counter}");
        }
        return new Outcome(kills, damaged, midWrite, faults);
    }
}
