/*
 * Wraps another store and passes each call on with its arguments, result and exceptions unchanged.
 * The timed operations take a timestamp, await the inner store, and report to ServerMetrics in a
 * finally block, so cancelled calls are measured as well. Initialization, the integrity check, the
 * ping and the counts go straight through untimed. Disposing the wrapper disposes the inner store.
 */
using System.Diagnostics;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Monitoring;

/// The store as the protocol uses it, with the time of every operation observed (failed ones too: a slow failure
/// is what an operator looks for).
public sealed class InstrumentedGameStore(IGameStore inner, ServerMetrics metrics) : IGameStore
{
    /// <summary>
    /// Calls made through this reference bypass the timing.
    /// </summary>
    public IGameStore Inner => inner;

    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public async Task<PlayerRecord?> GetPlayerAsync(string uid, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        // The await inside the try is needed: returning the task directly would run the finally
        // block as soon as the task was handed back, and the time spent waiting for the store
        // would be missed.
        try { return await inner.GetPlayerAsync(uid, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.GetPlayer, started); }
    }

    /// <summary>
    /// To time a further operation, add a StoreOperation member and a label at the same position in
    /// ServerMetrics.OperationLabels: the enum value is the index into the histograms.
    /// </summary>
    public async Task SetPendingSeedAsync(string uid, string pendingSeed, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { await inner.SetPendingSeedAsync(uid, pendingSeed, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.SetPendingSeed, started); }
    }

    /// <summary>
    /// A false result is timed just like a true one; the histogram is labelled by operation only,
    /// not by how it ended.
    /// </summary>
    public async Task<bool> ConfirmSeedAsync(string uid, string expectedPendingSeed, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.ConfirmSeedAsync(uid, expectedPendingSeed, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.ConfirmSeed, started); }
    }

    public async Task<long> ReportScoreAsync(string uid, double bestScore, long coin, double totalScore, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.ReportScoreAsync(uid, bestScore, coin, totalScore, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.ReportScore, started); }
    }

    public async Task<long> GetRankAsync(string uid, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.GetRankAsync(uid, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.GetRank, started); }
    }

    public async Task<IReadOnlyList<RankRow>> GetTopAsync(int count, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.GetTopAsync(count, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.GetTop, started); }
    }

    public async Task<NicknameOutcome> SetNicknameAsync(string uid, string nickname, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.SetNicknameAsync(uid, nickname, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.SetNickname, started); }
    }

    public async Task StoreReportAsync(string uid, string document, DateTimeOffset at, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { await inner.StoreReportAsync(uid, document, at, ct); }
        finally { metrics.StoreOperationTook(StoreOperation.StoreReport, started); }
    }

    public Task<bool> CheckIntegrityAsync(CancellationToken ct) => inner.CheckIntegrityAsync(ct);

    /// <summary>
    /// Used by /readyz, which passes a token that ends after two seconds. Being untimed, these
    /// probes do not mix with the protocol's operations in the histogram.
    /// </summary>
    public Task PingAsync(CancellationToken ct) => inner.PingAsync(ct);

    /// <summary>
    /// Called from ServerMetrics while a scrape is being collected; a failure there shows as
    /// dodgewing_store_up at 0, not as a duration.
    /// </summary>
    public Task<StoreCounts> GetCountsAsync(CancellationToken ct) => inner.GetCountsAsync(ct);

    // The container knows only this store, so it hands the inner one its disposal.
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
