using Dodgewing.Platform;
using Dodgewing.Platform.Json;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// What the game knows of its own best run's proof, kept in the preference store: whether that run had a ticket,
/// whether its proof is still to be sent, taken by the server or refused (and why). With the server's word on the
/// player's best ("myProof" of "RANK"), it says in a few words where the best stands. Game thread only.
/// </summary>
public sealed class ProofStanding : IWorldState<ProofStanding>
{
    public const string StoreKey = "bestRunProof";
    public const int MaxStoredChars = 512;

    // The server's word on the player's best.
    public const string ServerProved = "proved";
    public const string ServerWaiting = "waiting";
    public const string ServerOtherVersion = "other version";
    public const string ServerCheckFailed = "check failed";
    public const string ServerNone = "none";

    // What the game knows locally.
    public const string Offline = "offline";
    public const string Sending = "sending";
    public const string Queued = "queued";
    public const string Refused = "refused";

    // What the board shows.
    public const string ProvedText = "\u2713 Your best is proved";
    public const string WaitingText = "Your best is waiting for its check";
    public const string UnsentText = "Waiting: its proof is not sent yet";
    public const string NotProvedText = "Not proved: ";
    public const string PlayedOfflineReason = "played offline";

    private readonly GameWorld _world;

    private ProofStanding(GameContext game) => _world = game.World;

    static ProofStanding IWorldState<ProofStanding>.Create(GameContext context) => new(context);

    /// <summary>A run set a new best: with a ticket its proof is on its way, without one it can prove nothing.</summary>
    public void BestRunPlayed(string bestScore, string ticket)
    {
        ArgumentNullException.ThrowIfNull(bestScore);
        ArgumentNullException.ThrowIfNull(ticket);
        Keep(new Kept { score = bestScore, ticket = ticket, state = RunTicket.IsId(ticket) ? Sending : Offline, reason = "" });
    }

    /// <summary>The server's answer for good to the proof of <paramref name="ticket"/>; kept only while that proof is the
    /// best run's.</summary>
    public void Answered(string ticket, ProofAnswer answer, string reason)
    {
        if (answer == ProofAnswer.Later || Read() is not { } kept || !string.Equals(kept.ticket, ticket, StringComparison.Ordinal)) return;
        kept.state = answer == ProofAnswer.Queued ? Queued : Refused;
        kept.reason = answer == ProofAnswer.Refused ? reason : "";
        Keep(kept);
    }

    /// <summary>The line the board shows about the player's best: the server's word when it has one, else what the
    /// game knows of the run that set <paramref name="bestScore"/>. "" when neither says anything (a server that checks
    /// no proofs, and a best the game knows nothing of).</summary>
    public string Describe(string? myProof, string? bestScore)
    {
        switch (myProof)
        {
            case ServerProved: return ProvedText;
            case ServerWaiting: return WaitingText;
            case ServerOtherVersion: return NotProvedText + ServerOtherVersion;
            case ServerCheckFailed: return NotProvedText + ServerCheckFailed;
        }
        Kept? kept = Read();
        if (kept is not null && string.Equals(kept.score, bestScore, StringComparison.Ordinal))
        {
            switch (kept.state)
            {
                case Sending: return UnsentText;
                case Queued: return WaitingText;
                case Refused: return NotProvedText + PlainText.Bounded(kept.reason, ProofRequest.MaxReasonChars);
                case Offline: return NotProvedText + PlayedOfflineReason;
            }
        }
        // The server knows no proof of this best and the game no ticket of it: it was played without one.
        return myProof is null ? "" : NotProvedText + PlayedOfflineReason;
    }

    private Kept? Read()
    {
        string? text = _world.Preferences.GetString(StoreKey);
        if (text is null || text.Length > MaxStoredChars) return null;
        try
        {
            Kept kept = JsonFields.FromJson<Kept>(text);
            return kept.state is Offline or Sending or Queued or Refused ? kept : null;
        }
        catch (FormatException)
        {
            return null; // a damaged value says nothing; the next best run writes a new one
        }
    }

    private void Keep(Kept kept) => _world.Preferences.SetString(StoreKey, JsonFields.ToJson(kept));

    private sealed class Kept
    {
        public string? score;
        public string? ticket;
        public string? state;
        public string? reason;
    }
}
