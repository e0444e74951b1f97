using System.Diagnostics;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Monitoring;

/// The store as the protocol uses it: with metrics on, the time of every operation observed (failed ones too: a slow
/// failure is what an operator looks for); always, every failed write told to the store's health, so that a full
/// disk or a lost database file makes the server not ready at once.
public sealed class InstrumentedGameStore(IGameStore inner, ServerMetrics? metrics, StoreHealth health) : IGameStore
{
    public IGameStore Inner => inner;

    private async Task<T> Write<T>(StoreOperation operation, Func<Task<T>> write)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await write();
        }
        catch (Exception e)
        {
            health.WriteFailed(e);
            throw;
        }
        finally
        {
            metrics?.StoreOperationTook(operation, started);
        }
    }

    private Task Write(StoreOperation operation, Func<Task> write) => Write(operation, async () =>
    {
        await write();
        return true;
    });

    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public async Task<PlayerRecord?> GetPlayerAsync(string uid, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.GetPlayerAsync(uid, ct); }
        finally { metrics?.StoreOperationTook(StoreOperation.GetPlayer, started); }
    }

    public Task SetPendingSeedAsync(string uid, string pendingSeed, CancellationToken ct) =>
        Write(StoreOperation.SetPendingSeed, () => inner.SetPendingSeedAsync(uid, pendingSeed, ct));

    public Task<bool> ConfirmSeedAsync(string uid, string expectedPendingSeed, CancellationToken ct) =>
        Write(StoreOperation.ConfirmSeed, () => inner.ConfirmSeedAsync(uid, expectedPendingSeed, ct));

    public Task<long> ReportScoreAsync(string uid, double bestScore, long coin, double totalScore, CancellationToken ct) =>
        Write(StoreOperation.ReportScore, () => inner.ReportScoreAsync(uid, bestScore, coin, totalScore, ct));

    public async Task<long> GetRankAsync(string uid, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.GetRankAsync(uid, ct); }
        finally { metrics?.StoreOperationTook(StoreOperation.GetRank, started); }
    }

    public async Task<IReadOnlyList<RankRow>> GetTopAsync(int count, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try { return await inner.GetTopAsync(count, ct); }
        finally { metrics?.StoreOperationTook(StoreOperation.GetTop, started); }
    }

    public Task<NicknameOutcome> SetNicknameAsync(string uid, string nickname, CancellationToken ct) =>
        Write(StoreOperation.SetNickname, () => inner.SetNicknameAsync(uid, nickname, ct));

    public Task StoreReportAsync(string uid, string document, DateTimeOffset at, CancellationToken ct) =>
        Write(StoreOperation.StoreReport, () => inner.StoreReportAsync(uid, document, at, ct));

    public Task<bool> CheckIntegrityAsync(CancellationToken ct) => inner.CheckIntegrityAsync(ct);

    public Task PingAsync(CancellationToken ct) => inner.PingAsync(ct);

    public Task<StoreCounts> GetCountsAsync(CancellationToken ct) => inner.GetCountsAsync(ct);

    // The container knows only this store, so it hands the inner one its disposal.
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
