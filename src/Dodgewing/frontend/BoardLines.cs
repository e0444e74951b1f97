using System.Globalization;
using Dodgewing.Client;

namespace Dodgewing.Frontend;

/// <summary>What one line of the board is: a ranked row, the player's own row, or the gap between the top rows and
/// the rows around the player.</summary>
public enum BoardLineKind { Row, Own, Gap }

/// <summary>One line of the board as it will be shown; the texts are the server's, bounded where they are drawn.</summary>
public readonly record struct BoardLine(string? Rank, string? Nick, string? Score, BoardLineKind Kind, RankData? Source = null);

/// <summary>
/// The lines of the two boards of the popup from a "RANK" answer. The top rows are shown as the server sent them;
/// the rows around the player and the period's board are newer members, checked before they are shown: a list that
/// does not hold together gives one line saying so and leaves the rest of the board as it is.
/// </summary>
public static class BoardLines
{
    /// <summary>More rows around the player than this is no answer of a sound server (it sends two on either side).</summary>
    public const int MaxAroundRows = 9;
    public const string AroundRefused = "The players around you could not be shown.";
    public const string NoPeriodBoard = "This server keeps no board of the week.";
    public const string PeriodRefused = "The board of the week could not be shown.";
    public const string EmptyPeriod = "Nobody has set a best in this period yet.";
    /// <summary>The own rank shown when the player holds no place on a board.</summary>
    public const string NoRank = "-";

    /// <summary>The all-time board: the top rows, then (when the player is below them) a gap and the rows around the
    /// player. <paramref name="note"/> is empty, or the one line that says what could not be shown.</summary>
    public static List<BoardLine> AllTime(List<RankData> top, RequestResult reply, int maxRows, out string note)
    {
        ArgumentNullException.ThrowIfNull(top);
        ArgumentNullException.ThrowIfNull(reply);
        note = "";
        int shown = Math.Min(top.Count, maxRows);
        var lines = new List<BoardLine>(shown + MaxAroundRows + 1);
        for (int i = 0; i < shown; i++)
            lines.Add(new BoardLine(top[i]?.rank, top[i]?.userNickname, top[i]?.score, IsOwn(top[i], reply.myRank) ? BoardLineKind.Own : BoardLineKind.Row, top[i]));
        if (reply.aroundData is not { Count: > 0 } around) return lines;

        if (!TryAround(around, reply.myRank, out List<(long Rank, RankData Row)> checkedRows))
        {
            note = AroundRefused;
            return lines;
        }
        // Rows the top already shows are not repeated; the gap stands only where ranks are missing between them.
        long lastTop = shown > 0 && TryRank(top[shown - 1]?.rank, out long last) ? last : 0;
        bool first = true;
        foreach ((long rank, RankData row) in checkedRows)
        {
            if (rank <= lastTop) continue;
            if (first && rank > lastTop + 1) lines.Add(new BoardLine("", "\u00b7 \u00b7 \u00b7", "", BoardLineKind.Gap));
            first = false;
            lines.Add(new BoardLine(row.rank, row.userNickname, row.score, IsOwn(row, reply.myRank) ? BoardLineKind.Own : BoardLineKind.Row, row));
        }
        return lines;
    }

    /// <summary>The period's board, or no lines and a note when the server keeps none or sent one that does not hold.</summary>
    public static List<BoardLine> Period(RequestResult reply, int maxRows, out string note)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var lines = new List<BoardLine>();
        if (reply.periodName is null && reply.periodData is null)
        {
            note = NoPeriodBoard;
            return lines;
        }
        if (PeriodTitle(reply.periodName) is null || reply.periodData is null)
        {
            note = PeriodRefused;
            return lines;
        }
        List<RankData> rows = reply.periodData;
        int shown = Math.Min(rows.Count, maxRows);
        for (int i = 0; i < shown; i++)
            lines.Add(new BoardLine(rows[i]?.rank, rows[i]?.userNickname, rows[i]?.score, IsOwn(rows[i], reply.periodRank) ? BoardLineKind.Own : BoardLineKind.Row, rows[i]));
        note = shown == 0 ? EmptyPeriod : "";
        return lines;
    }

    /// <summary>The tab's title for a period's name: "This week" for "2027-W01", "This month" for "2027-01", "Today"
    /// for "2027-01-04"; null for a text that names no period.</summary>
    public static string? PeriodTitle(string? name)
    {
        if (name is null) return null;
        if (name.Length == 8 && name[4] == '-' && name[5] == 'W' && Digits(name, 0, 4) && Digits(name, 6, 2)) return "This week";
        if (name.Length == 7 && name[4] == '-' && Digits(name, 0, 4) && Digits(name, 5, 2)) return "This month";
        if (name.Length == 10 && name[4] == '-' && name[7] == '-' && Digits(name, 0, 4) && Digits(name, 5, 2) && Digits(name, 8, 2)) return "Today";
        return null;
    }

    /// <summary>The own rank as shown on a board: the server's text, or <see cref="NoRank"/> for no place ("0" or none).</summary>
    public static string OwnRank(string? rank) => string.IsNullOrEmpty(rank) || rank == "0" ? NoRank : rank;

    /// <summary>The rows around the player hold together when they are few, each rank a whole number, the ranks
    /// consecutive and rising, and one of them the player's own.</summary>
    private static bool TryAround(List<RankData> around, string? myRank, out List<(long Rank, RankData Row)> rows)
    {
        rows = new List<(long, RankData)>(Math.Min(around.Count, MaxAroundRows));
        if (around.Count > MaxAroundRows || !TryRank(myRank, out long mine)) return false;
        bool hasOwn = false;
        for (int i = 0; i < around.Count; i++)
        {
            // A row that is JSON null has no rank either.
            if (around[i] is not { } row || !TryRank(row.rank, out long rank)) return false;
            if (i > 0 && rank != rows[i - 1].Rank + 1) return false;
            hasOwn |= rank == mine;
            rows.Add((rank, row));
        }
        return hasOwn;
    }

    private static bool IsOwn(RankData? row, string? myRank) =>
        row is not null && TryRank(myRank, out long mine) && TryRank(row.rank, out long rank) && rank == mine;

    private static bool TryRank(string? text, out long rank)
    {
        rank = 0;
        return text is { Length: > 0 and <= 12 } && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out rank) && rank > 0;
    }

    private static bool Digits(string text, int start, int count)
    {
        for (int i = start; i < start + count; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }
}
