/*
 * Builds the game's JSON requests, signs each with an MD5 digest in a header and returns the reply
 * for tests to inspect. Every request ends in PostBytesAsync; the layers above it choose the
 * fields and one of two digests, over the plain body or over the body enciphered with the player's
 * seed. RegisterAsync has to run first to obtain the Player whose seed the rank and nickname
 * requests need.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dodgewing.GameServer.Tests.Storage.Harness;

namespace Dodgewing.GameServer.Tests.Support;

/// The ten members of a request, "" when unset, written in the game's order.
public sealed record Fields(
    string mode = "", string uid = "", string userNickname = "", string score = "", string coin = "",
    string totalScore = "", string check = "", string guestHash = "", string version = "", string versionCode = "")
{
    public string ToJson() =>
        GameSideProtocol.Body(mode, uid, userNickname, score, coin, totalScore, check, guestHash, version, versionCode);
}

public sealed record Player(string Uid, string Seed);

public sealed record Reply(HttpStatusCode Status, string Body, HttpResponseMessage Message)
{
    /// <summary>
    /// Parses the body anew on each access and throws if it is not JSON, so check Status first
    /// where a reply may have another form.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
    /// <summary>
    /// Null when the member is absent or JSON null; a number or an object throws, as only strings
    /// are expected.
    /// </summary>
    public string? Member(string name) => Json.TryGetProperty(name, out var value) ? value.GetString() : null;
    public IReadOnlyList<string> MemberNames => Json.EnumerateObject().Select(p => p.Name).ToList();
}

/// A client of the request protocol written from the game's side: its own message cipher, MD5 digests
/// and JSON bodies, independent of the server's code.
public sealed class ProtocolClient(HttpClient http, Uri endpoint, string messageKey) : IDisposable
{
    public const string CommonGuestHash = "0123456789abcdef0123456789abcdef01234567";

    /// <summary>
    /// 16 random bytes give 32 lower-case hex digits, so tests sharing a server do not meet each
    /// other's players.
    /// </summary>
    public static string NewUid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string Encrypt(string text, string seed) => GameSideProtocol.Encrypt(text, seed, messageKey);

    public static string Md5(string text) => GameSideProtocol.Md5Hex(text);

    /// The header of a blocking request (digest of the body) or of an asynchronous one (digest of the
    /// enciphered body under the player's seed).
    public string BlockingHash(string body) => Md5(body);
    /// <summary>
    /// Only the digest uses the enciphered text; the body itself is sent as plain JSON.
    /// </summary>
    public string SeededHash(string body, string seed) => Md5(Encrypt(body, seed));

    public Task<Reply> PostAsync(string body, string? hash, string? contentType = "application/json", IEnumerable<(string, string)>? extraHeaders = null) =>
        PostBytesAsync(Encoding.UTF8.GetBytes(body), hash, contentType, extraHeaders);

    /// <summary>
    /// Takes raw bytes so that a test can send a body that is not valid text. A null hash or
    /// content type leaves that header out altogether.
    /// </summary>
    public async Task<Reply> PostBytesAsync(byte[] body, string? hash, string? contentType = "application/json", IEnumerable<(string, string)>? extraHeaders = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        request.Content = new ByteArrayContent(body);
        if (contentType is not null)
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (hash is not null)
            request.Headers.TryAddWithoutValidation("xx-plane-hash", hash);
        // Added without validation, so malformed values can be sent too. Names that belong to the
        // content, such as Content-Type, are silently refused here; use the contentType argument
        // for that one.
        foreach (var (name, value) in extraHeaders ?? [])
            request.Headers.TryAddWithoutValidation(name, value);
        var response = await http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public Fields Common(string mode, string uid) => new(mode: mode, uid: uid, guestHash: CommonGuestHash, version: "1.0.3", versionCode: "7");

    public Task<Reply> SendBlockingAsync(Fields fields)
    {
        // Serialised once, so that the digest covers exactly the text that is sent.
        var body = fields.ToJson();
        return PostAsync(body, BlockingHash(body));
    }

    public Task<Reply> SendSeededAsync(Fields fields, string seed)
    {
        var body = fields.ToJson();
        return PostAsync(body, SeededHash(body, seed));
    }

    /// <summary>
    /// No seed exists yet, so the uid is enciphered under itself.
    /// </summary>
    public Task<Reply> SeedAsync(string uid) => SendBlockingAsync(Common("SEED", uid) with { check = Encrypt(uid, uid) });

    /// <summary>
    /// Enciphering the uid under the seed just received shows the server that it arrived.
    /// </summary>
    public Task<Reply> ReseedAsync(string uid, string seed) => SendBlockingAsync(Common("RESEED", uid) with { check = Encrypt(uid, seed) });

    /// The game's first start: a seed handed out and confirmed.
    public async Task<Player> RegisterAsync(string? uid = null)
    {
        uid ??= NewUid();
        var seed = await SeedAsync(uid);
        Assert.Equal(HttpStatusCode.OK, seed.Status);
        var s = seed.Member("seed")!;
        var confirm = await ReseedAsync(uid, s);
        // A confirmed seed is answered with the literal "OK" in the same member that carried the
        // seed before.
        Assert.Equal("OK", confirm.Member("seed"));
        return new Player(uid, s);
    }

    /// <summary>
    /// The three numbers are enciphered one by one under the player's seed, while the nickname
    /// stays readable. They are strings so that a test controls the exact digits, such as "0.00".
    /// </summary>
    public Fields RankFields(Player player, string best, string coin, string total, string nickname = "") =>
        Common("RANK", player.Uid) with
        {
            userNickname = nickname,
            score = Encrypt(best, player.Seed),
            coin = Encrypt(coin, player.Seed),
            totalScore = Encrypt(total, player.Seed),
        };

    public Task<Reply> RankAsync(Player player, string best, string coin = "0", string total = "0.00", string nickname = "") =>
        SendSeededAsync(RankFields(player, best, coin, total, nickname), player.Seed);

    public Task<Reply> NickAsync(Player player, string nickname) =>
        SendSeededAsync(Common("NICK", player.Uid) with { userNickname = nickname }, player.Seed);

    public Task<Reply> DebugAsync(Player player, string document) =>
        SendBlockingAsync(Common("DEBUG", player.Uid) with { check = document });

    /// <summary>
    /// Disposes the HttpClient it was given, so that client should not be shared with code that
    /// outlives this object.
    /// </summary>
    public void Dispose() => http.Dispose();
}
