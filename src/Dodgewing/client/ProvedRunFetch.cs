using System.Security.Cryptography;
using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Web;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The "REPLAY" request: fetches the run behind a proved row of the board, one per world. Its answer is a replay
/// file of up to a proof's size in Base64, far over the other requests' answer bound, so the host gives it a web
/// client of its own bounded to <see cref="MaxAnswerBytes"/>. What comes back is checked against its SHA-256 and
/// read as one of a few outcomes, each with the one line the board shows.
/// </summary>
public sealed class ProvedRunFetch : IWorldState<ProvedRunFetch>
{
    /// <summary>The largest run taken: the largest a proof may carry.</summary>
    public const int MaxReplayBytes = ProofRequest.MaxReplayBytes;
    /// <summary>The answer's bound: the run in Base64 and the few members around it.</summary>
    public const int MaxAnswerBytes = MaxReplayBytes / 3 * 4 + 4096;
    /// <summary>The longest proof id taken from a row (a 64-bit number's digits).</summary>
    public const int MaxIdChars = 18;

    public const string UnknownText = "That run is no longer on the server";
    public const string TooLargeText = "That run is larger than the game takes";
    public const string DamagedText = "The run the server sent is damaged";
    public const string DigestText = "The run the server sent failed its digest check";
    public const string FailedText = "The run could not be fetched; try again later";

    private readonly GameContext _game;
    private IWebClient? _web;

    private ProvedRunFetch(GameContext game) => _game = game;

    static ProvedRunFetch IWorldState<ProvedRunFetch>.Create(GameContext context) => new(context);

    /// <summary>Fetches through <paramref name="web"/> (the host's, bounded to <see cref="MaxAnswerBytes"/>) instead
    /// of the world's web client, whose smaller bound refuses all but the shortest runs.</summary>
    public void UseWeb(IWebClient web)
    {
        ArgumentNullException.ThrowIfNull(web);
        _web = web;
    }

    /// <summary>Whether a row names a run to fetch: proved, with an id of plain digits.</summary>
    public static bool IsWatchable(RankData? row) =>
        row is not null && string.Equals(row.proved, RankData.Proved, StringComparison.Ordinal) && IsId(row.proofId);

    private static bool IsId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdChars || id[0] == '0') return false;
        foreach (char c in id)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>The name the host keeps a fetched run under: the server's address and the id together, so that
    /// the same id on another server is another run. 32 lowercase hexadecimal characters.</summary>
    public static string KeyOf(string address, string proofId)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(proofId);
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(address + "\n" + proofId));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    /// <summary>Asks for the run of proof <paramref name="proofId"/>.</summary>
    /// <exception cref="InvalidOperationException">No record, address or seed: nothing is sent.</exception>
    /// <exception cref="WebRequestException">The transport refused to make the request.</exception>
    public WebRequest Post(string proofId)
    {
        if (!IsId(proofId)) throw new ArgumentException("A proof id is a positive decimal number.", nameof(proofId));
        GameClient client = _game.State<GameClient>();
        IClientRecord record = client.Record ?? throw new InvalidOperationException("Fetching a run needs the player's record.");
        var request = new SendData();
        request.FillIdentity(record);
        request.mode = SendData.ModeReplay;
        request.check = proofId;
        return client.Post(client.Address ?? throw new InvalidOperationException("No request address: the start-up sequence has not run."),
            request, _web);
    }

    /// <summary>Reads a finished "REPLAY" request: the run's bytes when its answer holds a run within the bound whose
    /// SHA-256 is the one the server named; otherwise null and the board's line for what went wrong.</summary>
    public static byte[]? Read(WebRequest request, out string line)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!RequestResult.TryRead(request, out RequestResult? answer, out string failure))
        {
            // The web client names an answer over its bound; every other failure of the exchange is one line.
            line = failure.Contains("larger than", StringComparison.Ordinal) ? TooLargeText : FailedText;
            return null;
        }
        if (!string.IsNullOrEmpty(answer.errorMsg))
        {
            line = string.Equals(answer.errorMsg, "replayUnknown", StringComparison.Ordinal) ? UnknownText : FailedText;
            return null;
        }
        return Decode(answer.replay, answer.replayDigest, out line);
    }

    /// <summary>The run's bytes from its Base64 text, checked against <paramref name="digest"/>.</summary>
    public static byte[]? Decode(string? base64, string? digest, out string line)
    {
        line = DamagedText;
        if (string.IsNullOrEmpty(base64) || digest is not { Length: 64 }) return null;
        if ((long)base64.Length / 4 * 3 > MaxReplayBytes + 2)
        {
            line = TooLargeText;
            return null;
        }
        byte[] bytes = new byte[base64.Length / 4 * 3];
        if (!Convert.TryFromBase64String(base64, bytes, out int written) || written == 0) return null;
        if (written > MaxReplayBytes)
        {
            line = TooLargeText;
            return null;
        }
        byte[] replay = bytes.AsSpan(0, written).ToArray();
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(replay)), digest, StringComparison.Ordinal))
        {
            line = DigestText;
            return null;
        }
        line = "";
        return replay;
    }
}
