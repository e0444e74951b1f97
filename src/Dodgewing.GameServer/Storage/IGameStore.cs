namespace Dodgewing.GameServer.Storage;

/// One player as stored. Scores are kept as decimal-free doubles of seconds (the game's "{0:N2}" texts parsed).
public sealed record PlayerRecord(
    string Uid, string? PendingSeed, string? Seed, string? Nickname,
    double BestScore, long Coin, double TotalScore, long BestScoreSequence, DateTimeOffset CreatedAt);

public sealed record RankRow(long Rank, string Nickname, double Score);

public enum NicknameOutcome { Stored, Taken, UnknownPlayer }

/// What the store holds, for the operators' gauges.
public readonly record struct StoreCounts(long Players, long Ranked, long Reports);

public interface IGameStore : IAsyncDisposable
{
    /// Creates the schema if missing (idempotent; safe when several instances start at once).
    Task InitializeAsync(CancellationToken ct);
    Task<PlayerRecord?> GetPlayerAsync(string uid, CancellationToken ct);
    /// Creates the player if new; sets its pending seed (a confirmed seed stays until the new one is confirmed).
    Task SetPendingSeedAsync(string uid, string pendingSeed, CancellationToken ct);
    /// Atomically: if the pending seed equals expectedPendingSeed, it becomes the seed and the pending seed is cleared. Returns whether it did.
    Task<bool> ConfirmSeedAsync(string uid, string expectedPendingSeed, CancellationToken ct);
    /// Atomically keeps max(best, stored best) (a higher best takes a new sequence number from a global counter for tie-breaking:
    /// earlier sequence = reached first), sets coin and total score, sets the nickname if given and not null;
    /// durable (committed) before it returns; returns the player's 1-based rank after the update.
    Task<long> ReportScoreAsync(string uid, double bestScore, long coin, double totalScore, CancellationToken ct);
    /// 1-based rank by (best score descending, sequence ascending); players without a score report are not ranked (0).
    /// Must not cost a count of everyone above the player (order-statistic structure kept in the database, e.g. counts per score bucket).
    Task<long> GetRankAsync(string uid, CancellationToken ct);
    Task<IReadOnlyList<RankRow>> GetTopAsync(int count, CancellationToken ct);
    /// The player's own row with up to `each` rows on either side, in board order with their ranks counted from the
    /// player's own (its rank as just read: the answer reads it once); empty when the player is not ranked. Reads a
    /// few rows of the rank index whatever the number of players. On the proved board (provedBoard) the rows are the
    /// proved scores; on the reported one a row is marked when a proof proves its score.
    Task<IReadOnlyList<MarkedRankRow>> GetAroundAsync(string uid, long rank, int each, bool provedBoard, CancellationToken ct);
    /// The board of the period that holds the store clock's now: each player's best reached in it, ranked by the board's rule.
    /// Rows carry the proved mark; with provedOnly (the rule that only proved scores rank) only proved rows are on it.
    Task<PeriodBoard> GetCurrentPeriodBoardAsync(string uid, int count, bool provedOnly, CancellationToken ct);
    /// Unique ignoring case (ordinal upper-invariant comparison); the player's own current nickname in another case is allowed.
    Task<NicknameOutcome> SetNicknameAsync(string uid, string nickname, CancellationToken ct);
    Task StoreReportAsync(string uid, string document, DateTimeOffset at, CancellationToken ct);
    /// The store's own integrity check (SQLite: PRAGMA integrity_check plus the rank structure agreeing with the players table; PostgreSQL: the rank structure agreeing).
    Task<bool> CheckIntegrityAsync(CancellationToken ct);
    /// One trivial read of the schema; throws when the store does not answer.
    Task PingAsync(CancellationToken ct);
    /// Players known, players on the board (ranked and not removed) and game data reports stored.
    Task<StoreCounts> GetCountsAsync(CancellationToken ct);
}
