using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Tests.Storage;

/// Two store instances on one database, as two servers behind a balancer, under reports sent at the same time.
public sealed class GameStoreConcurrencyTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Two_instances_under_concurrent_reports_agree_with_each_other_and_with_a_sort(string kind)
    {
        await using var db = await StoreUnderTest.CreateAsync(kind);
        // Instances that start together create the schema once, without failing each other.
        var starting = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => db.OpenStoreAsync(initialize: false)));
        await Task.WhenAll(starting.Select(s => s.InitializeAsync(None)));
        IGameStore[] instances = [db.Store, starting[0]];

        const int players = 40;
        for (var i = 0; i < players; i++)
        {
            await db.Store.SetPendingSeedAsync($"u{i}", "s", None);
            await db.Store.ConfirmSeedAsync($"u{i}", "s", None);
        }

        // Every player sends its reports from both instances at once; many land on the same few scores.
        var sent = new double[players][];
        await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            var random = new Random(i);
            sent[i] = Enumerable.Range(0, 12).Select(_ => random.Next(8) * 25.0 + (random.Next(4) == 0 ? 0.01 : 0)).ToArray();
            await Task.WhenAll(sent[i].Select((score, j) =>
                Task.Run(() => instances[j % 2].ReportScoreAsync($"u{i}", score, j, score, None))));
        }));
        // The same name asked for by many players through both instances goes to exactly one.
        var claims = await Task.WhenAll(Enumerable.Range(0, players).Select(i =>
            Task.Run(() => instances[i % 2].SetNicknameAsync($"u{i}", i % 2 == 0 ? "Contested1" : "CONTESTED1", None))));
        Assert.Single(claims, c => c == NicknameOutcome.Stored);

        var stored = new List<PlayerRecord>();
        for (var i = 0; i < players; i++)
        {
            var player = (await db.Store.GetPlayerAsync($"u{i}", None))!;
            Assert.Equal(sent[i].Max(), player.BestScore);
            stored.Add(player);
        }
        Assert.Equal(players, stored.Select(p => p.BestScoreSequence).Distinct().Count());

        var sorted = stored.OrderByDescending(p => p.BestScore).ThenBy(p => p.BestScoreSequence).ToList();
        foreach (var instance in instances)
        {
            for (var place = 0; place < sorted.Count; place++)
                Assert.Equal(place + 1, await instance.GetRankAsync(sorted[place].Uid, None));
            Assert.Equal(
                sorted.Select((p, place) => new RankRow(place + 1, p.Nickname ?? "", p.BestScore)),
                await instance.GetTopAsync(100, None));
            Assert.True(await instance.CheckIntegrityAsync(None));
        }
    }
}
