using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Every kind of request the server must refuse, with the status it answers, and proof that the store
/// is the same afterwards. Requests whose origin or enciphered data do not check all get one answer.
[Collection(ServerCollection.Name)]
public sealed class RefusalTests(ServerPool pool)
{
    public const string UniformRefusal = """{"errorMsg":"corruptedUser"}""";

    /// A registered player with a score, a nickname and a report; a player that asked for a seed but never
    /// confirmed it; a uid the server has never seen.
    public sealed record Scene(ProtocolClient Client, Player Player, Player Unconfirmed, string UnknownUid);

    /// Reason: a part of the errorMsg a malformed request must carry, so that it is refused for the right fault.
    private sealed record Case(int Status, Func<Scene, Task<Reply>> Send, string? Reason = null);

    private static Fields Rank(Scene s, string best = "100.00", string coin = "10", string total = "50.00") =>
        s.Client.RankFields(s.Player, best, coin, total, "Refusal" + s.Player.Uid[..5]);

    private static Task<Reply> Seeded(Scene s, Fields fields) => s.Client.SendSeededAsync(fields, s.Player.Seed);

    private static Task<Reply> RawRank(Scene s, Func<string, string> edit, string? contentType = "application/json")
    {
        var body = edit(Rank(s).ToJson());
        return s.Client.PostAsync(body, s.Client.SeededHash(body, s.Player.Seed), contentType);
    }

    private static Task<Reply> RankWith(Scene s, string best, string coin, string total) => Seeded(s, Rank(s, best, coin, total));

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The content type.
        ["text/plain body"] = new(415, s => RawRank(s, b => b, "text/plain"), "content type"),
        ["form body"] = new(415, s => RawRank(s, b => b, "application/x-www-form-urlencoded"), "content type"),
        ["no content type"] = new(415, s => RawRank(s, b => b, null), "content type"),
        ["JSON in another charset"] = new(415, s => RawRank(s, b => b, "application/json; charset=iso-8859-1"), "content type"),

        // The shape of the body.
        ["empty body"] = new(400, s => RawRank(s, _ => ""), "empty"),
        ["malformed JSON"] = new(400, s => RawRank(s, b => b[..(b.Length / 2)]), "malformed"),
        ["an array, not an object"] = new(400, s => RawRank(s, b => "[" + b + "]"), "JSON object"),
        ["duplicate member"] = new(400, s => RawRank(s, b => b.Insert(1, "\"mode\":\"RANK\",")), "duplicate member"),
        ["unknown member"] = new(400, s => RawRank(s, b => b.Insert(1, "\"admin\":\"1\",")), "unknown member"),
        ["member names differ in case"] = new(400, s => RawRank(s, b => b.Replace("\"mode\"", "\"Mode\"")), "unknown member"),
        ["number where a string belongs"] = new(400, s => RawRank(s, b => Regex.Replace(b, "\"coin\":\"[^\"]*\"", "\"coin\":10")), "must be a string"),
        ["null where a string belongs"] = new(400, s => RawRank(s, b => b.Replace("\"check\":\"\"", "\"check\":null")), "must be a string"),
        ["nested too deep"] = new(400, s => RawRank(s, b => b.Replace("\"check\":\"\"", "\"check\":" + new string('[', 200) + new string(']', 200))), "must be a string"),
        ["trailing content"] = new(400, s => RawRank(s, b => b + "{}"), "malformed"),
        ["trailing comma"] = new(400, s => RawRank(s, b => b[..^1] + ",}"), "malformed"),
        ["comment in the body"] = new(400, s => RawRank(s, b => "/* x */" + b), "malformed"),
        ["lone surrogate in a string"] = new(400, s => RawRank(s, b => b.Replace("\"check\":\"\"", "\"check\":\"\\ud800\"")), "malformed"),
        ["invalid UTF-8 in a string"] = new(400, s =>
        {
            var body = Encoding.UTF8.GetBytes(Rank(s).ToJson().Replace("\"check\":\"\"", "\"check\":\"#\""));
            body[Array.IndexOf(body, (byte)'#')] = 0xFF;
            return s.Client.PostBytesAsync(body, ProtocolClient.Md5("x"));
        }, "malformed"),
        ["unknown mode"] = new(400, s => Seeded(s, Rank(s) with { mode = "SCORE" }), "unknown mode"),
        ["mode in lower case"] = new(400, s => Seeded(s, Rank(s) with { mode = "rank" }), "unknown mode"),
        ["uid in upper case"] = new(400, s => s.Client.SeedAsync(s.Player.Uid.ToUpperInvariant()), "uid"),
        ["uid one character short"] = new(400, s => s.Client.SeedAsync(s.Player.Uid[..31]), "uid"),
        ["uid with a non-hex letter"] = new(400, s => s.Client.SeedAsync("g" + s.Player.Uid[1..]), "uid"),

