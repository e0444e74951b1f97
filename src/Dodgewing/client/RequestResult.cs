using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dodgewing.Platform.Json;
using Dodgewing.Platform.Web;

namespace Dodgewing.Client;

/// <summary>
/// One answer of the game server. Every member is optional: a member missing from the answer (or JSON null) leaves
/// its field absent, which is not the same as an empty text; members of other names are ignored.
/// </summary>
public sealed class RequestResult
{
    /// <summary>The server's refusal; absent or empty means success (the nickname change reads any present one as a refusal).</summary>
    public string? errorMsg;
    /// <summary>"RANK": the player's own place, shown as sent.</summary>
    public string? myRank;
    /// <summary>"NICK": the nickname the server accepted.</summary>
    public string? userNickname;
    /// <summary>"RANK": the board's rows in display order.</summary>
    public List<RankData>? rankData;
    /// <summary>"SEED": the new seed; "RESEED": "OK" when the server confirms it.</summary>
    public string? seed;
    /// <summary>"RANK": where the proof of the player's best stands (see <see cref="ProofStanding"/>); absent from
    /// servers that check no proofs.</summary>
    public string? myProof;
    /// <summary>"TICKET": the run ticket, its seed and its expiry (see <see cref="RunTicket"/>).</summary>
    public string? ticket;
    public string? ticketSeed;
    public string? ticketExpires;
    /// <summary>"PROOF": "queued" when the server took the proof.</summary>
    public string? proof;
    /// <summary>"PROOF" refused for good: why, in a few words.</summary>
    public string? reason;
    /// <summary>"RANK" from newer servers: the player's own row with its neighbours, when it is below the top rows.</summary>
    public List<RankData>? aroundData;
    /// <summary>"RANK" from newer servers: the short board's period name ("2027-W01"), the player's place on it ("0":
    /// no best in the period) and its rows.</summary>
    public string? periodName;
    public string? periodRank;
    public List<RankData>? periodData;
    /// <summary>"REPLAY": the proved run's replay file in standard Base64, and the SHA-256 of its bytes (lowercase hex).</summary>
    public string? replay;
    public string? replayDigest;

    /// <summary>
    /// Reads an answer's text. Only a JSON object whose known members have their types is an answer: an empty text,
    /// anything else than an object, a member of another type or a board row that is not an object is not, and the
    /// caller must treat it as a failed exchange, never as a reply with nothing in it.
    /// </summary>
    /// <param name="failure">Why the text is not an answer; it names what was wrong, never the text's content.</param>
    public static bool TryRead(string? text, [NotNullWhen(true)] out RequestResult? result, out string failure)
    {
        result = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            failure = "The server's answer is empty.";
            return false;
        }
        RequestResult read;
        try
        {
            read = JsonFields.FromJson<RequestResult>(text);
        }
        catch (FormatException e)
        {
            failure = "The server's answer is not a JSON object of the protocol: " + e.Message;
            return false;
        }
        if (HasNullRow(read.rankData) || HasNullRow(read.aroundData) || HasNullRow(read.periodData))
        {
            failure = "The server's answer has a board row that is not an object.";
            return false;
        }
        result = read;
        failure = "";
        return true;
    }

    private static bool HasNullRow(List<RankData>? rows)
    {
        if (rows is null) return false;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] is null) return true;
        return false;
    }

    /// <summary>Reads the answer of a finished asynchronous request: a transport failure, a status other than
    /// success or a text that is not an answer (see <see cref="TryRead(string?, out RequestResult?, out string)"/>)
    /// all give false.</summary>
    public static bool TryRead(WebRequest request, [NotNullWhen(true)] out RequestResult? result, out string failure)
    {
        ArgumentNullException.ThrowIfNull(request);
        result = null;
        if (!request.IsDone)
        {
            failure = "The request is not done yet.";
            return false;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            failure = request.Error;
            return false;
        }
        if (request.StatusCode is < 200 or > 299)
        {
            failure = string.Create(CultureInfo.InvariantCulture, $"The server answered with status {request.StatusCode}.");
            return false;
        }
        return TryRead(request.Text, out result, out failure);
    }

    /// <summary>Reads an answer's text.</summary>
    /// <exception cref="WebRequestException">The text is not an answer; a failed exchange like any other.</exception>
    public static RequestResult Read(string? text) =>
        TryRead(text, out RequestResult? result, out string failure) ? result : throw new WebRequestException(failure);
}
