using System.Net;
using System.Text;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Nicknames are the players' own text: kept and answered exactly as sent, and never interpreted.
[Collection(ServerCollection.Name)]
public sealed class NicknameTests(ServerPool pool)
{
    public static TheoryData<string, string> Kept()
    {
        string[] nicknames =
        [
            "a' OR '1'='1",             // SQL
            "x'); DROP TABLE",          // SQL
            "Bob\"; --\\",              // quotes and backslash
            "<script>x</b>",            // markup
            "&lt;&amp;\u00a0x1",        // entities and a no-break space
            "%s%n%x{0}1",               // format strings
            "Zo\u00eb \u00dcn\u00efc\u00f8d",  // Latin letters beyond ASCII
            "\U0001F600\U0001F680 ab1",  // astral characters (two UTF-16 units each)
            "a\u202Eevil1",             // right-to-left override
            "e\u0301e\u0301e\u0301x1",  // combining marks
            "a\u200Db\u200Dc\u200B1",   // zero-width joiner and space
            "\uFF26\uFF35\uFF2C\uFF2C1", // full-width letters
            "\u0645\u0631\u062d\u0628\u0627 7", // Arabic
            "  x    ",                  // blanks are kept, not trimmed
        ];
        var data = new TheoryData<string, string>();
        foreach (var store in StoreKinds.All)
            foreach (var nickname in nicknames)
                data.Add(store, nickname);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kept))]
    public async Task Metacharacters_are_stored_and_answered_byte_for_byte(string store, string nickname)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        // Made unique per run (the last characters), so that earlier runs on the same store do not take it.
        var unique = nickname.Length <= 12 ? nickname + player.Uid[..(15 - nickname.Length)] : nickname;
        var expected = Encoding.UTF8.GetBytes(unique);

        var reply = await client.NickAsync(player, unique);
        Assert.Null(reply.Member("errorMsg"));
        Assert.Equal(expected, Encoding.UTF8.GetBytes(reply.Member("userNickname")!));
        Assert.Equal(expected, Encoding.UTF8.GetBytes((await server.Store.GetPlayerAsync(player.Uid, default))!.Nickname!));

        // On the board too: a score above everything the other tests report puts the player on it.
        var rank = await client.RankAsync(player, $"{5_000_000 + Random.Shared.Next(1_000_000)}.00", "1", "1.00", unique);
        var row = rank.Json.GetProperty("rankData").EnumerateArray()
            .Single(r => r.GetProperty("rank").GetString() == rank.Member("myRank"));
        Assert.Equal(expected, Encoding.UTF8.GetBytes(row.GetProperty("userNickname").GetString()!));
    }

    public static TheoryData<string, string, string> Refused()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var store in StoreKinds.All)
        {
            data.Add(store, "abcd", "5 to 15");
            data.Add(store, "abcdefghijklmnop", "5 to 15");
            data.Add(store, "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", "5 to 15"); // 16 units
            data.Add(store, "!!!!!", "letter");
            data.Add(store, "\u00e9\u00e9\u00e9\u00e9\u00e9", "letter");
            data.Add(store, "abc\u0001de", "control");
            data.Add(store, "abc\nde", "control");
            data.Add(store, "abc\u007fde", "control");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_nickname_against_the_rules_is_refused_and_the_old_one_kept(string store, string nickname, string reason)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var old = "Old" + player.Uid[..10];
        await client.NickAsync(player, old);

        var reply = await client.NickAsync(player, nickname);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["errorMsg"], reply.MemberNames);
        Assert.Contains(reason, reply.Member("errorMsg"));
        Assert.Equal(old, (await server.Store.GetPlayerAsync(player.Uid, default))!.Nickname);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_nickname_held_by_another_player_in_any_case_is_taken(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var holder = await client.RegisterAsync();
        var other = await client.RegisterAsync();
        var nickname = "Held" + holder.Uid[..8];
        Assert.Equal(nickname, (await client.NickAsync(holder, nickname)).Member("userNickname"));
        await client.NickAsync(other, "Mine" + other.Uid[..8]);

        foreach (var attempt in new[] { nickname, nickname.ToUpperInvariant(), nickname.ToLowerInvariant() })
        {
            var reply = await client.NickAsync(other, attempt);
            Assert.Equal("""{"errorMsg":"Nickname already taken"}""", reply.Body);
        }
        Assert.Equal("Mine" + other.Uid[..8], (await server.Store.GetPlayerAsync(other.Uid, default))!.Nickname);

        // A score report carrying a taken nickname still counts; the nickname stays the holder's.
        var rank = await client.RankAsync(other, "1.00", "1", "1.00", nickname.ToUpperInvariant());
        Assert.Null(rank.Member("errorMsg"));
        Assert.Equal("Mine" + other.Uid[..8], (await server.Store.GetPlayerAsync(other.Uid, default))!.Nickname);
    }
}
