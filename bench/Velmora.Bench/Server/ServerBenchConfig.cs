using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.Server;

/// <summary>One iteration is one round of the four cases (<see cref="ServerBench"/>); the columns give each case's
/// per-round ratio to crypto-only and crypto-only's own time per request, read from <see cref="ServerRounds"/>.</summary>
public sealed class ServerBenchConfig : ManualConfig
{
    /// <summary>Measured rounds: enough that the spread of the rounds' ratios can be stated under a shared machine's load.</summary>
    public const int Rounds = 16;

    /// <summary>Rounds before the measured ones: BenchmarkDotNet's first (jitting) run and its warm-up runs.</summary>
    public const int WarmupRounds = 1 + Warmups;

    private const int Warmups = 2;

    public ServerBenchConfig()
    {
        // Named here, in the process that starts the benchmark's, so they write where its columns read.
        _ = ServerRounds.Folder;
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(Warmups).WithIterationCount(Rounds).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new CryptoTimeColumn());
        foreach (var name in new[] { "Bare", "Increment", "Login" }) AddColumn(new RoundRatioColumn(name));
    }
}

/// <summary>A case's per-round ratio to crypto-only, ± the standard deviation of the rounds' ratios (relative), and the
/// mean's standard error (relative).</summary>
public sealed class RoundRatioColumn(string name) : IColumn
{
    public string Id => "Rounds" + name;
    public string ColumnName => $"{name} x crypto";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{name}'s time per request over crypto-only's in the same round: mean ± standard deviation over the rounds (relative; s.e.: the mean's standard error, relative)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        RoundsOf(benchmarkCase) is { } rounds ? ServerRounds.Describe(rounds, name) : "-";

    internal static IReadOnlyList<Dictionary<string, double>>? RoundsOf(BenchmarkCase benchmarkCase) =>
        ServerRounds.Load((string)benchmarkCase.Parameters["Store"], (int)benchmarkCase.Parameters["Connections"]);
}

/// <summary>Crypto-only's median time per request over the rounds and the requests a second it makes.</summary>
public sealed class CryptoTimeColumn : IColumn
{
    public string Id => "CryptoTime";
    public string ColumnName => "Crypto-only per request (Requests/s)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "the crypto-only ceiling's median time of one request at that many connections (1 / throughput)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        RoundRatioColumn.RoundsOf(benchmarkCase) is { } rounds ? ServerRounds.PerRequest(rounds, "CryptoOnly") : "-";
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

