using System.Diagnostics;
using System.Globalization;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.Cli;
using Velmora.Engine.Core;

namespace Velmora.App.Autoplay;

/// <summary>
/// The soak run: the bot plays against the embedded server for a given time from a fresh data folder, while frame
/// times, resident memory and logged errors are taken; at the end the client's balance and counters must be the
/// server's.
/// </summary>
public sealed class SoakRun
{
    /// <summary>Seconds between two memory samples.</summary>
    const double SampleSeconds = 10;

    /// <summary>
    /// These keys index both the client's copy and the server's counters table. A key added here
    /// must also be filled in EachFrame, or the client side counts as 0.
    /// </summary>
    static readonly string[] CounterKeys =
        [CacheConst.CURRENT_DAY_AD_COUNT, CacheConst.CURRENT_DAY_AD_COUNT_WITH_DRAW, CacheConst.PUZZLE_EVENT_LINE, CacheConst.PUZZLE_TURNTABLE, CacheConst.PUZZLE_PIG];

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<float> frameMs = new();
    readonly List<(double Minute, double Mb, double HeapMb)> memory = new();
    readonly List<string> errors = new();
    double lastFrame = double.NaN, nextSample, nextProgress = 60;
    double minutes;
    Runtime? runtime;
    PlaySession? session;
    decimal? clientBalance;
    double? liveAtSettle, liveAtEnd;

    /// <summary>The minute from which memory should hold still: the first minutes warm up (code compiled, pictures painted, pools filled).</summary>
    double SettledMinute => Math.Min(2, minutes / 3);

    /// <summary>What the managed heap still holds after a full collection, in MB: garbage not yet collected left out.</summary>
    static double LiveHeapMb() => GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
    Dictionary<string, int> clientCounters = new();

    public static int Run(string[] args)
    {
        var line = new AppOptions.CommandLine("soak",
            "The bot plays against the embedded server for M minutes from a fresh data folder (test-mode ads, the first-start notice taken as read): " +
            "levels, frame times, memory, errors, and the client's balance against the server's.");
        AppOptions options;
        try
        {
            // The soak's own defaults, unless the command line gives them.
            bool Given(string name) => args.Any(a => a == name || a.StartsWith(name + "=", StringComparison.Ordinal));
            string[] defaults = [.. Given("--autoplay") ? [] : new[] { "--autoplay" }, .. Given("--ads") ? [] : new[] { "--ads", "test" },
                .. Given("--skip-permission") ? [] : new[] { "--skip-permission" }];
            var parsed = Commands.Parse(line.Command, [.. defaults, .. args]);
            if (Commands.ShowHelp(parsed)) return 0;
            if (parsed.GetResult(line.Minutes) is null) throw new ArgumentException("the soak needs --minutes M");
            options = line.Read(parsed);
        }
        catch (ArgumentException e)
        {
            return Commands.Refuse("soak", e.Message);
        }
        double minutes = options.Minutes!.Value;
        options = options with { DataDirectory = options.DataDirectory ?? Directory.CreateTempSubdirectory("velmora-soak-").FullName };
        var soak = new SoakRun { minutes = minutes };
        Console.WriteLine($"soak: {minutes:0.#} minutes of autoplay, data in {options.DataDirectory}");
        int code = Program.Play(options, watch: soak.Attach);
        return soak.Report(options.DataDirectory, code);
    }

    void Attach(Runtime game, PlaySession? play)
    {
        runtime = game;
        session = play;
        game.FrameStarting += EachFrame;
        game.Log.Logged += entry =>
        {
            if (IsFault(entry)) lock (errors) errors.Add(entry.Message.Split('\n')[0]);
        };
    }

    /// <summary>
    /// Whether a log line fails the soak: every error, and every warning that names an exception. Info lines are
    /// what goes as expected (the bot looking again at a scene being torn down among them).
    /// </summary>
    public static bool IsFault(LogEntry entry) =>
        entry.Level == LogLevel.Error || entry.Level == LogLevel.Warning && entry.Message.Contains("Exception", StringComparison.Ordinal);

