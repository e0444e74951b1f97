using System.Text.Json.Serialization;

namespace Dodgewing.GameServer.Protocol;

/// One row of the board, every member text the game shows as it is.
public sealed record RankData(
    [property: JsonPropertyName("rank")] string Rank,
    [property: JsonPropertyName("userNickname")] string UserNickname,
    [property: JsonPropertyName("score")] string Score)
{
    /// "1" when a checked run proves the row's score; left out otherwise.
    [JsonPropertyName("proved")] public string? Proved { get; init; }
    /// The proof whose run "REPLAY" hands out (decimal); left out when the row has no run to watch.
    [JsonPropertyName("proofId")] public string? ProofId { get; init; }
}
