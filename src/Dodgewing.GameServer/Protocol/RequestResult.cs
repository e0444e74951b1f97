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
}
