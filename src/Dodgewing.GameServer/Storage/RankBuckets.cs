using System.Text;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// The order-statistic structure kept beside the players table: counts of ranked players per score bucket on
/// several levels, each level grouping 64 buckets of the level below (a 64-ary prefix tree over score cents).
/// Level 0 counts players per exact score. The number of players above a score is the sum, on every level, of
/// the sibling buckets above its own bucket, so a rank reads at most <see cref="Levels"/> x 64 bucket rows plus
/// the players tied on exactly the same score, whatever the number of players above it.
/// </summary>
internal static class RankBuckets
{
    public const int Bits = 6;
    public const int Levels = 7;
    public const int Fanout = 1 << Bits;

    /// Highest storable score in hundredths: the top level then holds at most 64 buckets.
    public const long MaxCents = (1L << (Bits * Levels)) - 1;

    public static long Bucket(long cents, int level) => cents >> (Bits * level);

    /// Scores are kept to the hundredth, the precision of the score texts the game sends.
    public static long ToCents(double score)
    {
        if (!double.IsFinite(score) || score < 0)
            throw new ArgumentOutOfRangeException(nameof(score), score, "A score must be a finite number of seconds, not negative.");
        var cents = Math.Round(score * 100, MidpointRounding.AwayFromZero);
        if (cents > MaxCents)
            throw new ArgumentOutOfRangeException(nameof(score), score, $"A score above {MaxCents / 100} seconds cannot be stored.");
        return (long)cents;
    }

    public static double FromCents(long cents) => cents / 100.0;

    /// The bucket count changes of a player whose best moves from oldCents (null: not ranked yet) to newCents,
    /// in (level, bucket) order so that concurrent writers lock bucket rows in one order and cannot deadlock.
    public static List<(int Level, long Bucket, int Delta)> Changes(long? oldCents, long newCents)
    {
        var changes = new List<(int Level, long Bucket, int Delta)>(Levels * 2);
        for (var level = 0; level < Levels; level++)
        {
            var to = Bucket(newCents, level);
            if (oldCents is null)
            {
                changes.Add((level, to, 1));
                continue;
            }
            var from = Bucket(oldCents.Value, level);
            if (from == to)
                continue;
            changes.Add((level, Math.Min(from, to), from < to ? -1 : 1));
            changes.Add((level, Math.Max(from, to), from < to ? 1 : -1));
        }
        return changes;
    }

    /// The count changes that add (+1) or take away (-1) one player at cents on every level, in (level, bucket) order.
    public static List<(int Level, long Bucket, int Delta)> Entry(long cents, int delta)
    {
        var changes = new List<(int Level, long Bucket, int Delta)>(Levels);
        for (var level = 0; level < Levels; level++)
            changes.Add((level, Bucket(cents, level), delta));
        return changes;
    }

    /// One board kept with its own rank structure: its bucket table and the players' score and tie-break columns.
    /// The reported board ranks every plausible report; the proved board ranks each player's best proved score.
    public sealed record Board(string Table, string Cents, string Seq)
    {
        /// The condition of a player on this board: a score on it, and not taken off by an operator.
        public string OnBoard => $"{Seq} > 0 AND removed_ms IS NULL";

        /// One statement (so one consistent snapshot) that gives the 1-based rank of @uid on this board, or no row
        /// when it is not on it. A player taken off the board gets the place its score would hold among those on it.
        public string RankSql { get; } = BuildRankSql(Table, Cents, Seq);

        /// Rows (level, bucket, n) the bucket table must hold, computed from the players table.
        public string ExpectedBucketsSql { get; } = BuildExpectedBucketsSql(Cents, $"{Seq} > 0 AND removed_ms IS NULL");
    }

    public static readonly Board Reported = new("rank_buckets", "best_cents", "seq");
    public static readonly Board Proved = new("proof_buckets", "proved_cents", "proved_seq");

    /// The condition of a player on the board: a score reported, and not taken off by an operator.
    public const string OnBoard = "seq > 0 AND removed_ms IS NULL";

    /// The reported board's rank of @uid (see <see cref="Board.RankSql"/>).
    public static readonly string RankSql = Reported.RankSql;

    /// Rows (level, bucket, n) the reported board's bucket table must hold.
    public static readonly string ExpectedBucketsSql = Reported.ExpectedBucketsSql;

    private static string BuildRankSql(string table, string cents, string seq)
    {
        var sql = new StringBuilder("SELECT 1");
        for (var level = 0; level < Levels; level++)
        {
            sql.Append($"\n + (SELECT COALESCE(SUM(n), 0) FROM {table} WHERE level = {level} AND bucket > (me.c >> {Bits * level})");
            if (level < Levels - 1)
                sql.Append($" AND bucket < (((me.c >> {Bits * (level + 1)}) + 1) << {Bits})");
            sql.Append(')');
        }
        sql.Append($"\n + (SELECT COUNT(*) FROM players p WHERE p.{cents} = me.c AND p.{seq} > 0 AND p.{seq} < me.s AND p.removed_ms IS NULL)");
        sql.Append($"\nFROM (SELECT {cents} AS c, {seq} AS s FROM players WHERE uid = @uid AND {seq} > 0) AS me");
        return sql.ToString();
    }

    private static string BuildExpectedBucketsSql(string cents, string onBoard)
    {
        var parts = new List<string>();
        for (var level = 0; level < Levels; level++)
            parts.Add($"SELECT {level} AS level, {cents} >> {Bits * level} AS bucket, COUNT(*) AS n FROM players WHERE {onBoard} GROUP BY {cents} >> {Bits * level}");
        return string.Join("\nUNION ALL\n", parts);
    }
}
