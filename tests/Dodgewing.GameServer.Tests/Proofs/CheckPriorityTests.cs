using Dodgewing.GameServer.Proofs;

namespace Dodgewing.GameServer.Tests.Proofs;

public sealed class CheckPriorityTests
{
    /// .NET ignores a thread's priority on Linux; a check thread lowers its own nice value, so the scheduler serves the
    /// request threads first.
    [Fact]
    public void A_check_thread_runs_at_a_lower_scheduling_priority()
    {
        if (!OperatingSystem.IsLinux())
            return;
        int nice = 0;
        var lowered = false;
        var thread = new Thread(() =>
        {
            lowered = ProofChecker.LowerThisThread();
            // Field 19 of the thread's stat line (after the parenthesised name) is its nice value.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
        });
        thread.Start();
        thread.Join();
        Assert.True(lowered);
        Assert.Equal(ProofChecker.CheckNice, nice);
    }
}
