using System.Text.Json.Serialization;

namespace Dodgewing.GameServer.Protocol;

/// One row of the board, every member text the game shows as it is.
public sealed record RankData(
    [property: JsonPropertyName("rank")] string Rank,
    [property: JsonPropertyName("userNickname")] string UserNickname,
    [property: JsonPropertyName("score")] string Score);
