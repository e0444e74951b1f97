using System.Globalization;

/// <summary>What the child saves, shared with the test that checks the file: a payload that can only
/// belong to its own counter, so a file mixing two saves is seen.</summary>
public static class KillPayload
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";

    public static string For(int counter)
    {
        var stamp = counter.ToString(CultureInfo.InvariantCulture);
        return stamp + ":" + new string((char)('a' + counter % 26), 150_000) + ":" + stamp;
    }
}
