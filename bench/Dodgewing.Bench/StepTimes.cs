using System.Diagnostics;

namespace Dodgewing.Bench;

/// <summary>Per-step wall times of a run, in microseconds, with the order statistics the goals are written in.</summary>
internal sealed class StepTimes
{
    private readonly double[] _micros;
    private int _count;

    public StepTimes(int capacity) => _micros = new double[capacity];

    public int Count => _count;

    public void Add(long startTimestamp, long endTimestamp) =>
        _micros[_count++] = (endTimestamp - startTimestamp) * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Adds a time already in microseconds.</summary>
    public void AddMicros(double micros) => _micros[_count++] = micros;

    /// <summary>The time of step <paramref name="index"/>, in microseconds.</summary>
    public double At(int index) => _micros[index];

    public double Median => Percentile(50);
    public double P99 => Percentile(99);

    public double Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _micros[i];
            return sum / _count;
        }
    }

    /// <summary>The times of <paramref name="count"/> consecutive steps from <paramref name="start"/> on.</summary>
    public StepTimes Range(int start, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start + count, _count);
        var part = new StepTimes(count);
        _micros.AsSpan(start, count).CopyTo(part._micros);
        part._count = count;
        return part;
    }

    /// <summary>Nearest-rank percentile.</summary>
    public double Percentile(double percent)
    {
        var sorted = _micros.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
