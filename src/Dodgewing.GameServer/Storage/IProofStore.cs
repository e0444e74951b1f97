using Dodgewing.GameServer.Proofs;

namespace Dodgewing.GameServer.Storage;

/// The verdict texts as stored, answered in "myProof" and printed for operators.
public static class ProofVerdicts
{
    public const string Proved = "proved";
    public const string OtherVersion = "other version";
    public const string Failed = "check failed";
    /// "myProof" of a best whose proof waits for its check, and of one no proof reached.
    public const string Waiting = "waiting";
    public const string None = "none";
}

/// How a proof's arrival ended in the store.
public enum ProofTake { Queued, AlreadyTaken, UnknownTicket, OtherPlayersTicket, ExpiredTicket, OverPlayerQuota, QueueFull }

/// A proof as it arrived: the ticket it names, its reported best score and the replay's bytes.
public sealed record ProofSubmission(string Uid, string Ticket, long ScoreCents, byte[] Replay, DateTimeOffset ReceivedAt);

/// A proof taken for checking under a lease.
public sealed record ProofJob(long Id, string Uid, string Ticket, int TicketSeed, DateTimeOffset IssuedAt, DateTimeOffset ReceivedAt,
    long ScoreCents, byte[] Replay, int Attempts);

/// The outcome of one check, as it is stored.
public sealed record ProofResult(string Verdict, string Reason, double RunSeconds, double CheckSeconds);

/// One proof as an operator sees it.
public sealed record ProofRow(long Id, string Uid, DateTimeOffset ReceivedAt, double Score, string State, string? Verdict, string? Reason,
    double? RunSeconds, double? CheckSeconds, int Attempts, long ReplayBytes);

/// One row of the board with whether a checked run proves its score.
public sealed record MarkedRankRow(long Rank, string Nickname, double Score, bool Proved)
{
    /// The proof whose kept replay shows the row's run (0: none to watch).
    public long ProofId { get; init; }
}

/// Run tickets, the queue of proofs, their verdicts and the proved board.
public interface IProofStore
{
    /// Keeps a new ticket for a known player, dropping its expired ones and all but the newest <paramref name="keep"/>.
    Task IssueTicketAsync(string uid, string ticket, int seed, DateTimeOffset issuedAt, DateTimeOffset expiresAt, int keep, CancellationToken ct);
    /// Atomically: the ticket checked and used up, the quotas checked, the proof queued.
    Task<ProofTake> TakeProofAsync(ProofSubmission proof, int maxQueuedPerUid, int maxQueued, CancellationToken ct);
    /// The oldest proof waiting (or whose lease ran out), leased to owner until leaseUntil; null when none waits.
    Task<ProofJob?> LeaseProofAsync(string owner, DateTimeOffset now, DateTimeOffset leaseUntil, CancellationToken ct);
    /// Puts back in the queue the proofs leased by earlier runs of the same instance (instance: the leases' lasting prefix).
    Task<int> RequeueLeasesAsync(string instance, string exceptOwner, CancellationToken ct);
    /// Stores a verdict if the lease is still the owner's; a proved run moves the player's proved best. Returns whether it did.
    Task<bool> FinishProofAsync(long id, string owner, ProofResult result, DateTimeOffset now, CancellationToken ct);
    /// The first rows of the board under a rule, each with its proof mark.
    Task<IReadOnlyList<MarkedRankRow>> GetMarkedTopAsync(int count, ProofRule rule, CancellationToken ct);
    /// The player's 1-based rank on the proved board (0: not on it).
    Task<long> GetProvedRankAsync(string uid, CancellationToken ct);
    /// Where the proof of the player's kept best stands: one of the <see cref="ProofVerdicts"/> texts.
    Task<string> GetMyProofAsync(string uid, CancellationToken ct);
    Task<long> GetQueueLengthAsync(CancellationToken ct);
    Task<int> ExpireTicketsAsync(DateTimeOffset now, CancellationToken ct);
    /// Newest first; uid optional.
    Task<IReadOnlyList<ProofRow>> GetProofsAsync(string? uid, int limit, CancellationToken ct);
    /// Queues the player's checked proofs that kept their replay for another check; returns how many.
    Task<int> RecheckAsync(string uid, CancellationToken ct);
    /// The replay of the player's best proved run, or null.
    Task<byte[]?> GetProvedReplayAsync(string uid, CancellationToken ct);
    /// The kept replay of proof <paramref name="id"/> when its verdict is Proved and its player is on the board, or null.
    Task<byte[]?> GetWatchableReplayAsync(long id, CancellationToken ct);
}
