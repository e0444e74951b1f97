namespace Dodgewing.Client;

/// <summary>One row of the ranking board, every text shown as the server sent it.</summary>
public sealed class RankData
{
    public string? rank;
    public string? userNickname;
    public string? score;
    /// <summary>"1" when a checked run proves the row's score; anything else (or absent) is no proof.</summary>
    public string? proved;
    /// <summary>The proof whose run the server hands out on "REPLAY" (decimal); absent when the row has none to watch.</summary>
    public string? proofId;

    /// <summary>The value of <see cref="proved"/> that marks a row.</summary>
    public const string Proved = "1";
}
