/*
 * Follows a proved run from the board to its replay: players report scores with RANK, checked
 * proofs are inserted straight into the proofs table, and the proof id shown in a board row is
 * sent back in a REPLAY request. The first test walks that path on each store kind, then removes
 * and restores the row's owner; the second sends ids and a seed that must be refused. Both use the
 * same named server settings and make fresh players for each run.
 */
using System.Net;
using System.Security.Cryptography;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Proofs.Support;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>"REPLAY": a proved row names its run, and any player with a confirmed seed fetches that run's replay.</summary>
[Collection(ServerCollection.Name)]
public sealed class WatchReplayTests(ServerPool pool)
{
    public static TheoryData<string> Stores => StoreKinds.All;

    [Theory, MemberData(nameof(Stores))]
    public async Task A_proved_row_names_a_run_that_another_player_fetches_with_its_digest(string store)
    {
        var server = await pool.GetAsync(store, "proofs", ProofScene.Settings);
        using var client = server.CreateProtocolClient();
        var (owner, nick) = await OnBoardAsync(client, "9000001.25");
        // The other planted replays are two bytes long, so an answer taken from the wrong run
        // cannot match these random bytes.
        var replay = RandomNumberGenerator.GetBytes(70_000);
        // An earlier proved run of a lower score and a failed one of the row's score: neither is the row's run.
        await PlantAsync(server, owner.Uid, 12_345, "proved", [1, 2]);
        // The reported 9000001.25 is 900,000,125 in cents, so this run matches the row's score and
        // only its verdict rules it out.
        await PlantAsync(server, owner.Uid, 900_000_125, "check failed", [3, 4]);
        var id = await PlantAsync(server, owner.Uid, 900_000_125, "proved", replay);
        // This player has a score but no planted proof, so its row must leave proofId out
        // altogether.
        var (_, unprovedNick) = await OnBoardAsync(client, "9000000.75");

        var viewer = await client.RegisterAsync();
        var board = await client.RankAsync(viewer, "1.00", "0", "1.00");
        var rows = board.Json.GetProperty("rankData").EnumerateArray().ToList();
        var row = rows.Single(r => r.GetProperty("userNickname").GetString() == nick);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), row.GetProperty("proofId").GetString());
        Assert.False(rows.Single(r => r.GetProperty("userNickname").GetString() == unprovedNick).TryGetProperty("proofId", out _));

        var answer = await ReplayAsync(client, viewer, row.GetProperty("proofId").GetString()!);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(["replay", "replayDigest"], answer.MemberNames);
        Assert.Equal(replay, Convert.FromBase64String(answer.Member("replay")!));
        // The digest covers the raw replay bytes, not their Base64 text, and is written as 64
        // lower-case hex characters.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(replay)), answer.Member("replayDigest"));

        // Taken off the board by an operator: the run is no longer handed out.
        // Through the store, which keeps the board's rank structure in step for the other tests on this server.
        var admin = (IGameStoreAdmin)server.Store;
        await admin.SetRemovedAsync(owner.Uid, true, DateTimeOffset.UtcNow, default);
        Assert.Equal("replayUnknown", (await ReplayAsync(client, viewer, row.GetProperty("proofId").GetString()!)).Member("errorMsg"));
        // The owner goes back on the board before the check, so the integrity result covers both
        // the removal and the return.
        await admin.SetRemovedAsync(owner.Uid, false, DateTimeOffset.UtcNow, default);
        Assert.True(await server.Store.CheckIntegrityAsync(default));
    }

    /// Ids that name no proved run, and ids that are not ids, are answered alike; a failed proof of origin as "RANK".
    [Theory]
    [InlineData("", "replayUnknown")]
    [InlineData("0", "replayUnknown")]
    [InlineData("007", "replayUnknown")]
    [InlineData("-1", "replayUnknown")]
    [InlineData(" 1", "replayUnknown")]
    [InlineData("1e3", "replayUnknown")]
    [InlineData("99999999999999999999", "replayUnknown")]
    [InlineData("failed", "replayUnknown")]
    [InlineData("forged", "corruptedUser")]
    public async Task Refusals(string check, string error)
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "proofs", ProofScene.Settings);
        using var client = server.CreateProtocolClient();
        var viewer = await client.RegisterAsync();
        var owner = await client.RegisterAsync();
        // Both runs share owner, score and bytes: "failed" differs from a run that can be fetched
        // by its verdict alone, and "forged" names such a run and fails only through the seed.
        var failed = await PlantAsync(server, owner.Uid, 100, "check failed", [5, 6, 7]);
        var proved = await PlantAsync(server, owner.Uid, 100, "proved", [5, 6, 7]);
        // Two words stand for ids known only after planting. The rest are sent as written:
        // 99999999999999999999 has 20 digits, beyond the 9223372036854775807 a long can hold.
        var id = check switch
        {
            "failed" => failed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "forged" => proved.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => check,
        };
        var answer = check == "forged"
            ? await client.SendSeededAsync(client.Common("REPLAY", viewer.Uid) with { check = id }, "not the seed")
            : await ReplayAsync(client, viewer, id);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(["errorMsg"], answer.MemberNames);
        Assert.Equal(error, answer.Member("errorMsg"));
    }

    private static Task<Reply> ReplayAsync(ProtocolClient client, Player viewer, string proofId) =>
        client.SendSeededAsync(client.Common("REPLAY", viewer.Uid) with { check = proofId }, viewer.Seed);

    private static async Task<(Player Player, string Nick)> OnBoardAsync(ProtocolClient client, string best)
    {
        var player = await client.RegisterAsync();
        // The nickname must be unique on the board, because the rows are looked up with Single,
        // which throws on a second match.
        var nick = "w" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var rank = await client.RankAsync(player, best, "0", best, nick);
        Assert.Equal(HttpStatusCode.OK, rank.Status);
        return (player, nick);
    }

    /// A checked proof as the workers leave it, planted straight in the store.
    private static async Task<long> PlantAsync(TestServer server, string uid, long cents, string verdict, byte[] replay)
    {
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await server.ExecuteAsync(
            "INSERT INTO proofs (ticket, uid, ticket_seed, issued_ms, received_ms, score_cents, replay, state, verdict, reason) " +
            "VALUES (@ticket, @uid, 1, 0, 0, @cents, @replay, 'done', @verdict, @verdict)",
            ("ticket", ticket), ("uid", uid), ("cents", cents), ("replay", replay), ("verdict", verdict));
        // The insert hands back no id, so the uid's proofs are read again; the highest id is the
        // new row as long as ids grow with each insert.
        var rows = await server.Proofs().GetProofsAsync(uid, 10, default);
        return rows.Max(r => r.Id);
    }
}
