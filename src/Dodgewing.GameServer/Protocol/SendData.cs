namespace Dodgewing.GameServer.Protocol;

/// One request as the game sends it: ten string members, each "" when the game has no value for it.
public sealed class SendData
{
    /// The member names in the order the game writes them.
    public static readonly string[] MemberNames =
        ["mode", "uid", "userNickname", "score", "coin", "totalScore", "check", "guestHash", "version", "versionCode"];

    public string Mode { get; init; } = "";
    public string Uid { get; init; } = "";
    public string UserNickname { get; init; } = "";
    public string Score { get; init; } = "";
    public string Coin { get; init; } = "";
    public string TotalScore { get; init; } = "";
    public string Check { get; init; } = "";
    public string GuestHash { get; init; } = "";
    public string Version { get; init; } = "";
    public string VersionCode { get; init; } = "";
}
