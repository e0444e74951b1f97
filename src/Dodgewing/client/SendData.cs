namespace Dodgewing.Client;

/// <summary>
/// One request to the game server. The fields are the body's members, written in this order, every one of them
/// present: a field without a value goes out as "".
/// </summary>
public sealed class SendData
{
    /// <summary>Fills the fields that every request carries from the player's record; the others are left as they are.</summary>
    public void FillIdentity(IClientRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        uid = record.Uid;
        guestHash = record.GuestHash;
        versionCode = record.VersionCode;
        version = record.Version;
    }

    public const string ModeSeed = "SEED";
    public const string ModeReseed = "RESEED";
    public const string ModeNick = "NICK";
    public const string ModeRank = "RANK";
    public const string ModeDebug = "DEBUG";
    /// <summary>Asks for a run ticket: the body of "RANK" with every field of the report empty.</summary>
    public const string ModeTicket = "TICKET";
    /// <summary>Sends a best run's replay; its body is its own (see <see cref="ProofRequest"/>).</summary>
    public const string ModeProof = "PROOF";
    /// <summary>Asks for a proved row's run: the body of "RANK" with the report empty and the row's proof id in
    /// <see cref="check"/>.</summary>
    public const string ModeReplay = "REPLAY";

    /// <summary>What is asked: "SEED", "RESEED", "NICK", "RANK", "DEBUG" or "TICKET".</summary>
    public string? mode;
    /// <summary>The device identifier, 32 lowercase hexadecimal characters.</summary>
    public string? uid;
    /// <summary>The requested nickname ("NICK") or the stored one ("RANK").</summary>
    public string? userNickname;
    /// <summary>"RANK": the best score text, enciphered with the message cipher.</summary>
    public string? score;
    /// <summary>"RANK": the coins as decimal integer text, enciphered with the message cipher.</summary>
    public string? coin;
    /// <summary>"RANK": the play time of the run that set the best, enciphered with the message cipher.</summary>
    public string? totalScore;
    /// <summary>"SEED" and "RESEED": the check value; "DEBUG": the record's indented document; "REPLAY": the proof id.</summary>
    public string? check;
    /// <summary>Digest of the signing certificate of the installed package.</summary>
    public string? guestHash;
    /// <summary>Version name of the installed package.</summary>
    public string? version;
    /// <summary>Version code of the installed package.</summary>
    public string? versionCode;

    /// <summary>The body as sent: compact JSON, all ten members in order.</summary>
    public string ToBody() => Platform.Json.JsonFields.ToJson(this);
}
