/*
 * Fills a BenchmarkDotNet summary column with the 99th percentile from each case's result
 * statistics; both value overloads end in the one taking a style, which does the work.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Dodgewing.Bench;

/// <summary>The 99th percentile of the measured iterations (each the mean of its steps).</summary>
internal sealed class P99Column : IColumn
{
    public string Id => nameof(P99Column);
    public string ColumnName => "P99 of iterations";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the iteration means; the quick mode gives it per single step";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A case with no report or no measured results, as after a failed run, shows NA instead of
        // throwing.
        if (statistics is null)
            return "NA";
        double nanoseconds = statistics.Percentiles.Percentile(99);
        // Statistics are in nanoseconds, so 12,340 shows as 12.3 us; the unit is fixed here,
        // whatever the style asks for.
        return $"{nanoseconds / 1000.0:N1} us";
    }
}
