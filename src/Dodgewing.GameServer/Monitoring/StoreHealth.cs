using System.Data.Common;
using Dodgewing.GameServer.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dodgewing.GameServer.Monitoring;

/// Whether the store can take the protocol's writes, the one owner of that answer: readiness, the store gauges and
/// the protocol's 503 all read it. It is kept by a probe of its own, off every request and every scrape, within a
/// bound whatever the store does: a store that hangs (a database whose processes are stopped), a database file
/// removed or replaced under the server, or a disk too full to write.
public sealed class StoreHealth : BackgroundService
{
    /// How long one probe may take before the store counts as not answering; readiness answers within it.
    public static readonly TimeSpan ProbeBound = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CountsEvery = TimeSpan.FromSeconds(5);
    /// A full disk stays reported until a probe write succeeds and no write has failed for it for this long, so that
    /// a disk with a little room left does not make readiness flap.
    private static readonly TimeSpan DiskFullHold = TimeSpan.FromSeconds(5);

    public const string NotAnswering = "not_answering";
    public const string DiskFull = "disk_full";

    /// Every reason a write can fail for, as counted by dodgewing_store_write_failures_total.
    public static readonly string[] WriteFailureReasons =
        [DiskFull, SqliteGameStore.FileRemoved, SqliteGameStore.FileReplaced, "timeout", "read_only", "io_error", "store_error"];

    private readonly IGameStore _store;
    private readonly ILogger<StoreHealth> _log;
    private readonly TimeProvider _clock;
    private readonly ServerMetrics? _metrics;
    private readonly Func<string?> _checkFile;
    private readonly Func<CancellationToken, Task>? _probeWrite;
    private readonly Lock _gate = new();
    private Task? _ping;
    private long _pingStarted;
    private volatile bool _notAnswering;
    private long _diskFullAt; // clock timestamp of the last write failed for a full disk; 0 when none is held
    private string? _reported;
    private long _faultSince;
    private long _failedProbes;

    /// The store itself, as made from the settings (the protocol's store wraps it).
    public IGameStore Store => _store;

    public StoreHealth(IGameStore store, ILogger<StoreHealth> log, TimeProvider clock, ServerMetrics? metrics = null)
    {
        _store = store is InstrumentedGameStore timed ? timed.Inner : store;
        _log = log;
        _clock = clock;
        _metrics = metrics;
        switch (_store)
        {
            case SqliteGameStore sqlite:
                _checkFile = sqlite.CheckFile;
                _probeWrite = sqlite.ProbeWriteAsync;
                break;
            case PostgresGameStore postgres:
                _checkFile = static () => null;
                _probeWrite = postgres.ProbeWriteAsync;
                break;
            default:
                _checkFile = static () => null;
                break;
        }
    }

    /// The reason the store cannot take writes now (file_removed, file_replaced, disk_full, not_answering), or null.
    /// Costs no store operation: the file's identity is one system call, the rest is the probe's last answer.
    public string? Fault
    {
        get
        {
            var fault = _checkFile() ?? (Interlocked.Read(ref _diskFullAt) != 0 ? DiskFull : _notAnswering ? NotAnswering : null);
            Publish(fault);
            return fault;
        }
    }

    /// Told by every scrape: the counts (a count of every player) are read only while someone reads them, and once at start.
    public void Scraped() => Interlocked.Exchange(ref _scrapedAt, _clock.GetTimestamp());

    private long _scrapedAt;
    private static readonly TimeSpan CountsWantedFor = TimeSpan.FromMinutes(2);

    private bool RecentlyScraped
    {
        get
        {
            var at = Interlocked.Read(ref _scrapedAt);
            return at != 0 && _clock.GetElapsedTime(at) < CountsWantedFor;
        }
    }

    /// What a fault means, for an operator and for a 503's errorMsg.
    public static string Describe(string fault) => fault switch
    {
        SqliteGameStore.FileRemoved => "the database file was removed under the server",
        SqliteGameStore.FileReplaced => "the database file was replaced under the server",
        DiskFull => "the store cannot write: the disk is full",
        NotAnswering => "the store does not answer",
        _ => "the store failed (" + fault + ")",
    };

    /// Probes the store now (one probe at a time, shared by whoever asks meanwhile) and answers within ProbeBound
    /// whatever the store does; a probe that overruns goes on alone, cancelled, and the next caller waits on it.
    public async Task<string?> ProbeAsync(CancellationToken ct)
    {
        if (Fault is { } lasting and not NotAnswering)
            return lasting;
        Task ping;
        TimeSpan waited;
        lock (_gate)
        {
            if (_ping is null || _ping.IsCompleted)
            {
                // On a thread of its own: a store whose calls block (SQLite waiting out a lock) must not hold
                // the caller, who waits only as long as the bound.
                _ping = Task.Run(PingAsync);
                _pingStarted = _clock.GetTimestamp();
            }
            ping = _ping;
            waited = _clock.GetElapsedTime(_pingStarted);
        }
        try
        {
            // A probe already past its bound has answered: the store does not answer; no need to wait again.
            await ping.WaitAsync(waited >= ProbeBound ? TimeSpan.Zero : ProbeBound - waited, _clock, ct);
            _notAnswering = false;
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            _notAnswering = true;
            Interlocked.Increment(ref _failedProbes);
        }
        return Fault;
    }

