using System.Text;
using Dodgewing.Platform.Web;

namespace Dodgewing.Client;

/// <summary>What became of one attempt to send a proof.</summary>
public enum ProofAnswer
{
    /// <summary>The server took it (or had taken it before): it is never sent again.</summary>
    Queued,
    /// <summary>The server refused it for good, with a reason: it is never sent again.</summary>
    Refused,
    /// <summary>No answer for good (transport, a busy or older server, a refused proof of origin): sent again later.</summary>
    Later,
}

/// <summary>
/// The "PROOF" request: one JSON object of five string members in a fixed order (mode, uid, ticket, the best score
/// enciphered under the confirmed seed as "RANK" sends it, the replay file in Base64), with the proof of origin of
/// the asynchronous requests over the whole body. The body is built off the game thread: a long run's is megabytes.
/// </summary>
public static class ProofRequest
{
    /// <summary>The server's limit of a proof's body.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>The largest replay whose body stays within <see cref="MaxBodyBytes"/> (Base64 takes 4 bytes for 3,
    /// and the other members a few hundred): about five hours of play.</summary>
    public const int MaxReplayBytes = (MaxBodyBytes - 4096) / 4 * 3;
    /// <summary>What a refusal's reason shows of the server's text.</summary>
    public const int MaxReasonChars = 40;
    public const string QueuedAnswer = "queued";
    public const string RefusedError = "proofRefused";

    /// <summary>The body's bytes and its digest header.</summary>
    /// <exception cref="ArgumentException">The uid or the ticket does not have its shape, or the replay is empty or over
    /// <see cref="MaxReplayBytes"/>: nothing of it may be sent.</exception>
    /// <exception cref="InvalidOperationException">The key or the seed is missing.</exception>
    public static (byte[] Body, IReadOnlyDictionary<string, string> Headers) Build(string messageKey, string seed, string uid, string ticket,
        string bestScore, ReadOnlySpan<byte> replay)
    {
        ArgumentNullException.ThrowIfNull(bestScore);
        if (!RunTicket.IsId(uid)) throw new ArgumentException("The uid is not 32 lowercase hexadecimal characters.", nameof(uid));
        if (!RunTicket.IsId(ticket)) throw new ArgumentException("The ticket is not 32 lowercase hexadecimal characters.", nameof(ticket));
        if (replay.IsEmpty || replay.Length > MaxReplayBytes)
            throw new ArgumentException("The replay is empty or too large for a proof.", nameof(replay));
        string score = Crypto.EncryptUnder(messageKey, bestScore, seed);
        // Every value is hexadecimal or Base64: nothing needs escaping, so the body is laid out as it is sent.
        var body = new StringBuilder(replay.Length / 3 * 4 + 256)
            .Append("{\"mode\":\"").Append(SendData.ModeProof)
            .Append("\",\"uid\":\"").Append(uid)
            .Append("\",\"ticket\":\"").Append(ticket)
            .Append("\",\"score\":\"").Append(score)
            .Append("\",\"replay\":\"").Append(Convert.ToBase64String(replay))
            .Append("\"}").ToString();
        var headers = new Dictionary<string, string>(2)
        {
            [RequestHeaders.ContentTypeName] = RequestHeaders.ContentType,
            [RequestHeaders.HashName] = Shared.Digest.Md5Hex(Crypto.EncryptUnder(messageKey, body, seed)),
        };
        return (Encoding.UTF8.GetBytes(body), headers);
    }

    /// <summary>Reads a finished request: only a successful answer naming the proof queued, or refused with
    /// "proofRefused", ends it; everything else leaves it to be sent again. <paramref name="reason"/> is the refusal's
    /// reason as plain bounded text ("refused" when the server gave none).</summary>
    public static ProofAnswer Read(WebRequest request, out string reason)
    {
        ArgumentNullException.ThrowIfNull(request);
        reason = "";
        if (!RequestResult.TryRead(request, out RequestResult? answer, out _)) return ProofAnswer.Later;
        if (string.IsNullOrEmpty(answer.errorMsg))
            return string.Equals(answer.proof, QueuedAnswer, StringComparison.Ordinal) ? ProofAnswer.Queued : ProofAnswer.Later;
        if (!string.Equals(answer.errorMsg, RefusedError, StringComparison.Ordinal)) return ProofAnswer.Later;
        reason = PlainText.Bounded(string.IsNullOrWhiteSpace(answer.reason) ? "refused" : answer.reason.Trim(), MaxReasonChars);
        return ProofAnswer.Refused;
    }
}
