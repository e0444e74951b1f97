using System.Globalization;
using Dodgewing.GameServer.Protocol;
using Dodgewing.GameServer.Storage;
using Dodgewing.Replay;

namespace Dodgewing.GameServer.Proofs;

/// Why a check ended as it did, in a fixed list: the metrics label verdicts by it (a reason text from a replay never
/// becomes a label).
public enum CheckReason { None, Replay, TimeLimit, Score, CheckerFault, Abandoned }

/// A verdict as the worker reached it.
public readonly record struct CheckOutcome(ProofResult Result, CheckReason Reason);

/// Plays one proof with the game's own simulation, on a thread of its own below the request threads' priority, within
/// a time limit derived from how long the run can have lasted.
public sealed class ProofChecker(ProofSettings settings, ILogger<ProofChecker> log)
{
    /// The slowest a check may run and still meet its limit: far below what the simulation does headless.
    public const double MinSpeedUp = 200;
    public static readonly TimeSpan BaseTime = TimeSpan.FromSeconds(5);
    private const int MaxReasonChars = 200;

    /// A run cannot have lasted longer than its ticket had been out when the proof arrived.
    public TimeSpan TimeLimitFor(ProofJob job)
    {
        var age = Math.Max(0, (job.ReceivedAt - job.IssuedAt).TotalSeconds);
        var limit = BaseTime + TimeSpan.FromSeconds(age / MinSpeedUp);
        return limit < settings.MaxCheckTime ? limit : settings.MaxCheckTime;
    }

    public Task<CheckOutcome> CheckAsync(ProofJob job, CancellationToken stopping)
    {
        var done = new TaskCompletionSource<CheckOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            LowerThisThread();
            try
            {
                done.SetResult(Check(job, stopping));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "proof check",
            // Checks wait for the protocol, never the other way round.
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return BoundedAsync(done.Task, job, stopping);
    }

    /// The game's checker stops between frames at its limit; a check that does not stop soon after it (a frame that
    /// never ends) is given up: the worker stores its verdict and goes on, and the thread is left to the scheduler at
    /// its low priority.
    private async Task<CheckOutcome> BoundedAsync(Task<CheckOutcome> check, ProofJob job, CancellationToken stopping)
    {
        try
        {
            return await check.WaitAsync(TimeLimitFor(job) + StopGrace, stopping);
        }
        catch (TimeoutException)
        {
            log.LogError("Proof {Id}: the check did not stop at its time limit; its thread is given up", job.Id);
            return new CheckOutcome(new ProofResult(ProofVerdicts.Failed, "the check did not stop at its time limit", 0,
                (TimeLimitFor(job) + StopGrace).TotalSeconds), CheckReason.TimeLimit);
        }
    }

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(30);

    private CheckOutcome Check(ProofJob job, CancellationToken stopping)
    {
        if (job.Attempts == 1 && settings.TestOnlyFirstCheckDelay > TimeSpan.Zero)
            stopping.WaitHandle.WaitOne(settings.TestOnlyFirstCheckDelay);
        stopping.ThrowIfCancellationRequested();
        var limit = TimeLimitFor(job);
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        bounded.CancelAfter(limit);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var claim = new ProofClaim(job.TicketSeed, job.Ticket, Math.Max(0, (job.ReceivedAt - job.IssuedAt).TotalSeconds),
            ScorePlausibility.Format(RankBuckets.FromCents(job.ScoreCents)));
        ProofVerdict verdict;
        try
        {
            verdict = ProofCheck.Check(job.Replay, claim, settings.Game, bounded.Token);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return Outcome(ProofVerdicts.Failed, "the check ran over its time limit", 0, CheckReason.TimeLimit);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The checker met something it did not foresee in this file: the proof fails, the server goes on.
            log.LogWarning(e, "Proof {Id}: the check stopped on an unexpected fault", job.Id);
            return Outcome(ProofVerdicts.Failed, "the check stopped on a fault", 0, CheckReason.CheckerFault);
        }

        return verdict.Outcome switch
        {
            ProofOutcome.OtherVersion => Outcome(ProofVerdicts.OtherVersion, Plain(verdict.Reason), verdict.RunSeconds, CheckReason.None),
            ProofOutcome.Proved when EndDisagrees(job, verdict.RunSeconds) is { } disagreement =>
                Outcome(ProofVerdicts.Failed, disagreement, verdict.RunSeconds, CheckReason.Score),
            ProofOutcome.Proved => Outcome(ProofVerdicts.Proved, Plain(verdict.Reason), verdict.RunSeconds, CheckReason.None),
            _ => Outcome(ProofVerdicts.Failed, Plain(verdict.Reason), verdict.RunSeconds, CheckReason.Replay),
        };

        CheckOutcome Outcome(string v, string reason, double runSeconds, CheckReason why) =>
            new(new ProofResult(v, reason, runSeconds, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds), why);
    }

    /// What the file's end says against what was played and reported, or null when they agree. The board ranks the
    /// score the player reported, so the run must end on exactly that score; and the length the run claims must be
    /// the length it played, which its ticket's age bounds.
    private static string? EndDisagrees(ProofJob job, double playedSeconds)
    {
        RunEnd end;
        try
        {
            end = ReplayFile.Read(job.Replay, null).End;
        }
        catch (ReplayException)
        {
            return "the replay cannot be read again";
        }
        if (!ScorePlausibility.TryParseScore(end.ScoreText, out var score) || score > ScorePlausibility.MaxBestScore
            || RankBuckets.ToCents(score) != job.ScoreCents)
            return "the run does not reach the reported score";
        if (!(Math.Abs(end.Seconds - playedSeconds) <= 0.01) || end.Seconds > (job.ReceivedAt - job.IssuedAt).TotalSeconds)
            return "the run's length is not the length it played";
        return null;
    }

    /// On Linux a thread's priority in .NET is ignored, but each thread has a nice value of its own: raised here, the
    /// scheduler gives the request threads the cores first. Elsewhere the thread's priority set above does that.
    /// Returns whether the calling thread's nice value was raised.
    internal static bool LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            // Raising one's own nice value needs no privilege; a failure leaves the thread as it was.
            return SetPriority(0, GetThreadId(), CheckNice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a libc that has them: the thread stays at the normal priority.
            return false;
        }
    }

    internal const int CheckNice = 10;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    /// A reason from the checker as one short printable line.
    private static string Plain(string reason)
    {
        var text = string.IsNullOrWhiteSpace(reason) ? "no reason given" : reason.Trim();
        var chars = text.Select(c => char.IsControl(c) ? ' ' : c).Take(MaxReasonChars).ToArray();
        return new string(chars);
    }

    public static string Describe(CheckReason reason) => reason switch
    {
        CheckReason.None => "none",
        CheckReason.Replay => "replay",
        CheckReason.TimeLimit => "time_limit",
        CheckReason.Score => "score",
        CheckReason.CheckerFault => "checker_fault",
        _ => "abandoned",
    };

    public static string Seconds(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
