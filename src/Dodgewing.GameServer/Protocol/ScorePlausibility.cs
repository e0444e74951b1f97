using System.Globalization;

namespace Dodgewing.GameServer.Protocol;

/// What a score report may hold. The best score is the survival time of the best run plus its bonuses,
/// and totalScore is the survival time of that same run alone, so it can never exceed the best; the
/// game keeps coins in a 32-bit signed integer and spends only what it has.
public static class ScorePlausibility
{
    /// About 115 days of survival in one run: far beyond any real run, well inside a double's exact range.
    public const double MaxBestScore = 10_000_000;
    public const long MaxCoin = int.MaxValue;

    public readonly record struct Report(double BestScore, long Coin, double TotalScore);

    /// The deciphered texts as the game writes them ("1,234.50", "120", "75.46"), or null when any of them
    /// is not a number or not a value a real game can report.
    public static Report? Parse(string bestScoreText, string coinText, string totalScoreText)
    {
        if (!TryParseScore(bestScoreText, out var best) || !TryParseScore(totalScoreText, out var total))
            return null;
        if (!long.TryParse(coinText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coin))
            return null;
        if (best > MaxBestScore || total > best || coin < 0 || coin > MaxCoin)
            return null;
        return new Report(best, coin, total);
    }

    /// A score text: digits with an optional decimal point and comma group separators, no sign, no
    /// exponent, finite.
    public static bool TryParseScore(string text, out double value)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value))
            return false;
        return double.IsFinite(value) && value >= 0;
    }

    /// The board's score text, as the game's own timer writes it.
    public static string Format(double score) => score.ToString("N2", CultureInfo.InvariantCulture);
}
