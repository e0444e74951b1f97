using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform.Storage;

// Usage: Dodgewing.StoreKillChild <store file> <atomic|naive>
// Saves a growing counter with a payload derived from it, and prints "ack N" once save N has returned.
// The parent kills it at random moments and checks what the file holds afterwards.
if (args.Length != 2 || args[1] is not ("atomic" or "naive"))
{
    Console.Error.WriteLine("usage: Dodgewing.StoreKillChild <store file> <atomic|naive>");
    return 2;
}

var path = args[0];
var store = args[1] == "naive" ? new PreferenceStore(path, NaiveWriter.WriteInPlace) : new PreferenceStore(path);
var counter = int.TryParse(store.GetString(KillPayload.CounterKey), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

// A parent that dies without killing us must not leave a writer running for ever.
var lifetime = Stopwatch.StartNew();
while (lifetime.Elapsed < TimeSpan.FromSeconds(20))
{
    counter++;
    store.SetString(KillPayload.CounterKey, counter.ToString(CultureInfo.InvariantCulture));
    store.SetString(KillPayload.PayloadKey, KillPayload.For(counter));
    store.Save();
    Console.Out.WriteLine("ack " + counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
return 0;

/// <summary>The kind of writer the store must not be: it truncates the file and writes it in pieces.</summary>
internal static class NaiveWriter
{
    public static void WriteInPlace(string path, byte[] content)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1);
        for (var offset = 0; offset < content.Length; offset += 4096)
        {
            stream.Write(content, offset, Math.Min(4096, content.Length - offset));
            stream.Flush();
        }
    }
}
