using System.Globalization;

namespace Dodgewing.GameServer.Storage;

/// The short board of one period: its name, the player's place on it (0: no new best in the period) and its top rows.
public sealed record PeriodBoard(string Name, long Rank, IReadOnlyList<MarkedRankRow> Rows);

public abstract partial class RelationalGameStore
{
    /// <summary>
    /// Every new best is also kept under the period it was reached in, with the tie-break sequence it took on the
    /// all-time board, so a period's board ranks by the same rule. Rows of past periods stay for the operators.
    /// The column types read the same in SQLite and PostgreSQL.
    /// </summary>
    protected const string PeriodSchema = """
        CREATE TABLE IF NOT EXISTS period_best (
            period text NOT NULL,
            uid text NOT NULL,
            best_cents bigint NOT NULL,
            seq bigint NOT NULL,
            PRIMARY KEY (period, uid));
        CREATE INDEX IF NOT EXISTS period_by_rank ON period_best (period, best_cents DESC, seq);
        """;

    /// Inside a report that raised the player's best: the period's row follows it (a raise is always above what the
    /// period holds, so the row is replaced).
    private Task RecordPeriodBestAsync(StoreSession session, string uid, long cents, long seq, CancellationToken ct)
    {
        var period = Options.Period.NameOf(Options.Clock.GetUtcNow());
        return session.Command(
            "INSERT INTO period_best (period, uid, best_cents, seq) VALUES (@period, @uid, @cents, @seq) " +
            "ON CONFLICT (period, uid) DO UPDATE SET best_cents = excluded.best_cents, seq = excluded.seq " +
            "WHERE excluded.best_cents > period_best.best_cents",
            ("period", period), ("uid", uid), ("cents", cents), ("seq", seq)).ExecuteNonQueryAsync(ct);
    }

    // The nearest rows on each side of (@c, @s) in board order, for a board of the given score and tie-break columns
    // (each with its rank index). Each part is a range of that index read from its near end, so the cost is the few
    // rows taken whatever the number of players (no OR across the two columns, which would turn the range into a
    // walk of the index).
    private static string AroundSql(string cents, string seq, string proved)
    {
        var onBoard = $"{seq} > 0 AND removed_ms IS NULL";
        var columns = $"nickname, {cents}, {seq}, {proved} AS proved";
        return $"SELECT nickname, {cents}, {seq}, proved, side FROM (" +
            $" SELECT * FROM (SELECT {columns}, -1 AS side FROM players WHERE {onBoard} AND {cents} = @c AND {seq} < @s ORDER BY {cents} DESC, {seq} DESC LIMIT @n) AS tied_above" +
            $" UNION ALL SELECT * FROM (SELECT {columns}, -1 AS side FROM players WHERE {onBoard} AND {cents} > @c ORDER BY {cents} ASC, {seq} DESC LIMIT @n) AS above" +
            $" UNION ALL SELECT * FROM (SELECT {columns}, 1 AS side FROM players WHERE {onBoard} AND {cents} = @c AND {seq} > @s ORDER BY {cents} DESC, {seq} ASC LIMIT @n) AS tied_below" +
            $" UNION ALL SELECT * FROM (SELECT {columns}, 1 AS side FROM players WHERE {onBoard} AND {cents} < @c ORDER BY {cents} DESC, {seq} ASC LIMIT @n) AS below" +
            ") AS near";
    }

    // On the reported board a row is marked when one of its player's proofs proves that very score, as on the top
    // rows; on the proved board every row is.
    private const string ReportedProvedSql =
        $"CASE WHEN EXISTS (SELECT 1 FROM proofs f WHERE f.uid = players.uid AND f.score_cents = players.best_cents AND f.verdict = '{ProofVerdicts.Proved}') THEN 1 ELSE 0 END";
    private static readonly string ReportedAroundSql = AroundSql(RankBuckets.Reported.Cents, RankBuckets.Reported.Seq, ReportedProvedSql);
    private static readonly string ProvedAroundSql = AroundSql(RankBuckets.Proved.Cents, RankBuckets.Proved.Seq, "1");

    private readonly record struct NearRow(long Cents, long Seq, string Nickname, bool Proved);

    public async Task<IReadOnlyList<MarkedRankRow>> GetAroundAsync(string uid, long rank, int each, bool provedBoard, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        ArgumentOutOfRangeException.ThrowIfNegative(each);
        if (rank <= 0)
            return [];
        var board = provedBoard ? RankBuckets.Proved : RankBuckets.Reported;
        await using var session = await OpenAsync(ct);
        NearRow me;
        var readMe = provedBoard
            ? $"SELECT {board.Cents}, {board.Seq}, nickname, 1 FROM players WHERE uid = @uid AND {board.Seq} > 0"
            : $"SELECT {board.Cents}, {board.Seq}, nickname, {ReportedProvedSql} FROM players WHERE uid = @uid AND {board.Seq} > 0";
        await using (var reader = await session.Command(readMe, ("uid", uid)).ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
                return [];
            me = new NearRow(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? "" : reader.GetString(2),
                Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture) == 1);
        }

