using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Dodgewing.GameServer.Tests.Storage.Harness;

/// <summary>
/// A minimal game-side client of the server protocol, written from the message format rather than from the server's
/// code: compact JSON with the ten request members in order, the message cipher (AES-128-CBC, the key's and the
/// seed's first 16 UTF-8 bytes) and the MD5 header over the body or over the enciphered body.
/// </summary>
public sealed class ProtocolClient(HttpClient http, Uri endpoint, string messageKey)
{
    public sealed record RankReply(HttpStatusCode Status, string? ErrorMsg, string? MyRank, IReadOnlyList<(string Rank, string Nickname, string Score)> Rows)
    {
        /// The ranks of the rows around the player, when the answer has them.
        public IReadOnlyList<string> AroundRanks { get; init; } = [];
    }

    /// SEED then RESEED; returns the confirmed seed, or null when the server did not hand one out and confirm it.
    public async Task<string?> ExchangeSeedAsync(string uid, CancellationToken ct)
    {
        using var seedReply = await PostAsync(Body("SEED", uid, check: Encrypt(uid, uid)), hashOverCipherOf: null, ct);
        if (seedReply.StatusCode != HttpStatusCode.OK)
            return null;
        using var seedJson = JsonDocument.Parse(await seedReply.Content.ReadAsStringAsync(ct));
        if (!seedJson.RootElement.TryGetProperty("seed", out var seedElement) || seedElement.GetString() is not { Length: > 0 } seed)
            return null;

        using var confirmReply = await PostAsync(Body("RESEED", uid, check: Encrypt(uid, seed)), hashOverCipherOf: null, ct);
        if (confirmReply.StatusCode != HttpStatusCode.OK)
            return null;
        using var confirmJson = JsonDocument.Parse(await confirmReply.Content.ReadAsStringAsync(ct));
        return confirmJson.RootElement.TryGetProperty("seed", out var ok) && ok.GetString() == "OK" ? seed : null;
    }

    /// A "RANK" request as the ranking board sends it.
    public async Task<RankReply> RankAsync(string uid, string seed, string nickname, double bestScore, long coin, double totalScore, CancellationToken ct)
    {
        var body = Body("RANK", uid, nickname,
            score: Encrypt(bestScore.ToString("N2", CultureInfo.InvariantCulture), seed),
            coin: Encrypt(coin.ToString(CultureInfo.InvariantCulture), seed),
            totalScore: Encrypt(totalScore.ToString("N2", CultureInfo.InvariantCulture), seed));
        using var reply = await PostAsync(body, hashOverCipherOf: seed, ct);
        var text = await reply.Content.ReadAsStringAsync(ct);
        if (reply.StatusCode != HttpStatusCode.OK)
            return new RankReply(reply.StatusCode, null, null, []);
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        var rows = new List<(string, string, string)>();
        if (root.TryGetProperty("rankData", out var data) && data.ValueKind == JsonValueKind.Array)
            foreach (var row in data.EnumerateArray())
                rows.Add((row.GetProperty("rank").GetString()!, row.GetProperty("userNickname").GetString()!, row.GetProperty("score").GetString()!));
        var around = new List<string>();
        if (root.TryGetProperty("aroundData", out var near) && near.ValueKind == JsonValueKind.Array)
            foreach (var row in near.EnumerateArray())
                around.Add(row.GetProperty("rank").GetString()!);
        return new RankReply(reply.StatusCode,
            root.TryGetProperty("errorMsg", out var error) ? error.GetString() : null,
            root.TryGetProperty("myRank", out var rank) ? rank.GetString() : null,
            rows) { AroundRanks = around };
    }

    private async Task<HttpResponseMessage> PostAsync(string body, string? hashOverCipherOf, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add("xx-plane-hash", Md5Hex(hashOverCipherOf is null ? body : Encrypt(body, hashOverCipherOf)));
        return await http.SendAsync(request, ct);
    }

    private static string Body(string mode, string uid, string userNickname = "", string score = "", string coin = "",
        string totalScore = "", string check = "") => GameSideProtocol.Body(mode, uid, userNickname, score, coin, totalScore, check,
            "5f1d3c0b9a8e7d6c5b4a39281706f5e4d3c2b1a0", "1.0.0", "1");

    public string Encrypt(string text, string seed) => GameSideProtocol.Encrypt(text, seed, messageKey);

    private static string Md5Hex(string text) => GameSideProtocol.Md5Hex(text);
}
