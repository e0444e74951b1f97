using System.Globalization;
using System.Security.Cryptography;
using Dodgewing.GameServer.Monitoring;
using Microsoft.Extensions.Primitives;

namespace Dodgewing.GameServer.Protocol;

/// "REPLAY" hands out the kept replay of a proved row, named by the row's "proofId" in the body's "check", so that
/// any player can watch the run behind a proved score.
public sealed partial class GameRequestHandler
{
    /// No proved run is kept under the id asked for (never was, not proved, its player off the board, or no id at all).
    public const string ReplayUnknownText = "replayUnknown";
    /// The longest decimal id taken: a long's digits.
    private const int MaxProofIdChars = 18;

    private async Task<Answer> ReplayAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var seed = player?.Seed;
        var hashOk = EncipheredHashMatches(header, body, seed ?? _decoySeed);
        if (player is null || seed is null || !hashOk)
            return Refuse(request, "REPLAY check failed", RequestOutcome.CheckFailed);

        byte[]? replay = TryProofId(request.Check, out var id) ? await _proofStore.GetWatchableReplayAsync(id, ct) : null;
        if (replay is null)
            return Accept(request, "no proved run under that id", new RequestResult { ErrorMsg = ReplayUnknownText });
        return Accept(request, "proved run handed out", new RequestResult
        {
            Replay = Convert.ToBase64String(replay),
            ReplayDigest = Convert.ToHexStringLower(SHA256.HashData(replay)),
        });
    }

    /// A positive decimal id of plain digits (no sign, no spaces, no leading zero).
    private static bool TryProofId(string text, out long id)
    {
        id = 0;
        if (text.Length is 0 or > MaxProofIdChars || text[0] == '0') return false;
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }
}