    void EachFrame()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (!double.IsNaN(lastFrame)) frameMs.Add((float)(now - lastFrame));
        lastFrame = now;
        double seconds = now / 1000;
        if (seconds >= nextSample)
        {
            nextSample += SampleSeconds;
            using var self = Process.GetCurrentProcess();
            memory.Add((seconds / 60, self.WorkingSet64 / 1048576.0, GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0));
            if (liveAtSettle is null && seconds / 60 >= SettledMinute) liveAtSettle = LiveHeapMb();
        }
        if (seconds >= nextProgress)
        {
            nextProgress += 60;
            Console.WriteLine($"soak: {seconds / 60:0} of {minutes:0.#} minutes, {session?.LevelsPlayed ?? 0} levels, {frameMs.Count} frames, resident {memory[^1].Mb:0} MB (managed heap {memory[^1].HeapMb:0} MB)");
        }
        if (runtime!.IsQuitting && clientBalance is null)
        {
            liveAtEnd = LiveHeapMb();
            clientBalance = DataManager.getCurrentMoney();
            clientCounters = new()
            {
                [CacheConst.CURRENT_DAY_AD_COUNT] = HttpDataManager.getCurrentDayAdCount(),
                [CacheConst.CURRENT_DAY_AD_COUNT_WITH_DRAW] = HttpDataManager.getCurrentDayAdCountWithDraw(),
                [CacheConst.PUZZLE_EVENT_LINE] = HttpDataManager.getPuzzleFromEventLineAd(),
                [CacheConst.PUZZLE_TURNTABLE] = HttpDataManager.getPuzzleFromTurnTableAd(),
                [CacheConst.PUZZLE_PIG] = HttpDataManager.getPuzzleFromPigAd(),
            };
        }
    }

    int Report(string data, int gameCode)
    {
        bool ok = gameCode == 0;
        var sorted = frameMs.Order().ToList();
        float Percentile(double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        Console.WriteLine($"soak: {clock.Elapsed.TotalMinutes:0.0} minutes, {session?.LevelsPlayed ?? 0} levels played, {frameMs.Count + 1} frames");
        Console.WriteLine($"soak: frame time median {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms");
        Console.WriteLine("soak: resident memory (minute: MB, managed heap in brackets) " + string.Join(", ", Thinned().Select(s => $"{s.Minute:0.0}: {s.Mb:0} ({s.HeapMb:0})")));
        if (memory.Count > 1)
        {
            var settled = memory.FirstOrDefault(s => s.Minute >= SettledMinute, memory[0]);
            Console.WriteLine($"soak: memory growth after minute {settled.Minute:0.0}: {Change(memory[^1].Mb - settled.Mb)} MB resident, {Change(memory[^1].HeapMb - settled.HeapMb)} MB managed heap (peak {memory.Max(s => s.Mb):0} MB)");
            if (liveAtSettle is double a && liveAtEnd is double b)
                Console.WriteLine($"soak: managed heap after a full collection: {a:0.0} MB at minute {SettledMinute:0.0}, {b:0.0} MB at the end ({Change(b - a)} MB)");
        }
        Console.WriteLine($"soak: exceptions logged: {errors.Count}");
        foreach (var e in errors.Take(5)) Console.WriteLine("  " + e);
        ok &= errors.Count == 0;
        var (serverBalance, serverCounters) = ServerState(data);
        bool balanceEqual = clientBalance is decimal c && serverBalance == c;
        Console.WriteLine($"soak: balance client {clientBalance?.ToString("0.00", CultureInfo.InvariantCulture) ?? "?"} 元, server {serverBalance?.ToString("0.00", CultureInfo.InvariantCulture) ?? "?"} 元: {(balanceEqual ? "equal" : "DIFFERENT")}");
        ok &= balanceEqual;
        foreach (var key in CounterKeys)
        {
            int client = clientCounters.GetValueOrDefault(key), server = serverCounters.GetValueOrDefault(key);
            Console.WriteLine($"soak: counter {key}: client {client}, server {server}: {(client == server ? "equal" : "DIFFERENT")}");
            ok &= client == server;
        }
        Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok ? 0 : Program.Failed;
    }

    /// <summary>A change in MB with its sign; one that rounds to nothing is "0.0" (not "-+0.0").</summary>
    public static string Change(double mb) => mb.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);

    /// <summary>About twenty samples over the run, the last one included.</summary>
    IEnumerable<(double Minute, double Mb, double HeapMb)> Thinned()
    {
        // 100 samples give a step of 5 and 21 entries with the last; below 40 the step is 1 and
        // all are shown.
        int every = Math.Max(1, memory.Count / 20);
        return memory.Where((_, i) => i % every == 0 || i == memory.Count - 1);
    }

    /// <summary>The player's balance and current counters in the embedded server's database.</summary>
    static (decimal? Balance, Dictionary<string, int> Counters) ServerState(string data)
    {
        var counters = new Dictionary<string, int>();
        var file = Path.Combine(data, "server.db");
        if (!File.Exists(file)) return (null, counters);
        using var connection = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var money = connection.CreateCommand();
        money.CommandText = "SELECT money_cents FROM users ORDER BY user_id LIMIT 1";
        var cents = money.ExecuteScalar();
        using var rows = connection.CreateCommand();
        // The newest period of each counter is the one in force (daily counters start again each day).
        rows.CommandText = "SELECT key, value FROM counters ORDER BY period";
        // Rows come in ascending period, so a later one overwrites the earlier value under the
        // same key.
        using var reader = rows.ExecuteReader();
        while (reader.Read()) counters[reader.GetString(0)] = reader.GetInt32(1);
        // Cents become a decimal, 1234 giving exactly 12.34, so the comparison with the client
        // needs no tolerance. No user row gives null.
        return (cents is null ? null : Convert.ToInt64(cents, CultureInfo.InvariantCulture) / 100m, counters);
    }
}
