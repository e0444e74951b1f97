using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Tests.Support;

/// What the store holds for some players, their ranks, the board and their reports: taken before and
/// after a refused request to show that the refusal changed nothing.
public sealed record StoreSnapshot(string Players, string Board)
{
    public static async Task<StoreSnapshot> TakeAsync(TestServer server, params string[] uids)
    {
        var players = new List<string>();
        foreach (var uid in uids)
        {
            var record = await server.Store.GetPlayerAsync(uid, default);
            var rank = await server.Store.GetRankAsync(uid, default);
            var reports = await server.ReportsAsync(uid);
            players.Add($"{record} rank={rank} reports={reports.Count}");
        }
        var board = await server.Store.GetTopAsync(50, default);
        return new StoreSnapshot(string.Join("\n", players), string.Join("\n", board.Select(r => r.ToString())));
    }
}
