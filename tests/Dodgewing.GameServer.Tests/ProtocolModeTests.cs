/*
 * Runs the SEED, RESEED, RANK, NICK and DEBUG exchanges against a pooled server, once for each
 * store kind. Most tests check two sides: the reply the client reads, and what the store or the
 * report list holds afterwards. Other tests report to the same server, so each test makes its own
 * uid, and the ranking tests pick scores that keep clear of the others.
 */
using System.Net;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Each mode's answer as the game reads it, through a client written from the game's side.
[Collection(ServerCollection.Name)]
public sealed class ProtocolModeTests(ServerPool pool)
{
    /// <summary>
    /// Follows a seed through its two states: SEED writes it as PendingSeed, and RESEED moves it to
    /// Seed and clears the pending one. Only the confirmed seed is good for NICK, so a client that
    /// loses the answer to SEED can still use its old one.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Seed_exchange_hands_out_a_random_seed_and_confirms_it(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var uid = ProtocolClient.NewUid();

        var seed = await client.SeedAsync(uid);
        Assert.Equal(HttpStatusCode.OK, seed.Status);
        Assert.Equal(["seed"], seed.MemberNames);
        var s = seed.Member("seed")!;
        Assert.Matches("^[0-9a-f]{32}$", s);
        Assert.Equal(s, (await server.Store.GetPlayerAsync(uid, default))!.PendingSeed);

        var confirm = await client.ReseedAsync(uid, s);
        Assert.Equal("""{"seed":"OK"}""", confirm.Body);
        var player = await server.Store.GetPlayerAsync(uid, default);
        Assert.Equal(s, player!.Seed);
        Assert.Null(player.PendingSeed);

        // A second exchange gives another seed; the confirmed one keeps working until the new one is confirmed.
        var again = (await client.SeedAsync(uid)).Member("seed")!;
        Assert.NotEqual(s, again);
        // At this point the new seed is pending and the old one confirmed, so a request under the
        // old seed must still pass.
        Assert.Equal("Keeper" + uid[..4], (await client.NickAsync(new Player(uid, s), "Keeper" + uid[..4])).Member("userNickname"));
        Assert.Equal("OK", (await client.ReseedAsync(uid, again)).Member("seed"));
        // The same nickname is sent under the old seed and then under the new one, so the refusal
        // can only come from the replaced seed, not from the name.
        Assert.Equal("corruptedUser", (await client.NickAsync(new Player(uid, s), "Later" + uid[..4])).Member("errorMsg"));
        Assert.Null((await client.NickAsync(new Player(uid, again), "Later" + uid[..4])).Member("errorMsg"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Rank_reports_keep_the_best_and_answer_the_board(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var nickname = "Rk" + player.Uid[..10];

        // Above every score the other tests report, so the player is on the board.
        var best = 9_000_000 + Random.Shared.Next(900_000) + 0.5;
        // N2 writes thousands separators and two decimals, such as 9,123,456.50, which is also the
        // form the board must give back.
        var bestText = best.ToString("N2", System.Globalization.CultureInfo.InvariantCulture);
        var first = await client.RankAsync(player, bestText, "120", "1,000.25", nickname);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The Parts' members first; the week's board follows as members older games ignore.
        Assert.Equal(["myRank", "rankData", "periodName", "periodRank", "periodData"], first.MemberNames);
        var rank = long.Parse(first.Member("myRank")!);
        Assert.Equal(rank, await server.Store.GetRankAsync(player.Uid, default));
        var rows = first.Json.GetProperty("rankData").EnumerateArray().ToList();
        Assert.InRange(rows.Count, 1, 50);
        // Ranks are strings and must run from "1" to the row count without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString()), rows.Select(r => r.GetProperty("rank").GetString()));
        foreach (var row in rows)
            Assert.Equal(["rank", "userNickname", "score"], row.EnumerateObject().Select(p => p.Name));
        // Guards the index on the next line: rank 1 is rows[0] and rank 50 is rows[49], so a
        // player below the top rows fails here rather than with an index error.
        Assert.InRange(rank, 1, 50);
        var mine = rows[(int)rank - 1];
        Assert.Equal(nickname, mine.GetProperty("userNickname").GetString());
        Assert.Matches(@"^9,\d{3},\d{3}\.50$", mine.GetProperty("score").GetString());
        Assert.Equal(bestText, mine.GetProperty("score").GetString());

        // A lower best never lowers the stored one; coins and play time follow the latest report.
        var lower = await client.RankAsync(player, "10.00", "7", "9.00", nickname);
        Assert.Equal(HttpStatusCode.OK, lower.Status);
        var stored = await server.Store.GetPlayerAsync(player.Uid, default);
        Assert.Equal(best, stored!.BestScore);
        Assert.Equal(7, stored.Coin);
        Assert.Equal(9.00, stored.TotalScore);
        Assert.Equal(rank, long.Parse(lower.Member("myRank")!));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Equal_scores_rank_by_who_reached_them_first(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var early = await client.RegisterAsync();
        var late = await client.RegisterAsync();
        // A score no other test uses, so the two sit next to each other.
        var score = $"{777_000 + Random.Shared.Next(1000)}.{Random.Shared.Next(10, 99)}";

        // Each report is awaited before the next is sent; sent together, either player could reach
        // the score first and the expected order would be lost.
        var earlyRank = long.Parse((await client.RankAsync(early, score, "1", "1.00")).Member("myRank")!);
        var lateRank = long.Parse((await client.RankAsync(late, score, "1", "1.00")).Member("myRank")!);
        Assert.Equal(earlyRank + 1, lateRank);
        // Reporting the same best again does not make the early player lose its place.
        Assert.Equal(earlyRank, long.Parse((await client.RankAsync(early, score, "2", "1.00")).Member("myRank")!));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Nick_keeps_the_nickname_and_answers_it(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        // The prefix and ten uid characters make a 12-character name that differs from run to run,
        // so a name kept from an earlier test does not get in the way.
        var nickname = "Nk" + player.Uid[..10];

        var reply = await client.NickAsync(player, nickname);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["userNickname"], reply.MemberNames);
        Assert.Equal(nickname, reply.Member("userNickname"));
        Assert.Equal(nickname, (await server.Store.GetPlayerAsync(player.Uid, default))!.Nickname);

        // The player's own nickname in another case is still the player's.
        Assert.Equal(nickname.ToUpperInvariant(), (await client.NickAsync(player, nickname.ToUpperInvariant())).Member("userNickname"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Debug_stores_the_report_and_answers_an_empty_object(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        // The line breaks and indentation are there on purpose: the comparison with the stored
        // report is exact, so parsing and rewriting the JSON would fail it.
        var document = "{\n  \"XrequestUrl\": \"abc==\",\n  \"hpHeartCnt\": 3,\n  \"userNickName\": \"P1234\"\n}";

        var reply = await client.DebugAsync(player, document);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("{}", reply.Body);
        Assert.Equal([document], await server.ReportsAsync(player.Uid));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Answers_are_compact_utf8_json(string store)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var reply = await client.SeedAsync(ProtocolClient.NewUid());
        Assert.Equal("application/json", reply.Message.Content.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", reply.Message.Content.Headers.ContentType.CharSet);
        // The only value in this reply is a hex seed, so a blank or line break could come only
        // from the JSON formatting.
        Assert.DoesNotContain(' ', reply.Body);
        Assert.DoesNotContain('\n', reply.Body);
    }
}
