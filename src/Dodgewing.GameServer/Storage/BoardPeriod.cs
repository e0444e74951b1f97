using System.Globalization;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// The length of the short board's period and the names of its periods, all in UTC: "week" (Monday 00:00 to the next
/// Monday, named by its ISO week, "2027-W01"), "month" ("2027-01") or "day" ("2027-01-04"). A period's name is the key
/// its rows are kept under, so old periods stay listable by name after the next one began.
/// </summary>
public sealed class BoardPeriod
{
    public const string Week = "week";
    public const string Month = "month";
    public const string Day = "day";
    public static readonly string[] Kinds = [Week, Month, Day];

    /// The longest period name any kind makes ("2027-W01" and "2027-01-04" are shorter).
    public const int MaxNameLength = 10;

    private BoardPeriod(string kind) => Kind = kind;

    public string Kind { get; }

    public static BoardPeriod Default { get; } = new(Week);

    /// The kind named by an operator's setting, or null when it names none.
    public static BoardPeriod? FromKind(string? kind)
    {
        var text = kind?.Trim().ToLowerInvariant();
        return text is Week or Month or Day ? new BoardPeriod(text) : null;
    }

    /// The name of the period that holds a moment.
    public string NameOf(DateTimeOffset at)
    {
        var day = at.UtcDateTime.Date;
        return Kind switch
        {
            Week => string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(day):D4}-W{ISOWeek.GetWeekOfYear(day):D2}"),
            Month => day.ToString("yyyy-MM", CultureInfo.InvariantCulture),
            _ => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        };
    }

    /// Whether a text is the name of a period of any kind, as this server writes them (the operator lists old periods
    /// by name, whatever the period is now). A period name that is not one is refused rather than read as an empty board.
    public static bool IsPeriodName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxNameLength)
            return false;
        var invariant = CultureInfo.InvariantCulture;
        if (text.Length == 8 && text[4] == '-' && text[5] == 'W')
        {
            // The week's digits exactly, and a week the year has (52 or 53 weeks).
            if (!AllDigits(text.AsSpan(0, 4)) || !AllDigits(text.AsSpan(6, 2)))
                return false;
            var year = int.Parse(text.AsSpan(0, 4), invariant);
            var week = int.Parse(text.AsSpan(6, 2), invariant);
            return year >= 1 && week >= 1 && week <= ISOWeek.GetWeeksInYear(year);
        }
        return (text.Length == 7 && DateTime.TryParseExact(text, "yyyy-MM", invariant, DateTimeStyles.None, out _))
            || (text.Length == 10 && DateTime.TryParseExact(text, "yyyy-MM-dd", invariant, DateTimeStyles.None, out _));
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
