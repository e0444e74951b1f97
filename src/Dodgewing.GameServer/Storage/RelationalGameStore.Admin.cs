using System.Globalization;

namespace Dodgewing.GameServer.Storage;

/// One row of the board as an operator sees it: with the uid, which the game's own board never shows.
public sealed record BoardRow(long Rank, string Uid, string Nickname, double Score, long Coin, double TotalScore);

/// One player with everything an operator decides on. Rank 0: never reported a score.
public sealed record PlayerStanding(PlayerRecord Player, long Rank, DateTimeOffset? RemovedAt, long Reports);

/// One stored game data report.
public sealed record StoredReport(long Id, string Uid, DateTimeOffset At, string Document);

public enum RemovalOutcome { Changed, Unchanged, UnknownPlayer }

/// What the operators' command line does with a store; never reachable over the network.
public interface IGameStoreAdmin
{
    Task<IReadOnlyList<BoardRow>> GetBoardAsync(int count, CancellationToken ct);
    Task<PlayerStanding?> GetStandingAsync(string uid, CancellationToken ct);
    /// Takes a player off the board (removed) or puts it back; the row and its scores are kept either way.
    Task<RemovalOutcome> SetRemovedAsync(string uid, bool removed, DateTimeOffset at, CancellationToken ct);
    /// Newest first; since and uid are optional filters.
    Task<IReadOnlyList<StoredReport>> GetReportsAsync(DateTimeOffset? since, string? uid, int limit, CancellationToken ct);
}

public abstract partial class RelationalGameStore
{
    public async Task<IReadOnlyList<BoardRow>> GetBoardAsync(int count, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var rows = new List<BoardRow>(Math.Min(count, 1000));
        await using var session = await OpenAsync(ct);
        var cmd = session.Command(
            $"SELECT uid, nickname, best_cents, coin, total_score FROM players WHERE {RankBuckets.OnBoard} ORDER BY best_cents DESC, seq ASC LIMIT @count",
            ("count", (long)count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new BoardRow(rows.Count + 1, reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1),
                RankBuckets.FromCents(reader.GetInt64(2)), reader.GetInt64(3), reader.GetDouble(4)));
        return rows;
    }

    public async Task<PlayerStanding?> GetStandingAsync(string uid, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        if (await GetPlayerAsync(uid, ct) is not { } player)
            return null;
        await using var session = await OpenAsync(ct);
        var removedMs = await session.Command("SELECT removed_ms FROM players WHERE uid = @uid", ("uid", uid)).ExecuteScalarAsync(ct);
        var reports = await session.Command("SELECT COUNT(*) FROM reports WHERE uid = @uid", ("uid", uid)).ExecuteScalarAsync(ct);
        var rank = await GetRankAsync(uid, ct);
        return new PlayerStanding(player, rank,
            removedMs is null or DBNull ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(removedMs, CultureInfo.InvariantCulture)),
            Convert.ToInt64(reports, CultureInfo.InvariantCulture));
    }

    public Task<RemovalOutcome> SetRemovedAsync(string uid, bool removed, DateTimeOffset at, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        return WriteAsync(async session =>
        {
            // The player row first, then its buckets in (level, bucket) order: the same lock order as a report.
            var (found, cents, seq, wasRemoved) = await ReadStandingAsync(session, uid, ct);
            if (!found)
                return RemovalOutcome.UnknownPlayer;
            if (wasRemoved == removed)
                return RemovalOutcome.Unchanged;
            var mark = removed
                ? session.Command("UPDATE players SET removed_ms = @at WHERE uid = @uid", ("at", at.ToUnixTimeMilliseconds()), ("uid", uid))
                : session.Command("UPDATE players SET removed_ms = NULL WHERE uid = @uid", ("uid", uid));
            await mark.ExecuteNonQueryAsync(ct);
            if (seq > 0)
                await ApplyBucketChangesAsync(session, RankBuckets.Entry(cents, removed ? -1 : 1), ct);
            // The proved board follows the same rule: a removed player counts for nobody's rank there either.
            if (await ReadProvedAsync(session, uid, ct) is { Seq: > 0 } proved)
                await ApplyBucketChangesAsync(session, RankBuckets.Proved, RankBuckets.Entry(proved.Cents, removed ? -1 : 1), ct);
            return RemovalOutcome.Changed;
        }, ct);
    }

    public async Task<IReadOnlyList<StoredReport>> GetReportsAsync(DateTimeOffset? since, string? uid, int limit, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        if (uid is not null)
            CheckText(uid, nameof(uid));
        // Only the filters given become part of the statement, each a fixed fragment with its value as a parameter.
        var where = (since, uid) switch
        {
            (null, null) => "",
            (not null, null) => " WHERE at_ms >= @since",
            (null, not null) => " WHERE uid = @uid",
            _ => " WHERE at_ms >= @since AND uid = @uid",
        };
        var parameters = new List<(string, object?)> { ("limit", (long)limit) };
        if (since is not null) parameters.Add(("since", since.Value.ToUnixTimeMilliseconds()));
        if (uid is not null) parameters.Add(("uid", uid));
        var reports = new List<StoredReport>(Math.Min(limit, 1000));
        await using var session = await OpenAsync(ct);
        var cmd = session.Command($"SELECT id, uid, at_ms, document FROM reports{where} ORDER BY at_ms DESC, id DESC LIMIT @limit", [.. parameters]);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            reports.Add(new StoredReport(reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetString(3)));
        return reports;
    }
}
