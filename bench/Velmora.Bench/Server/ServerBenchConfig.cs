using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.Server;

/// <summary>One iteration is one invocation of a few thousand requests; columns add requests per second and the
/// per-request latency percentiles measured inside the benchmark process.</summary>
public sealed class ServerBenchConfig : ManualConfig
{
    public ServerBenchConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(12).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new ThroughputColumn(), new LatencyColumn(50), new LatencyColumn(99));
    }
}

/// <summary>Operations per second (1 / Mean), named for what the benchmark counts.</summary>
public sealed class ThroughputColumn(string unit = "Requests", string legend = "requests answered per second at 64 concurrent clients (1 / Mean)") : IColumn
{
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

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics is { } stats
            ? (1e9 / stats.Mean).ToString("N0", CultureInfo.InvariantCulture)
            : "-";
}

public sealed class LatencyColumn(int percentile) : IColumn
{
    public string Id => $"Latency{percentile}";
    public string ColumnName => $"p{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{percentile}th percentile of one request's latency, over the last requests of the run";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    // A case without results shows nothing rather than the file of an earlier run.
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics is not null && LatencyRecorder.Load(benchmarkCase.Descriptor.WorkloadMethod.Name, (string)benchmarkCase.Parameters["Store"], percentile)
            is { } ms ? ms.ToString("F2", CultureInfo.InvariantCulture) + " ms" : "-";
}

/// <summary>Keeps the latest request latencies of each benchmark and hands their percentiles to the columns, which
/// run in the host process, through a small file.</summary>
public sealed class LatencyRecorder
{
    private const int Kept = 20_000;
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "velmora-bench-latency");
    private readonly ConcurrentDictionary<string, ConcurrentQueue<double>> _samples = new();

    public void Add(string benchmark, TimeSpan elapsed)
    {
        var queue = _samples.GetOrAdd(benchmark, _ => new ConcurrentQueue<double>());
        queue.Enqueue(elapsed.TotalMilliseconds);
        while (queue.Count > Kept) queue.TryDequeue(out _);
    }

    public void Save(string store)
    {
        Directory.CreateDirectory(Folder);
        foreach (var (benchmark, queue) in _samples)
        {
            var sorted = queue.Order().ToArray();
            var lines = new[] { 50, 99 }.Select(p =>
                $"{p} {sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)].ToString(CultureInfo.InvariantCulture)}");
            File.WriteAllLines(Path.Combine(Folder, $"{benchmark}-{store}.txt"), lines);
        }
    }

    public static double? Load(string benchmark, string store, int percentile)
    {
        var path = Path.Combine(Folder, $"{benchmark}-{store}.txt");
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadAllLines(path))
            if (line.Split(' ') is [var p, var value] && p == percentile.ToString(CultureInfo.InvariantCulture))
                return double.Parse(value, CultureInfo.InvariantCulture);
        return null;
    }
}