    private async Task PingAsync()
    {
        using var bounded = new CancellationTokenSource(ProbeBound, _clock);
        await _store.PingAsync(bounded.Token);
    }

    /// Called with every failed store write: counts it by reason, and a full disk or a lost file makes the store
    /// not ready at once. Returns the reason, or null for a fault that is not the store's (a client gone away).
    public string? WriteFailed(Exception e)
    {
        var reason = ReasonOf(e);
        if (reason is null)
            return null;
        _metrics?.StoreWriteFailed(Array.IndexOf(WriteFailureReasons, reason));
        if (reason == DiskFull)
            Interlocked.Exchange(ref _diskFullAt, Math.Max(1, _clock.GetTimestamp()));
        _ = Fault;
        return reason;
    }

    /// The fixed reason word of a store fault, or null when the exception is not one.
    public static string? ReasonOf(Exception e) => e switch
    {
        StoreUnavailableException lost => lost.Reason,
        SqliteException { SqliteErrorCode: 13 } => DiskFull, // SQLITE_FULL
        SqliteException { SqliteErrorCode: 8 } => "read_only", // SQLITE_READONLY
        SqliteException { SqliteErrorCode: 10 } => "io_error", // SQLITE_IOERR
        PostgresException { SqlState: PostgresErrorCodes.DiskFull } => DiskFull,
        PostgresException { SqlState: PostgresErrorCodes.ReadOnlySqlTransaction } => "read_only",
        NpgsqlException { InnerException: TimeoutException } or TimeoutException => "timeout",
        DbException => "store_error",
        IOException => "io_error",
        _ => null,
    };

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long countsAt = 0;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var fault = await ProbeAsync(stoppingToken);
                if (fault == DiskFull)
                    await TryClearDiskFullAsync(stoppingToken);
                else if (fault is null && _metrics is not null && (countsAt == 0 || (_clock.GetElapsedTime(countsAt) >= CountsEvery && RecentlyScraped)))
                {
                    await CountAsync(stoppingToken);
                    countsAt = _clock.GetTimestamp();
                }
                await Task.Delay(ProbeEvery, _clock, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private async Task TryClearDiskFullAsync(CancellationToken ct)
    {
        var failedAt = Interlocked.Read(ref _diskFullAt);
        if (_probeWrite is null || failedAt == 0 || _clock.GetElapsedTime(failedAt) < DiskFullHold)
            return;
        try
        {
            using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
            bounded.CancelAfter(ProbeBound);
            await Task.Run(() => _probeWrite(bounded.Token), CancellationToken.None).WaitAsync(ProbeBound, _clock, ct);
            // Only if no request failed for the disk while the probe wrote.
            Interlocked.CompareExchange(ref _diskFullAt, 0, failedAt);
            _ = Fault;
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // Still full (or worse, which the next probe says).
        }
    }

    private async Task CountAsync(CancellationToken ct)
    {
        try
        {
            using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
            bounded.CancelAfter(ProbeBound);
            _metrics!.SetCounts(await Task.Run(() => _store.GetCountsAsync(bounded.Token), CancellationToken.None).WaitAsync(ProbeBound, _clock, ct));
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // The gauges keep their last counts; the next probe says whether the store answers.
        }
    }

    /// The gauge follows every change at once; the log gets one line when the store stops taking writes and one when
    /// it takes them again, with how long and how many probes failed meanwhile, however many probes or scrapes ask.
    private void Publish(string? fault)
    {
        _metrics?.SetStoreUp(fault is null);
        if (fault == Volatile.Read(ref _reported))
            return;
        lock (_gate)
        {
            var was = _reported;
            if (fault == was)
                return;
            _reported = fault;
            if (fault is not null)
            {
                if (was is null)
                {
                    _faultSince = _clock.GetTimestamp();
                    Interlocked.Exchange(ref _failedProbes, 0);
                }
                _log.LogWarning("Not ready: {Fault} ({Reason})", Describe(fault), fault);
            }
            else
            {
                _log.LogInformation("Ready again: the store takes writes (after {Seconds:0.0} s not ready, {Probes} failed probes)",
                    _clock.GetElapsedTime(_faultSince).TotalSeconds, Interlocked.Read(ref _failedProbes));
            }
        }
    }
}
