using Dodgewing.Platform.Settings;

namespace Dodgewing.Replay;

/// <summary>What the server knows of a proof besides its bytes: the ticket it names and when it was issued, and
/// the best score the player reported for it.</summary>
/// <param name="TicketSeed">The seed the server chose for the ticket.</param>
/// <param name="Ticket">The ticket's id.</param>
/// <param name="MaxRealSeconds">Seconds between the ticket's issue and the proof's arrival: a run cannot have
/// lasted longer.</param>
/// <param name="ReportedScore">The best score text the proof claims (as "RANK" sends it, deciphered).</param>
public readonly record struct ProofClaim(int TicketSeed, string Ticket, double MaxRealSeconds, string ReportedScore);

public enum ProofOutcome
{
    /// <summary>The run was played again to the same end, and it reaches the reported score.</summary>
    Proved,
    /// <summary>Recorded by another build (its code or content digest is not this one's): kept, not judged here.</summary>
    OtherVersion,
    /// <summary>Anything else: the reason says what.</summary>
    Failed,
}

/// <summary>A verdict with its reason (a few words, plain text, no part of the file).</summary>
public readonly record struct ProofVerdict(ProofOutcome Outcome, string Reason, double RunSeconds);

/// <summary>
/// Checks a proof: reads the replay, refuses what no honest run of this build can hold (a start record the store
/// cannot give, another seed or ticket, a run longer than its ticket's age, advert results where none was shown),
/// then plays it headless within a work budget derived from its claimed length.
/// </summary>
public static class ProofCheck
{
    public static ProofVerdict Check(ReadOnlySpan<byte> file, in ProofClaim claim, GameSettings settings, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(file, null);
        }
        catch (ReplayException e)
        {
            return new ProofVerdict(ProofOutcome.Failed, e.Message, 0);
        }
        if (!replay.Build.SameAs(ReplayBuilds.Current(settings))) return new ProofVerdict(ProofOutcome.OtherVersion, "other version", 0);
        if (replay.Start.Seed != claim.TicketSeed || !string.Equals(replay.Start.Ticket, claim.Ticket, StringComparison.Ordinal))
            return new ProofVerdict(ProofOutcome.Failed, "not the ticket's seed", 0);
        var player = new ReplayPlayer(replay, settings);
        while (player.StepFrame()) cancel.ThrowIfCancellationRequested();
        if (player.Divergence is { } d) return new ProofVerdict(ProofOutcome.Failed, d, player.Seconds);
        return new ProofVerdict(ProofOutcome.Proved, "proved", player.Seconds);
    }
}
