using System.Globalization;

namespace Velmora.Bench.Server;

/// <summary>
/// The rounds of <see cref="ServerBench"/>: each case's time per request in every measured round, kept in a file per
/// store and connection count, written by the benchmark's process and read by the summary's columns. A case's figure
/// is its per-round ratio to the crypto-only run of the same round: the mean, ± the standard deviation of the
/// rounds' ratios (the spread of one round), that spread relative to the mean and the mean's own standard error
/// (the spread over the square root of the rounds), relative too.
/// </summary>
public static class ServerRounds
{
    private const string FolderVariable = "VELMORA_SERVER_BENCH_ROUNDS";

    /// <summary>The run's folder; the benchmark's processes inherit it from the one that starts them.</summary>
    public static string Folder
    {
        get
        {
            if (Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } folder) return folder;
            folder = Directory.CreateTempSubdirectory("velmora-server-rounds-").FullName;
            Environment.SetEnvironmentVariable(FolderVariable, folder);
            return folder;
        }
    }

    private static string FileOf(string store, int connections) =>
        Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{store}-{connections}.tsv"));

    public static void Save(string store, int connections, IReadOnlyList<Dictionary<string, double>> rounds)
    {
        File.WriteAllLines(FileOf(store, connections), rounds.Select(r =>
            string.Join('\t', ServerBench.Cases.Select(c => r[c].ToString("R", CultureInfo.InvariantCulture)))));
        foreach (var name in ServerBench.Cases)
            Console.WriteLine($"// rounds {store} {connections}: {name} {Describe(rounds, name)} x crypto-only, {PerRequest(rounds, name)}");
    }

    public static IReadOnlyList<Dictionary<string, double>>? Load(string store, int connections)
    {
        var file = FileOf(store, connections);
        if (!File.Exists(file)) return null;
        return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => ServerBench.Cases
            .Zip(l.Split('\t'), (name, value) => (name, value: double.Parse(value, CultureInfo.InvariantCulture)))
            .ToDictionary(p => p.name, p => p.value)).ToList();
    }

    /// <summary>The mean of the per-round ratios of the case to crypto-only and their standard deviation.</summary>
    public static (double Mean, double Deviation) Ratio(IReadOnlyList<Dictionary<string, double>> rounds, string name)
    {
        var ratios = rounds.Select(r => r[name] / r["CryptoOnly"]).ToList();
        var mean = ratios.Average();
        var deviation = ratios.Count > 1 ? Math.Sqrt(ratios.Sum(x => (x - mean) * (x - mean)) / (ratios.Count - 1)) : 0;
        return (mean, deviation);
    }

    public static string Describe(IReadOnlyList<Dictionary<string, double>> rounds, string name)
    {
        if (rounds.Count == 0) return "-";
        var (mean, deviation) = Ratio(rounds, name);
        var error = deviation / Math.Sqrt(rounds.Count);
        return string.Create(CultureInfo.InvariantCulture, $"{mean:F2} ± {deviation:F2} ({100 * deviation / mean:F0} %, s.e. {100 * error / mean:F0} %)");
    }

    /// <summary>The case's median time per request over the rounds, and the requests a second it makes.</summary>
    public static string PerRequest(IReadOnlyList<Dictionary<string, double>> rounds, string name)
    {
        if (rounds.Count == 0) return "-";
        var times = rounds.Select(r => r[name]).Order().ToList();
        var median = times[times.Count / 2];
        return string.Create(CultureInfo.InvariantCulture, $"{median * 1e6:F1} us ({1 / median:N0})");
    }
}
