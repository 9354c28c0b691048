using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Sim;

return SimCommand.Run(args);

/// <summary>"./velmora sim": options, a progress bar, the tables and the plots.</summary>
static class SimCommand
{
    const string Usage = """
        usage: ./velmora sim [options]

          --players N        simulated players (default 10000)
          --days N           days each player is followed (default 60)
          --levels N         levels won on a day played (default 10)
          --videos N         most rewarded videos watched in a day (default 10)
          --sessions N       game starts on a day played (default 1)
          --accept SHARE     share of offered videos accepted, 0..1 (default 1)
          --play-days SHARE  share of the days after the first that are played, 0..1 (default 1)
          --seed N           seed of player 1; player i gets seed + i - 1 (default 20260101)
          --threads N        worker threads (default: one per processor)
          --out DIR          where the plots go (default sim-results)
          --records DIR      configuration records the players have downloaded (files named as under assets/file;
                             the others are the shipped copies), e.g. a version saved from the server
        """;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("sim: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var rules = GameRules.Read();
        Dictionary<string, string>? records;
        try { records = options.Records is { } folder ? ReadRecords(folder) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("sim: " + e.Message);
            return 2;
        }
        var simulation = new Simulation(options.Habit, options.Players, options.Days, options.Seed) { Records = records };
        Console.WriteLine(string.Format(Invariant,
            "sim: {0:N0} players × {1} days, {2} levels and at most {3} videos a day, {4} session(s), {5:P0} of videos accepted, {6:P0} of days played",
            options.Players, options.Days, options.Habit.LevelsPerDay, options.Habit.VideosPerDay, options.Habit.SessionsPerDay,
            options.Habit.VideoShare, options.Habit.DayShare));

        var clock = Stopwatch.StartNew();
        SimulationResult result;
        using (var bar = new ProgressBar(options.Players))
            result = simulation.Run(bar.Step, options.Threads);
        clock.Stop();
        Console.WriteLine(string.Format(Invariant, "sim: done in {0:F1} s", clock.Elapsed.TotalSeconds));
        Console.WriteLine();

        Console.WriteLine(Tables.Summary(result));
        Console.WriteLine(Tables.Daily(result));
        var plots = Plots.Write(result, rules.TargetMoney, rules.TierVideos, rules.VideoLimit, options.Out);
        Console.WriteLine("plots: " + string.Join(", ", plots));
        return 0;
    }

    /// <summary>The records in <paramref name="folder"/>, each checked as the game checks a download.</summary>
    static Dictionary<string, string> ReadRecords(string folder)
    {
        if (!Directory.Exists(folder)) throw new ArgumentException($"--records: no folder {folder}");
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in RecordValidator.Records.Keys)
        {
            var path = Path.Combine(folder, name + ".json");
            if (!File.Exists(path)) continue;
            var text = File.ReadAllText(path);
            var problems = RecordValidator.Read(name, text, new RecordLimits(Velmora.Wire.WireText.DefaultMoneyCap, _ => true)).Problems;
            if (problems.Count > 0) throw new ArgumentException($"--records: {path}: {problems[0].Field} {problems[0].Message}");
            records[name] = text;
        }
        if (records.Count == 0) throw new ArgumentException($"--records: {folder} holds none of {string.Join(", ", RecordValidator.Records.Keys.Select(n => n + ".json"))}");
        return records;
    }

    /// <summary>The settings the plots mark, read from the game's configuration.</summary>
    sealed record GameRules(decimal TargetMoney, int TierVideos, int VideoLimit)
    {
        public static GameRules Read()
        {
            using var runtime = new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true });
            var target = HttpDataManager.GetGameInfo().targetMoney;
            var tier = HttpDataManager.GetWithDrawConfig().Withdraw?.withdraw?.LastOrDefault(t => t.denom == target);
            var limit = HttpDataManager.GetRedPackRewardConfig().Addiction;
            return new GameRules(target, tier?.rv ?? 0, limit?.rv ?? 0);
        }
    }

    sealed record Options(PlayerHabit Habit, int Players, int Days, int Seed, int? Threads, string Out, bool Help, string? Records = null)
    {
        public static Options Parse(string[] args)
        {
            int players = 10000, days = 60, levels = 10, videos = 10, sessions = 1, seed = 20260101;
            int? threads = null;
            double accept = 1, playDays = 1;
            string output = "sim-results";
            string? records = null;
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                if (name is "-h" or "--help") return new Options(PlayerHabit.Steady, 0, 0, 0, null, "", true);
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{name} needs a value");
                switch (name)
                {
                    case "--players": players = Whole(name, Value(), 1); break;
                    case "--days": days = Whole(name, Value(), 1); break;
                    case "--levels": levels = Whole(name, Value(), 0); break;
                    case "--videos": videos = Whole(name, Value(), 0); break;
                    case "--sessions": sessions = Whole(name, Value(), 1); break;
                    case "--accept": accept = Share(name, Value()); break;
                    case "--play-days": playDays = Share(name, Value()); break;
                    case "--seed": seed = Whole(name, Value(), int.MinValue); break;
                    case "--threads": threads = Whole(name, Value(), 1); break;
                    case "--out": output = Value(); break;
                    case "--records": records = Value(); break;
                    default: throw new FormatException($"unknown option '{name}'");
                }
            }
            return new Options(new PlayerHabit(levels, videos, sessions, accept, playDays), players, days, seed, threads, output, false, records);
        }

        static int Whole(string name, string text, int least) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out var n) && n >= least
                ? n
                : throw new FormatException($"{name} takes a whole number of at least {least}, not '{text}'");

        static double Share(string name, string text) =>
            double.TryParse(text, NumberStyles.Float, Invariant, out var x) && x is >= 0 and <= 1
                ? x
                : throw new FormatException($"{name} takes a share from 0 to 1, not '{text}'");
    }
}
