/*
 * Sets how the server load benchmarks are run and turns their measured means into columns of the
 * result table. The columns hold no results of their own: BenchmarkDotNet asks each for a cell's
 * text, and they compute it from the summary, giving "-" where a case has no statistics.
 * ServerBenchConfig attaches the per-request and crypto-ratio columns, while ThroughputColumn is
 * attached by IngestBenchConfig.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.Server;

/// <summary>One iteration is one wrk run; columns add the time per request, requests per second and the ratio to
/// the crypto-only ceiling of the same group.</summary>
public sealed class ServerBenchConfig : ManualConfig
{
    public ServerBenchConfig()
    {
        // A single invocation per iteration keeps one wrk run to one measurement, with the
        // iteration cleanup checking it afterwards; 2 warm-up runs precede the 8 measured ones.
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(8).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new PerRequestColumn(), new CryptoRatioColumn());
    }
}

/// <summary>Time per request and requests per second: the invocation's mean over its fixed number of answers.</summary>
public sealed class PerRequestColumn : IColumn
{
    public string Id => "PerRequest";
    public string ColumnName => "Per request (Requests/s)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "mean time of one request at that many connections (1 / throughput), and requests answered per second";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    /// <summary>
    /// The style is ignored, since the text below already carries its own units and rounding.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (summary[benchmarkCase]?.ResultStatistics is not { } stats) return "-";
        // The mean covers a whole invocation in nanoseconds, so it is divided by the same count
        // that wrk was told to reach. The case must have an int parameter named Connections. At 64
        // connections a mean of 1 s gives 1e9 / 20,000 = 50,000 ns, shown as "50.0 us (20,000)".
        var nanos = stats.Mean / ServerBench.RequestsAt((int)benchmarkCase.Parameters["Connections"]);
        return string.Create(CultureInfo.InvariantCulture, $"{nanos / 1000:F1} us ({1e9 / nanos:N0})");
    }
}

/// <summary>The case's mean over the crypto-only ceiling's of the same parameters, with the spread of the ratio
/// (both standard deviations relative to their means, combined).</summary>
public sealed class CryptoRatioColumn : IColumn
{
    public string Id => "CryptoRatio";
    public string ColumnName => "x crypto";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "time per request over the crypto-only endpoint's in the same run, ± its spread";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // Finds the ceiling with the same store and connection count by comparing the parameters'
        // display text. It is null when CryptoOnly was not among the cases run, for instance under
        // a filter.
        var crypto = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.WorkloadMethod.Name == nameof(ServerBench.CryptoOnly)
            && c.Parameters.DisplayInfo == benchmarkCase.Parameters.DisplayInfo);
        if (crypto is null || summary[benchmarkCase]?.ResultStatistics is not { } mine || summary[crypto]?.ResultStatistics is not { } ceiling)
            return "-";
        // Whole-invocation means can be divided directly, because both cases of a group answer the
        // same number of requests.
        var ratio = mine.Mean / ceiling.Mean;
        // Relative deviations add in quadrature, as for independent measurements. With 1.0 s ±
        // 0.03 over 0.5 s ± 0.02 the ratio is 2 and the spread 2 x sqrt(0.03² + 0.04²) = 0.10,
        // shown as "2.00 ± 0.10".
        var spread = ratio * Math.Sqrt(Math.Pow(mine.StandardDeviation / mine.Mean, 2) + Math.Pow(ceiling.StandardDeviation / ceiling.Mean, 2));
        return string.Create(CultureInfo.InvariantCulture, $"{ratio:F2} ± {spread:F2}");
    }
}

/// <summary>Operations per second (1 / Mean), named for what the benchmark counts.</summary>
public sealed class ThroughputColumn(string unit = "Requests", string legend = "requests answered per second at 64 concurrent clients (1 / Mean)") : IColumn
{
    /// <summary>
    /// Built from the unit, so columns for different units get different ids.
    /// </summary>
    public string Id => unit + "PerSecond";
    public string ColumnName => unit + "/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    /// <summary>
    /// Uses the mean as it is, in nanoseconds per operation, so a benchmark that handles many items
    /// per call must declare OperationsPerInvoke. A mean of 50,000 ns gives "20,000".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics is { } stats
            ? (1e9 / stats.Mean).ToString("N0", CultureInfo.InvariantCulture)
            : "-";
}

