using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Dodgewing.TestSupport;

/// <summary>
/// Runs a child program that saves in a loop and prints "ack N" after each completed save, and kills it with
/// SIGKILL at a random moment. Shared by the kill tests of the store and of the game record.
/// </summary>
internal static class KillableChild
{
    /// <summary>Starts the child, lets it save for a random while, kills it; returns the last acknowledged save.</summary>
    public static int RunUntilKilled(string childDll, IReadOnlyList<string> arguments, Random random)
    {
        var lastAck = 0;
        using var firstAck = new ManualResetEventSlim();
        var start = new ProcessStartInfo(DotnetHost(), [childDll, .. arguments])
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
        // Most kills land after a few saves, mid-write; some land while the child is still opening its data.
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

    /// <summary>The child program's assembly, copied beside the test assembly by its project reference.</summary>
    public static string PathOf(string assemblyFileName)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assemblyFileName);
        Assert.True(File.Exists(path), $"the child program is missing at {path}");
        return path;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
