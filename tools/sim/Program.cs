/*
 * Runs the economy simulation from the command line and returns its exit code. Commands.Run is
 * handed two steps: CommandLine.Read turns the parsed arguments into Options, refusing bad
 * combinations while nothing has been simulated yet, and Simulate does the work. Simulate reads
 * the game's own thresholds, runs the players on worker threads behind a progress bar, then prints
 * the tables and writes the plots from the one result held in memory.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Velmora.Cli;
using Velmora.Engine.Core;
using Velmora.Sim;

return SimCommand.Run(args);

/// <summary>"./velmora sim": options, a progress bar, the tables and the plots.</summary>
static class SimCommand
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The players' figures stay in memory for the tables and plots: a bound on players × days keeps that near 1 GB.</summary>
    const long MaxPlayerDays = 30_000_000;

    public static int Run(string[] args) => Commands.Run("sim", new CommandLine().Command, args, CommandLine.Read, Simulate);

    static int Simulate(Options options)
    {
        var rules = GameRules.Read();
        var simulation = new Simulation(options.Habit, options.Players, options.Days, options.Seed) { Records = options.Records };
        Console.WriteLine(string.Format(Invariant,
            "sim: {0} × {1}, {2} and at most {3} a day, {4}, {5:P0} of videos accepted, {6:P0} of days played",
            Count(options.Players, "player"), Count(options.Days, "day"), Count(options.Habit.LevelsPerDay, "level"), Count(options.Habit.VideosPerDay, "video"),
            Count(options.Habit.SessionsPerDay, "session"), options.Habit.VideoShare, options.Habit.DayShare));

        var clock = Stopwatch.StartNew();
        SimulationResult result;
        // Workers report each player through Step, which only raises an atomic counter; a timer
        // does the drawing. The block must close before the next line is printed, because Dispose
        // draws the final count and ends the bar's line on a terminal.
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

    /// <summary>The settings the plots mark, read from the game's configuration.</summary>
    sealed record GameRules(decimal TargetMoney, int TierVideos, int VideoLimit)
    {
        /// <summary>
        /// The runtime stays alive until the method returns, so the configuration is queried while
        /// it exists, and it is gone before the simulation starts.
        /// </summary>
        public static GameRules Read()
        {
            using var runtime = new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true });
            var target = HttpDataManager.GetGameInfo().targetMoney;
            // If several tiers pay the target amount, the last one counts. No matching tier, or no
            // video limit in the configuration, becomes 0 in the result instead of an error.
            var tier = HttpDataManager.GetWithDrawConfig().Withdraw?.withdraw?.LastOrDefault(t => t.denom == target);
            var limit = HttpDataManager.GetRedPackRewardConfig().Addiction;
            return new GameRules(target, tier?.rv ?? 0, limit?.rv ?? 0);
        }
    }

    /// <summary>
    /// Adds a plain "s" for every number but 1: "1 day", "0 levels", "10,000 players".
    /// </summary>
    static string Count(int n, string thing) => string.Format(Invariant, "{0:N0} {1}{2}", n, thing, n == 1 ? "" : "s");

    /// <summary>
    /// A null Threads leaves the number of workers to Simulation.Run; a null Records means that
    /// --records was not given.
    /// </summary>
    sealed record Options(PlayerHabit Habit, int Players, int Days, int Seed, int? Threads, string Out, Dictionary<string, string>? Records);

    sealed class CommandLine
    {
        public Command Command { get; } = Commands.New("sim", "The economy simulator: many players over days through the game's reward code; a table and plots.");

        /// <summary>
        /// The defaults named in these descriptions are only text. The values that apply are the
        /// fallbacks in Read, so change both together.
        /// </summary>
        static readonly Option<int> Players = Commands.Whole("--players", "N", "simulated players (default 10000)", 1, 1_000_000);
        static readonly Option<int> Days = Commands.Whole("--days", "N", "days each player is followed (default 60)", 1, 3650);
        static readonly Option<int> Levels = Commands.Whole("--levels", "N", "levels won on a day played (default 10)", 0, 1000);
        static readonly Option<int> Videos = Commands.Whole("--videos", "N", "most rewarded videos watched in a day (default 10)", 0, 1000);
        static readonly Option<int> Sessions = Commands.Whole("--sessions", "N", "game starts on a day played (default 1)", 1, 100);
        static readonly Option<double> Accept = Share("--accept", "share of offered videos accepted (default 1)");
        static readonly Option<double> PlayDays = Share("--play-days", "share of the days after the first that are played (default 1)");
        static readonly Option<int> Seed = Commands.Whole("--seed", "N", "seed of player 1; player i gets seed + i - 1 (default 20260101)", int.MinValue);
        static readonly Option<int> Threads = Commands.Whole("--threads", "N", "worker threads (default: one per processor)", 1, 1024);
        static readonly Option<string> Out = Commands.Text("--out", "DIR", "where the plots go (default sim-results)");
        static readonly Option<string> Records = Commands.Text("--records", "DIR",
            "configuration records the players have downloaded (files named as under assets/file; the others are the shipped copies), e.g. a version saved from the server");

        public CommandLine()
        {
            // Read looks values up by these same static instances, so a new option has to be added
            // to this list as well as read there.
            foreach (var option in new Option[] { Players, Days, Levels, Videos, Sessions, Accept, PlayDays, Seed, Threads, Out, Records })
                Command.Options.Add(option);
        }

        /// <summary>The options; a combination that cannot run, or an output folder that cannot be written, is refused.</summary>
        public static Options Read(ParseResult r)
        {
            var habit = new PlayerHabit(r.Given(Levels) ?? 10, r.Given(Videos) ?? 10, r.Given(Sessions) ?? 1, r.Given(Accept) ?? 1, r.Given(PlayDays) ?? 1);
            var options = new Options(habit, r.Given(Players) ?? 10000, r.Given(Days) ?? 60, r.Given(Seed) ?? 20260101, r.Given(Threads), r.GetValue(Out) ?? "sim-results",
                r.GetValue(Records) is { } folder ? ReadRecords(folder) : null);
            // Each option is in range by itself, but the product may not be: 1,000,000 × 3650 is
            // 3.65 billion, which would wrap to a negative int and pass the test, hence the long.
            // At 3650 days the bound allows 8,219 players.
            if ((long)options.Players * options.Days > MaxPlayerDays)
                throw new ArgumentException(string.Format(Invariant, "--players × --days is {0:N0}; at most {1:N0} player-days are kept in memory", (long)options.Players * options.Days, MaxPlayerDays));
            // Comes last because it creates the folder: a run refused for its records or its size
            // leaves nothing on disk.
            CheckWritable(options.Out);
            return options;
        }

        /// <summary>The records in <paramref name="folder"/>, each checked as the game checks a download.</summary>
        static Dictionary<string, string> ReadRecords(string folder)
        {
            if (!Directory.Exists(folder)) throw new ArgumentException($"--records: no folder {folder}");
            var records = new Dictionary<string, string>(StringComparer.Ordinal);
            // Goes by the names the validator knows, so other files in the folder are ignored and
            // a missing record is simply left out.
            foreach (var name in RecordValidator.Records.Keys)
            {
                var path = Path.Combine(folder, name + ".json");
                if (!File.Exists(path)) continue;
                string text;
                try { text = File.ReadAllText(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"--records: {path}: {e.Message}"); }
                var problems = RecordValidator.Read(name, text, new RecordLimits(Velmora.Wire.WireText.DefaultMoneyCap, _ => true)).Problems;
                // Only the first problem is reported, and one faulty record refuses the whole run.
                // What is kept for a good record is its raw text, not the parsed form.
                if (problems.Count > 0) throw new ArgumentException($"--records: {path}: {problems[0].Field} {problems[0].Message}");
                records[name] = text;
            }
            // Without this, a mistyped but existing folder would give a run on the shipped copies
            // alone, with nothing to show that no record was used.
            if (records.Count == 0)
                throw new ArgumentException($"--records: {folder} holds none of {string.Join(", ", RecordValidator.Records.Keys.Select(n => n + ".json"))}");
            return records;
        }

        /// <summary>The plots come after the whole run: a folder that cannot take them is refused before it.</summary>
        static void CheckWritable(string folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
                // That the folder exists does not prove files can be created in it, so an empty
                // one is written and deleted. The process id in its name keeps two runs sharing a
                // folder from touching each other's probe.
                var probe = Path.Combine(folder, $".sim-{Environment.ProcessId}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"--out {folder} cannot be written: {e.Message}");
            }
        }

        /// <summary>
        /// Parsing is invariant, so "0.5" and "5e-1" pass on any machine while "0,5" does not. Both
        /// ends are allowed; "50" is refused, not taken as a percentage, and NaN fails the range
        /// pattern.
        /// </summary>
        static Option<double> Share(string name, string description) =>
            Commands.Typed(name, "SHARE", description, (string text, out double x) =>
                double.TryParse(text, NumberStyles.Float, Invariant, out x) && x is >= 0 and <= 1, "a share from 0 to 1");
    }
}