        // Sizes.
        // The server answers before it reads the body; without waiting for "100 Continue" the client may still be
        // writing when the connection closes, and sees a broken pipe instead of the answer.
        ["body over 64 KiB"] = new(413, s =>
        {
            var body = (Rank(s) with { check = new string('a', 70 * 1024) }).ToJson();
            return s.Client.PostAsync(body, s.Client.SeededHash(body, s.Player.Seed), extraHeaders: [("Expect", "100-continue")]);
        }, "over"),
        ["game data report over its bound"] = new(413, s => s.Client.DebugAsync(s.Player, new string('d', 40 * 1024)), "over"),

        // Enciphered fields that do not decipher: the one refusal, whatever went wrong.
        ["score enciphered under another seed"] = new(200, s => Seeded(s, Rank(s) with { score = s.Client.Encrypt("100.00", "another seed 1234") })),
        ["score not Base64"] = new(200, s => Seeded(s, Rank(s) with { score = "not base64!" })),
        ["score ciphertext cut short"] = new(200, s => Seeded(s, Rank(s) with { score = Convert.ToBase64String(new byte[15]) })),
        ["score ciphertext with a flipped last byte"] = new(200, s =>
        {
            var bytes = Convert.FromBase64String(s.Client.Encrypt("100.00", s.Player.Seed));
            bytes[^1] ^= 0x01;
            return Seeded(s, Rank(s) with { score = Convert.ToBase64String(bytes) });
        }),
        ["coin field empty"] = new(200, s => Seeded(s, Rank(s) with { coin = "" })),

        // Values a real game cannot report.
        ["score that is not a number"] = new(200, s => RankWith(s, "abc", "10", "5.00")),
        ["negative score"] = new(200, s => RankWith(s, "-1.00", "10", "0.00")),
        ["score NaN"] = new(200, s => RankWith(s, "NaN", "10", "0.00")),
        ["score Infinity"] = new(200, s => RankWith(s, "Infinity", "10", "0.00")),
        ["score in exponent form"] = new(200, s => RankWith(s, "1e3", "10", "0.00")),
        ["score beyond the bound"] = new(200, s => RankWith(s, "10,000,000.01", "10", "0.00")),
        ["play time above the best score"] = new(200, s => RankWith(s, "10.00", "10", "10.01")),
        ["negative play time"] = new(200, s => RankWith(s, "10.00", "10", "-1.00")),
        ["negative coins"] = new(200, s => RankWith(s, "10.00", "-5", "1.00")),
        ["coins beyond a 32-bit integer"] = new(200, s => RankWith(s, "10.00", "2147483648", "1.00")),
        ["coins with a fraction"] = new(200, s => RankWith(s, "10.00", "1.5", "1.00")),

        // Players the server cannot check.
        ["RANK for an unknown uid"] = new(200, s => s.Client.RankAsync(new Player(s.UnknownUid, s.Player.Seed), "10.00", "1", "1.00")),
        ["RANK without a confirmed seed"] = new(200, s => s.Client.RankAsync(s.Unconfirmed, "10.00", "1", "1.00")),
        ["NICK without a confirmed seed"] = new(200, s => s.Client.NickAsync(s.Unconfirmed, "Pending1234")),
        ["RESEED for an unknown uid"] = new(200, s => s.Client.ReseedAsync(s.UnknownUid, s.Player.Seed)),
        ["RESEED with no seed pending"] = new(200, s => s.Client.ReseedAsync(s.Player.Uid, s.Player.Seed)),
        ["RESEED under a wrong seed"] = new(200, s => s.Client.ReseedAsync(s.Unconfirmed.Uid, s.Player.Seed)),
        ["SEED with a check under a wrong seed"] = new(200, s => s.Client.SendBlockingAsync(
            s.Client.Common("SEED", s.UnknownUid) with { check = s.Client.Encrypt(s.UnknownUid, s.Player.Seed) })),
        ["SEED with an empty check"] = new(200, s => s.Client.SendBlockingAsync(s.Client.Common("SEED", s.UnknownUid))),