        var above = new List<NearRow>();
        var below = new List<NearRow>();
        var near = session.Command(provedBoard ? ProvedAroundSql : ReportedAroundSql, ("c", me.Cents), ("s", me.Seq), ("n", (long)each));
        await using (var reader = await near.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var row = new NearRow(reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(0) ? "" : reader.GetString(0),
                    Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture) == 1);
                (Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture) < 0 ? above : below).Add(row);
            }
        }
        // Board order: higher score first, then the earlier sequence.
        Comparison<NearRow> boardOrder = (a, b) => a.Cents != b.Cents ? b.Cents.CompareTo(a.Cents) : a.Seq.CompareTo(b.Seq);
        above.Sort(boardOrder);
        below.Sort(boardOrder);
        var nearAbove = above.Count > each ? above.GetRange(above.Count - each, each) : above;
        var nearBelow = below.Count > each ? below.GetRange(0, each) : below;

        var rows = new List<MarkedRankRow>(nearAbove.Count + 1 + nearBelow.Count);
        for (var i = 0; i < nearAbove.Count; i++)
            rows.Add(Marked(rank - nearAbove.Count + i, nearAbove[i]));
        rows.Add(Marked(rank, me));
        // A player taken off the board sees the board as if it stood on it (its own game is answered as usual), so
        // the ranks stay consecutive for the game; nobody else sees this view.
        for (var i = 0; i < nearBelow.Count; i++)
            rows.Add(Marked(rank + 1 + i, nearBelow[i]));
        return rows;

        static MarkedRankRow Marked(long rank, NearRow row) => new(rank, row.Nickname, RankBuckets.FromCents(row.Cents), row.Proved);
    }

    // A period's row is proved when one of its player's proofs proves that very score.
    private const string PeriodProvedSql =
        $"EXISTS (SELECT 1 FROM proofs f WHERE f.uid = o.uid AND f.score_cents = o.best_cents AND f.verdict = '{ProofVerdicts.Proved}')";

    public async Task<PeriodBoard> GetCurrentPeriodBoardAsync(string uid, int count, bool provedOnly, CancellationToken ct)
    {
        CheckText(uid, nameof(uid));
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var period = Options.Period.NameOf(Options.Clock.GetUtcNow());
        // Under the rule that only proved scores rank, the period's board holds only its proved rows, as the all-time one.
        var onBoard = "o.period = @period AND p.removed_ms IS NULL" + (provedOnly ? " AND " + PeriodProvedSql : "");
        var rows = new List<MarkedRankRow>(Math.Min(count, 1000));
        await using var session = await OpenAsync(ct);
        await using (var reader = await session.Command(
            $"SELECT p.nickname, o.best_cents, CASE WHEN {PeriodProvedSql} THEN 1 ELSE 0 END, {WatchableProof("o.uid", "o.best_cents")} " +
            "FROM period_best o JOIN players p ON p.uid = o.uid " +
            $"WHERE {onBoard} ORDER BY o.best_cents DESC, o.seq ASC LIMIT @count",
            ("period", period), ("count", (long)count)).ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                rows.Add(new MarkedRankRow(rows.Count + 1, reader.IsDBNull(0) ? "" : reader.GetString(0), RankBuckets.FromCents(reader.GetInt64(1)),
                    Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) == 1)
                {
                    ProofId = reader.IsDBNull(3) ? 0 : Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture),
                });
        }
        // Counted within the period only: its rows are the players who set a new best in it, a small part of the board.
        var mine = "me.period = @period AND me.uid = @uid" + (provedOnly ? " AND " + PeriodProvedSql.Replace("o.", "me.", StringComparison.Ordinal) : "");
        var rank = await session.Command(
            $"SELECT 1 + (SELECT COUNT(*) FROM period_best o JOIN players p ON p.uid = o.uid WHERE {onBoard} AND o.best_cents > me.best_cents)" +
            $" + (SELECT COUNT(*) FROM period_best o JOIN players p ON p.uid = o.uid WHERE {onBoard} AND o.best_cents = me.best_cents AND o.seq < me.seq)" +
            $" FROM period_best me WHERE {mine}",
            ("period", period), ("uid", uid)).ExecuteScalarAsync(ct);
        return new PeriodBoard(period, rank is null or DBNull ? 0 : Convert.ToInt64(rank, CultureInfo.InvariantCulture), rows);
    }

    public async Task<IReadOnlyList<BoardRow>> GetPeriodBoardAsync(string period, int count, CancellationToken ct)
    {
        if (!BoardPeriod.IsPeriodName(period))
            throw new ArgumentException($"\"{period}\" is not the name of a period.", nameof(period));
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var rows = new List<BoardRow>(Math.Min(count, 1000));
        if (count == 0)
            return rows;
        await using var session = await OpenAsync(ct);
        var cmd = session.Command(
            "SELECT p.uid, p.nickname, o.best_cents, p.coin, p.total_score FROM period_best o JOIN players p ON p.uid = o.uid " +
            "WHERE o.period = @period AND p.removed_ms IS NULL ORDER BY o.best_cents DESC, o.seq ASC LIMIT @count",
            ("period", period), ("count", (long)count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new BoardRow(rows.Count + 1, reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1),
                RankBuckets.FromCents(reader.GetInt64(2)), reader.GetInt64(3), reader.GetDouble(4)));
        return rows;
    }
}
