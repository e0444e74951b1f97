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
}
