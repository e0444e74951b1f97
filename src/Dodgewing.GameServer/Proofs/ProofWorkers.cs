using System.Data.Common;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Proofs;

/// <summary>
/// The bounded pool that checks queued proofs: <see cref="ProofSettings.Workers"/> loops, each taking the oldest waiting
/// proof under a lease in the store, checking it, and storing the verdict if the lease is still its own. A lease
/// outlives the longest check, so a proof is checked by one instance at a time; one whose server died is checked again
/// once its lease runs out, or at once when the same server starts again.
/// </summary>
public sealed class ProofWorkers : IHostedService, IAsyncDisposable
{
    /// A proof whose check was begun this often without a verdict (its checks killed the server) is not tried again.
    public const int MaxAttempts = 3;
    private static readonly TimeSpan LeaseMargin = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan TicketSweepInterval = TimeSpan.FromMinutes(10);

    private readonly IProofStore _store;
    private readonly ProofSettings _settings;
    private readonly ProofChecker _checker;
    private readonly ProofQueueSignal _signal;
    private readonly TimeProvider _clock;
    private readonly ServerMetrics? _metrics;
    private readonly ILogger<ProofWorkers> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _loops = [];
    private readonly ProofInstance _instance;
    private int _busy;
    private int _disposed;
    private long _verdicts;
    private long _nextSweep;

    public ProofWorkers(IGameStore gameStore, ProofSettings settings, ProofChecker checker, ProofQueueSignal signal, TimeProvider clock,
        ILogger<ProofWorkers> log, ProofInstance instance, ServerMetrics? metrics = null)
    {
        var store = ProofSetup.ProofStoreOf(gameStore);
        _store = store;
        _settings = settings;
        _checker = checker;
        _signal = signal;
        _clock = clock;
        _log = log;
        _metrics = metrics;
        Owner = instance.LeaseOwner;
        _instance = instance;
        _metrics?.WatchProofWorkers(() => Volatile.Read(ref _busy), settings.Workers);
        _metrics?.CountQueueFrom(store, log);
    }

    /// The name this process holds its leases under.
    public string Owner { get; }

    /// Checks running now.
    public int Busy => Volatile.Read(ref _busy);

    /// Verdicts this instance stored since it started.
    public long Verdicts => Interlocked.Read(ref _verdicts);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_settings.Workers == 0)
            return;
        // What this server was checking when it last stopped is checked again now, not when the lease runs out.
        var requeued = await _store.RequeueLeasesAsync(_instance.Name, Owner, cancellationToken);
        if (requeued > 0)
            _log.LogInformation("{Count} proofs whose check was cut short by the last stop are queued again", requeued);
        for (var i = 0; i < _settings.Workers; i++)
            _loops.Add(Task.Run(() => RunAsync(_stopping.Token), CancellationToken.None));
        _signal.Pulse();
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync();
        await Task.WhenAll(_loops).WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private async Task RunAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await SweepTicketsAsync(stopping);
                var now = _clock.GetUtcNow();
                var job = await _store.LeaseProofAsync(Owner, now, now + _settings.MaxCheckTime + LeaseMargin, stopping);
                if (job is null)
                {
                    await _signal.WaitAsync(_settings.PollInterval, stopping);
                    continue;
                }
                // There may be more: let another idle worker look.
                _signal.Pulse();
                await CheckAsync(job, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException or IOException)
            {
                // The store is away: what was leased comes back when the lease runs out; try again after a pause.
                _log.LogWarning("The proof queue could not be read or written: {Error}", e.Message);
                await Task.Delay(_settings.PollInterval, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    private async Task CheckAsync(ProofJob job, CancellationToken stopping)
    {
        CheckOutcome outcome;
        if (job.Attempts > MaxAttempts)
        {
            outcome = new CheckOutcome(new ProofResult(ProofVerdicts.Failed, "the check never finished", 0, 0), CheckReason.Abandoned);
        }
        else
        {
            Interlocked.Increment(ref _busy);
            try
            {
                outcome = await _checker.CheckAsync(job, stopping);
            }
            finally
            {
                Interlocked.Decrement(ref _busy);
            }
        }
        // Stored even when the server is stopping: a verdict reached is not thrown away.
        if (await _store.FinishProofAsync(job.Id, Owner, outcome.Result, _clock.GetUtcNow(), CancellationToken.None))
        {
            Interlocked.Increment(ref _verdicts);
            _metrics?.ProofChecked(outcome.Result.Verdict, outcome.Reason, outcome.Result.CheckSeconds);
            _log.LogInformation("Proof {Id}: {Verdict} ({Reason}) in {Seconds} s", job.Id, outcome.Result.Verdict, outcome.Result.Reason,
                ProofChecker.Seconds(outcome.Result.CheckSeconds));
        }
        else
        {
            _log.LogWarning("Proof {Id}: its lease ran out before the verdict; another check decides it", job.Id);
        }
    }

    private async Task SweepTicketsAsync(CancellationToken ct)
    {
        var now = _clock.GetUtcNow();
        var due = Interlocked.Read(ref _nextSweep);
        if (now.ToUnixTimeMilliseconds() < due || Interlocked.CompareExchange(ref _nextSweep, (now + TicketSweepInterval).ToUnixTimeMilliseconds(), due) != due)
            return;
        await _store.ExpireTicketsAsync(now, ct);
    }

    // The container knows this pool twice (itself and as a hosted service) and disposes it twice.
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        await _stopping.CancelAsync();
        await Task.WhenAll(_loops).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _stopping.Dispose();
    }
}
