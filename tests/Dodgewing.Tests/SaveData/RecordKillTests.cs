using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform.Storage;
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
        ShippedSettings.SetUpCipher();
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
            int lastAck = RunChildUntilKilled(path, random);
            highestAck = Math.Max(highestAck, lastAck);
            if (File.Exists(path + ".tmp")) midWrite++;

            var store = new PreferenceStore(path);
            if (store.SetAsidePath is not null)
            {
                faults.Add($"kill {i}: the store file was damaged (ack {highestAck})");
                continue;
            }
            var prefs = new ProtectedPreferences(store);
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

    /// <summary>Starts the child, lets it save for a random while, kills it; returns the last acknowledged save.</summary>
    private static int RunChildUntilKilled(string path, Random random)
    {
        int lastAck = 0;
        using var firstAck = new ManualResetEventSlim();
        var start = new ProcessStartInfo(DotnetHost(), [ChildPath(), path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.StartsWith("ack ", StringComparison.Ordinal)) return;
            Volatile.Write(ref lastAck, int.Parse(e.Data.AsSpan(4), CultureInfo.InvariantCulture));
            firstAck.Set();
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // Most kills land after a few saves, mid-write; some land while the child is still loading the record.
        if (random.Next(8) != 0 && !firstAck.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the child never acknowledged a save");
        Thread.Sleep(random.Next(0, 12));
        if (random.Next(2) == 0) Thread.SpinWait(random.Next(0, 200_000));
        try
        {
            child.Kill(); // SIGKILL: no handler, no flush, no finally in the child runs
        }
        catch (InvalidOperationException)
        {
            // It already ended by itself (its own time limit): then every save it made was acknowledged.
        }
        child.WaitForExit();
        return Volatile.Read(ref lastAck);
    }

    private static string ChildPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Dodgewing.SaveKillChild.dll");
        Assert.True(File.Exists(path), $"the child program is missing at {path}");
        return path;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
