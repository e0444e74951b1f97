/*
 * Keeps players, reported scores and report documents in plain collections, all guarded by one
 * lock, and answers with completed tasks. A player comes into being through SetPendingSeedAsync,
 * which has to precede the player's first score. Ranks are not stored but worked out on each call
 * by ordering the players who have reported.
 */
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Tests.Support;

/// A store in memory with the contract's answers, for running the server's tests before the SQL stores
/// exist. Ranks are counted, which is fine for test-sized boards.
internal sealed class InMemoryGameStore : IGameStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, PlayerRecord> _players = new();
    /// <summary>
    /// Used as a set: a uid is present once it has reported a score. Players who only hold a seed
    /// stay off the board.
    /// </summary>
    private readonly Dictionary<string, bool> _reported = new();
    private readonly List<(string Uid, string Document, DateTimeOffset At)> _reports = new();
    /// <summary>
    /// Numbers each new best score in order of arrival, which settles ties.
    /// </summary>
    private long _sequence;

    public IReadOnlyList<(string Uid, string Document, DateTimeOffset At)> Reports { get { lock (_gate) return _reports.ToList(); } }

    public Task InitializeAsync(CancellationToken ct) => Task.CompletedTask;

    public Task<PlayerRecord?> GetPlayerAsync(string uid, CancellationToken ct)
    {
        lock (_gate) return Task.FromResult(_players.GetValueOrDefault(uid));
    }

    public Task SetPendingSeedAsync(string uid, string pendingSeed, CancellationToken ct)
    {
        lock (_gate)
        {
            // A known player keeps the confirmed seed, which is replaced only when
            // ConfirmSeedAsync accepts the pending one.
            _players[uid] = _players.TryGetValue(uid, out var p)
                ? p with { PendingSeed = pendingSeed }
                : new PlayerRecord(uid, pendingSeed, null, null, 0, 0, 0, 0, DateTimeOffset.UtcNow);
        }
        return Task.CompletedTask;
    }

    public Task<bool> ConfirmSeedAsync(string uid, string expectedPendingSeed, CancellationToken ct)
    {
        lock (_gate)
        {
            // Confirming clears the pending seed, so a second confirmation with the same seed
            // returns false.
            if (!_players.TryGetValue(uid, out var p) || p.PendingSeed != expectedPendingSeed) return Task.FromResult(false);
            _players[uid] = p with { Seed = expectedPendingSeed, PendingSeed = null };
            return Task.FromResult(true);
        }
    }

    public Task<long> ReportScoreAsync(string uid, double bestScore, long coin, double totalScore, CancellationToken ct)
    {
        lock (_gate)
        {
            // Throws KeyNotFoundException for a uid that was never given a seed.
            var p = _players[uid];
            var first = !_reported.ContainsKey(uid);
            // A first report of 0 would not beat the initial 0, hence the separate test for it.
            // Repeating the same best score takes no new sequence number, so the player keeps the
            // earlier place among equals.
            if (first || bestScore > p.BestScore)
                p = p with { BestScore = bestScore, BestScoreSequence = ++_sequence };
            _players[uid] = p with { Coin = coin, TotalScore = totalScore };
            // Has to precede RankOf, which finds only players marked as reported.
            _reported[uid] = true;
            return Task.FromResult(RankOf(uid));
        }
    }

    public Task<long> GetRankAsync(string uid, CancellationToken ct)
    {
        lock (_gate) return Task.FromResult(_reported.ContainsKey(uid) ? RankOf(uid) : 0L);
    }

    public Task<IReadOnlyList<RankRow>> GetTopAsync(int count, CancellationToken ct)
    {
        lock (_gate)
        {
            // ToList runs the lazy query while the lock is still held.
            IReadOnlyList<RankRow> rows = Ranked().Take(count)
                .Select((p, i) => new RankRow(i + 1, p.Nickname ?? "", p.BestScore)).ToList();
            return Task.FromResult(rows);
        }
    }

    public Task<NicknameOutcome> SetNicknameAsync(string uid, string nickname, CancellationToken ct)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(uid, out var p)) return Task.FromResult(NicknameOutcome.UnknownPlayer);
            var upper = nickname.ToUpperInvariant();
            // Names are compared without regard to case: "Ann" blocks "ANN" for others, yet Ann
            // herself may switch to "ANN".
            if (_players.Values.Any(o => o.Uid != uid && o.Nickname?.ToUpperInvariant() == upper))
                return Task.FromResult(NicknameOutcome.Taken);
            _players[uid] = p with { Nickname = nickname };
            return Task.FromResult(NicknameOutcome.Stored);
        }
    }

    public Task StoreReportAsync(string uid, string document, DateTimeOffset at, CancellationToken ct)
    {
        lock (_gate) _reports.Add((uid, document, at));
        return Task.CompletedTask;
    }

    public Task<bool> CheckIntegrityAsync(CancellationToken ct) => Task.FromResult(true);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private IEnumerable<PlayerRecord> Ranked() => _players.Values.Where(p => _reported.ContainsKey(p.Uid))
        .OrderByDescending(p => p.BestScore).ThenBy(p => p.BestScoreSequence);

    /// <summary>
    /// One more than the number of players ahead. With A at 5 (sequence 1), B at 5 (sequence 2) and
    /// C at 7, the ranks are C 1, A 2, B 3. The caller must hold the lock and know that the uid has
    /// reported.
    /// </summary>
    private long RankOf(string uid) => Ranked().TakeWhile(p => p.Uid != uid).LongCount() + 1;
}
