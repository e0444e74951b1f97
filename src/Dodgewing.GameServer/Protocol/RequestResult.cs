using System.Text.Json.Serialization;

namespace Dodgewing.GameServer.Protocol;

/// One answer. Members a mode does not answer stay null and are left out of the JSON.
public sealed class RequestResult
{
    [JsonPropertyName("errorMsg")] public string? ErrorMsg { get; init; }
    [JsonPropertyName("myRank")] public string? MyRank { get; init; }
    [JsonPropertyName("userNickname")] public string? UserNickname { get; init; }
    [JsonPropertyName("rankData")] public IReadOnlyList<RankData>? RankData { get; init; }
    [JsonPropertyName("seed")] public string? Seed { get; init; }
    /// Where the proof of the player's best stands; left out while it is "none", so that the answer of a player who
    /// never sent a proof is the one older clients know.
    [JsonPropertyName("myProof")] public string? MyProof { get; init; }
    [JsonPropertyName("ticket")] public string? Ticket { get; init; }
    [JsonPropertyName("ticketSeed")] public string? TicketSeed { get; init; }
    [JsonPropertyName("ticketExpires")] public string? TicketExpires { get; init; }
    [JsonPropertyName("proof")] public string? Proof { get; init; }
    [JsonPropertyName("reason")] public string? Reason { get; init; }
    // What "RANK" adds for newer boards; older games ignore members they do not know.
    /// The player's own row and its neighbours, when the player is ranked below the top rows.
    [JsonPropertyName("aroundData")] public IReadOnlyList<RankData>? AroundData { get; init; }
    /// The short board: its period's name, the player's place on it ("0": no best in the period) and its top rows.
    [JsonPropertyName("periodName")] public string? PeriodName { get; init; }
    [JsonPropertyName("periodRank")] public string? PeriodRank { get; init; }
    [JsonPropertyName("periodData")] public IReadOnlyList<RankData>? PeriodData { get; init; }
    /// "REPLAY": a proved run's replay file in standard Base64, and the SHA-256 of its bytes in lowercase hex.
    [JsonPropertyName("replay")] public string? Replay { get; init; }
    [JsonPropertyName("replayDigest")] public string? ReplayDigest { get; init; }
}
