using System.Buffers.Text;
using System.Text.Json;

namespace Dodgewing.GameServer.Protocol;

/// A "PROOF" body as it arrives: the uid, the ticket and the enciphered score as text, the replay decoded.
public sealed record ProofRequest(string Uid, string Ticket, string Score, byte[] Replay);

/// Reads a "PROOF" body strictly: one JSON object of exactly five string members in the contract's order (mode, uid,
/// ticket, score, replay). The replay's Base64 is decoded straight from the body's bytes into a buffer bounded by the
/// body's own length, never through a string of it.
public static class ProofRequestReader
{
    public static readonly string[] MemberNames = ["mode", "uid", "ticket", "score", "replay"];

    /// The longest text member other than the replay (the uid, the ticket, the enciphered score are far shorter).
    private const int MaxShortMemberBytes = 1024;

    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = 4,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// Whether a body's first bytes open a "PROOF" request ({"mode":"PROOF", ...), so that its own limit applies; null
    /// while the bytes so far are too few to tell (a body that is complete always tells).
    public static bool? StartsAsProof(ReadOnlySpan<byte> prefix, bool complete)
    {
        var reader = new Utf8JsonReader(prefix, isFinalBlock: complete, new JsonReaderState(Options));
        try
        {
            if (!reader.Read())
                return complete ? false : null;
            if (reader.TokenType != JsonTokenType.StartObject)
                return false;
            if (!reader.Read())
                return complete ? false : null;
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("mode"u8))
                return false;
            if (!reader.Read())
                return complete ? false : null;
            return reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("PROOF"u8);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <param name="replayIsBase64">False when the replay member is not standard Base64: the body is well formed,
    /// the proof is no replay.</param>
    public static bool TryRead(ReadOnlySpan<byte> body, out ProofRequest request, out bool replayIsBase64, out string error)
    {
        request = new ProofRequest("", "", "", []);
        replayIsBase64 = true;
        var texts = new string[4];
        byte[] replay = [];
        try
        {
            var reader = new Utf8JsonReader(body, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return Fail("the body must be one JSON object", out error);
            for (var index = 0; index < MemberNames.Length; index++)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
                    return Fail($"a PROOF body holds {string.Join(", ", MemberNames)} in this order", out error);
                if (!reader.ValueTextEquals(MemberNames[index]))
                    return Fail($"a PROOF body holds {string.Join(", ", MemberNames)} in this order", out error);
                if (!reader.Read())
                    return Fail("malformed JSON", out error);
                if (reader.TokenType != JsonTokenType.String)
                    return Fail($"member \"{MemberNames[index]}\" must be a string", out error);
                if (index < 4)
                {
                    if (reader.ValueSpan.Length > MaxShortMemberBytes)
                        return Fail($"member \"{MemberNames[index]}\" is too long", out error);
                    texts[index] = reader.GetString() ?? "";
                }
                else if (!TryDecode(ref reader, out replay))
                {
                    replayIsBase64 = false;
                }
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
                return Fail($"a PROOF body holds {string.Join(", ", MemberNames)} and nothing else", out error);
            if (reader.Read())
                return Fail("malformed JSON", out error);
        }
        catch (JsonException)
        {
            return Fail("malformed JSON", out error);
        }
        catch (InvalidOperationException)
        {
            return Fail("malformed JSON string", out error);
        }
        if (texts[0] != RequestModes.Proof)
            return Fail("unknown mode", out error);
        request = new ProofRequest(texts[1], texts[2], texts[3], replay);
        error = "";
        return true;
    }

    private static bool TryDecode(ref Utf8JsonReader reader, out byte[] bytes)
    {
        bytes = [];
        // Standard Base64 has no character JSON must escape, except that a writer may escape '/' as "\/".
        ReadOnlySpan<byte> text = reader.ValueIsEscaped ? System.Text.Encoding.UTF8.GetBytes(reader.GetString() ?? "") : reader.ValueSpan;
        var buffer = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (Base64.DecodeFromUtf8(text, buffer, out var consumed, out var written) != System.Buffers.OperationStatus.Done || consumed != text.Length)
            return false;
        bytes = written == buffer.Length ? buffer : buffer.AsSpan(0, written).ToArray();
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
