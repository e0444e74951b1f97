using Dodgewing.Frontend;
using Dodgewing.Platform.Settings;
using Dodgewing.SaveData;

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
/// <param name="RunSeconds">Real seconds of the run played again (0 when it was refused before play).</param>
/// <param name="StepsRun">Fixed steps the check ran, against <paramref name="StepBudget"/>, the most its claimed
/// length allowed (both 0 when refused before play).</param>
public readonly record struct ProofVerdict(ProofOutcome Outcome, string Reason, double RunSeconds, long StepsRun = 0, long StepBudget = 0);

/// <summary>
/// Checks a proof: reads the replay, refuses what no honest run of this build can hold (another build, another seed
/// or ticket, a run longer than its ticket's age, a start record the store cannot give), then plays it headless
/// within a work budget derived from its claimed length, and judges what it reached: every check value the
/// recorded one, no advert result where no advert was shown, and the best score the record files at its end the
/// reported one, reached by the run itself.
/// </summary>
public static class ProofCheck
{
    /// <summary>About 115 days of survival in one run: past any real run, as the board's own bound.</summary>
    public const double MaxPlausibleScore = 10_000_000;

    // The reasons a verdict gives; a few words each, shown to operators and (refusals) to the player.
    public const string ReasonProved = "proved";
    public const string ReasonOtherVersion = "other version";
    public const string ReasonNotTicket = "not the ticket's run";
    public const string ReasonTooLong = "longer than its ticket's age";
    public const string ReasonHearts = "more hearts than a start holds";
    public const string ReasonCoins = "coins out of bounds";
    public const string ReasonBest = "a best score out of bounds";
    public const string ReasonScore = "the run does not reach the reported score";

    /// <summary>The most a proof's frames may take inflated, which bounds what one check holds: twelve hours at 60
    /// frames a second, each moving the pointer and changing its length (about 20 bytes; a still frame takes 1).</summary>
    public const int MaxInflatedFrameBytes = 64 * 1024 * 1024;

    /// <summary>How many frames are played between two looks at <c>cancel</c>.</summary>
    private const int FramesPerLook = 256;

    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled during the check.</exception>
    public static ProofVerdict Check(ReadOnlySpan<byte> file, in ProofClaim claim, GameSettings settings, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(file, null, MaxInflatedFrameBytes);
        }
        catch (ReplayException e)
        {
            return Refused($"the replay {e.Message}");
        }
        if (!replay.Build.SameAs(ReplayBuilds.Current(settings))) return new ProofVerdict(ProofOutcome.OtherVersion, ReasonOtherVersion, 0);
        RunStart start = replay.Start;
        if (!RunSeed.IsTicketText(claim.Ticket) || start.Seed != claim.TicketSeed || !string.Equals(start.Ticket, claim.Ticket, StringComparison.Ordinal))
            return Refused(ReasonNotTicket);
        // NaN or a negative age allows no run at all.
        if (!(replay.End.Seconds <= claim.MaxRealSeconds)) return Refused(ReasonTooLong);
        if (StartFault(start) is { } fault) return Refused(fault);
        if (!IsPlausibleScore(claim.ReportedScore)) return Refused(ReasonScore);

        cancel.ThrowIfCancellationRequested();
        var player = new ReplayPlayer(replay, settings);
        int frames = 0;
        while (player.StepFrame())
        {
            if (++frames % FramesPerLook == 0) cancel.ThrowIfCancellationRequested();
        }
        if (player.Divergence is { } d) return new ProofVerdict(ProofOutcome.Failed, d, player.Seconds, player.StepsRun, player.StepBudget);
        // The best as the game files it: the start's best or the run's, whichever is higher. The run must have
        // filed that score itself: a best carried in from the start record is no part of what was played.
        bool reached = string.Equals(player.FiledBestScore, claim.ReportedScore, StringComparison.Ordinal)
            && string.Equals(player.FiledScore, claim.ReportedScore, StringComparison.Ordinal);
        return reached
            ? new ProofVerdict(ProofOutcome.Proved, ReasonProved, player.Seconds, player.StepsRun, player.StepBudget)
            : new ProofVerdict(ProofOutcome.Failed, ReasonScore, player.Seconds, player.StepsRun, player.StepBudget);
    }

    /// <summary>Why a start record is not one an honest game starts a run from, or null.</summary>
    public static string? StartFault(RunStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        // Fewer hearts than none (a second touch while blinking costs one more) only shorten a run.
        if (start.Hearts > Math.Max(GameInit.DefaultHearts, NimboAdsHelper.RewardHearts)) return ReasonHearts;
        if (start.Coins < 0) return ReasonCoins;
        if (!IsPlausibleScore(start.BestScore)) return ReasonBest;
        return StoreAbilities.PlaneFault(start) ?? StoreAbilities.BoxFault(start);
    }

    private static bool IsPlausibleScore(string text) =>
        text.Length is > 0 and <= 32 && ScoreText.TryParse(text, out float value) && float.IsFinite(value) && value >= 0 && value <= MaxPlausibleScore;

    private static ProofVerdict Refused(string reason) => new(ProofOutcome.Failed, reason, 0);
}