        // A SEED that would be handed a seed, but for its digest header: each must fail before any comparison
        // could read past the header, and without a fault of the server.
        ["digest header cut to 10 characters"] = new(200, s => SeedWithHeader(s, h => [h[..10]])),
        ["digest header one character short"] = new(200, s => SeedWithHeader(s, h => [h[..31]])),
        ["digest header one character long"] = new(200, s => SeedWithHeader(s, h => [h + "0"])),
        ["digest header of 64 characters"] = new(200, s => SeedWithHeader(s, h => [h + h])),
        ["digest header empty"] = new(200, s => SeedWithHeader(s, _ => [""])),
        ["no digest header"] = new(200, s => SeedWithHeader(s, _ => [])),
        ["digest header given twice"] = new(200, s => SeedWithHeader(s, h => [h, h])),
        ["digest header in upper case"] = new(200, s => SeedWithHeader(s, h => [h.ToUpperInvariant()])),
        // A non-hex character in place of an "f" gives the same bits if its value is not checked.
        ["digest header with a non-hex character for an f"] = new(200, s => SeedWithHeader(s, h => [ReplaceFirst(h, 'f', 'g')])),
        ["digest header with a blank for an f"] = new(200, s => SeedWithHeader(s, h => [ReplaceFirst(h, 'f', ' ')])),
        ["DEBUG for an unknown uid"] = new(200, s => s.Client.DebugAsync(new Player(s.UnknownUid, ""), "{}")),
    };

    /// A valid SEED for the unknown uid whose digest header is made from the right one. The body is padded
    /// with white space (which the reader allows) until its digest has an "f" and a letter in it.
    private static Task<Reply> SeedWithHeader(Scene s, Func<string, string[]> header)
    {
        var body = s.Client.Common("SEED", s.UnknownUid) with { check = s.Client.Encrypt(s.UnknownUid, s.UnknownUid) };
        var json = body.ToJson();
        while (!ProtocolClient.Md5(json).Contains('f'))
            json += " ";
        var values = header(s.Client.BlockingHash(json));
        return s.Client.PostAsync(json, null, extraHeaders: values.Select(v => ("xx-plane-hash", v)));
    }

    private static string ReplaceFirst(string text, char from, char to)
    {
        var at = text.IndexOf(from);
        return text[..at] + to + text[(at + 1)..];
    }

    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreKinds.All)
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public async Task Refused_and_nothing_changes(string store, string caseName)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var scene = await SetUpAsync(client);
        var before = await StoreSnapshot.TakeAsync(server, scene.Player.Uid, scene.Unconfirmed.Uid, scene.UnknownUid);

        var expected = Cases[caseName];
        var reply = await expected.Send(scene);

        Assert.Equal(expected.Status, (int)reply.Status);
        if (expected.Status == 200)
        {
            Assert.Equal(UniformRefusal, reply.Body);
            Assert.Equal(UniformRefusal.Length, reply.Message.Content.Headers.ContentLength);
        }
        else
        {
            Assert.Contains(expected.Reason!, reply.Member("errorMsg"));
        }
        Assert.Equal(before, await StoreSnapshot.TakeAsync(server, scene.Player.Uid, scene.Unconfirmed.Uid, scene.UnknownUid));
    }

    public static async Task<Scene> SetUpAsync(ProtocolClient client)
    {
        var player = await client.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.RankAsync(player, "500.00", "300", "400.00", "Scene" + player.Uid[..8])).Status);
        Assert.Equal("{}", (await client.DebugAsync(player, "{\"hpHeartCnt\": 3}")).Body);
        var unconfirmedUid = ProtocolClient.NewUid();
        var pending = (await client.SeedAsync(unconfirmedUid)).Member("seed")!;
        return new Scene(client, player, new Player(unconfirmedUid, pending), ProtocolClient.NewUid());
    }
}
