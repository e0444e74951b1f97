namespace Dodgewing.Client;

/// <summary>One row of the ranking board, every text shown as the server sent it.</summary>
public sealed class RankData
{
    public string? rank;
    public string? userNickname;
    public string? score;
}
