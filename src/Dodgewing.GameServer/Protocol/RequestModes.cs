namespace Dodgewing.GameServer.Protocol;

/// The request modes the server answers, in one table: the routing and the metrics' mode labels both come from it,
/// and a mode that is not in it is refused with "unknown mode" before anything else is looked at.
public static class RequestModes
{
    public const string Seed = "SEED";
    public const string Reseed = "RESEED";
    public const string Rank = "RANK";
    public const string Nick = "NICK";
    public const string Debug = "DEBUG";
    public const string Ticket = "TICKET";
    public const string Proof = "PROOF";
    public const string Replay = "REPLAY";

    /// Every mode, in a fixed order: a mode's place here is its index for the routing and the metrics.
    public static readonly string[] Names = [Seed, Reseed, Rank, Nick, Debug, Ticket, Proof, Replay];

    /// The index of a known mode, or -1. Exact and case-sensitive, as the game writes them.
    public static int IndexOf(string? mode) => mode is null ? -1 : Array.IndexOf(Names, mode);
}
