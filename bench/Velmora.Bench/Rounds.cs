namespace Velmora.Bench;

/// <summary>The figures of cases timed in alternating rounds: per round a case's time over the ceiling's.</summary>
public static class Rounds
{
    /// <summary>The median of the rounds' ratios of <paramref name="times"/> to <paramref name="ceiling"/>, and their standard deviation.</summary>
    public static (double Median, double Deviation) Ratio(List<long> times, List<long> ceiling)
    {
        var ratios = times.Zip(ceiling, (t, b) => (double)t / b).ToList();
        double mean = ratios.Average();
        return (Median(ratios), Math.Sqrt(ratios.Sum(r => (r - mean) * (r - mean)) / ratios.Count));
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
