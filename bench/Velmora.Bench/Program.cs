/*
 * Builds the `bench` command tree, parses the arguments once and hands control to one runner,
 * whose return value becomes the process exit code. The option and argument objects made while the
 * tree is built are also the keys that read the values back from the parse result, so a new
 * subcommand needs both its declaration and a branch after the parse. With no subcommand chosen,
 * control reaches `RunSuites`, which checks the options with BenchmarkDotNet's own parser before
 * anything is timed. `Refusal` listens to that parser so that a rejected command line ends in one
 * short message.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.ConsoleArguments;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using Velmora.Cli;

namespace Velmora.Bench;

/// <summary>
/// "./velmora bench": the BenchmarkDotNet suites, a filter choosing among them and every other option passed on to
/// BenchmarkDotNet, which checks it; "bare-window", "physics-rounds", "draw-rounds", "startup-rounds", "window-rounds" and
/// "dashboard-scale" are run on their own.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = Commands.New("bench",
            "The benchmarks (BenchmarkDotNet; figures in bench/README.md). Any other option is BenchmarkDotNet's and goes to it, " +
            "such as --job short, --inProcess, --iterationCount N, --warmupCount N or --list flat.");
        // Has no default value here: a missing or empty filter becomes `*` where `RunSuites` is
        // called.
        var filter = new Option<string[]>("--filter")
        {
            HelpName = "PATTERN", AllowMultipleArgumentsPerToken = true,
            Description = "the benchmarks to run by full name, * matching anything, such as '*FrameBenchmarks*' (default: all)",
        };
        command.Options.Add(filter);
        // Lets options unknown to this parser through as unmatched tokens, which `RunSuites`
        // passes on. Without it, `--job short` would be a parse error here and never reach
        // BenchmarkDotNet.
        command.TreatUnmatchedTokensAsErrors = false;
        // The suites run when no ceiling is named.
        command.SetAction(_ => 0);

        var bareWindow = Commands.New("bare-window", "The window's ceiling: a bare raylib window drawing a comparable frame; prints \"first frame\".");
        var frames = Count("frames", "frames to draw (default 1)", 1);
        var rate = Commands.Flag("--rate", "print the frames a second over the frames after the first");
        var mainScene = Commands.Flag("--main-scene", "draw a bare copy of the game's main scene with balls in flight instead of the small scene");
        bareWindow.Arguments.Add(frames);
        bareWindow.Options.Add(rate);
        bareWindow.Options.Add(mainScene);
        command.Subcommands.Add(bareWindow);

        var windowRounds = Commands.New("window-rounds",
            "The window's frame rate with the bot playing, the game and the bare window of its main scene launched in alternation, round after round.");
        var windowRoundCount = Count("rounds", "rounds (default 3)", 3);
        // Stays null when not given; the branch that starts the rounds then falls back to
        // `WindowFrameRateBenchmark.Build`.
        var windowGame = Commands.Text("--game", "DIR", "the game build to launch (default the Release build, src/Velmora.App/bin/Release/net10.0)");
        windowRounds.Arguments.Add(windowRoundCount);
        windowRounds.Options.Add(windowGame);
        command.Subcommands.Add(windowRounds);

        var physicsRounds = Commands.New("physics-rounds", "The physics cases timed in alternation, round after round.");
        var rounds = Count("rounds", "rounds (default 40)", 40);
        physicsRounds.Arguments.Add(rounds);
        command.Subcommands.Add(physicsRounds);

        var startupRounds = Commands.New("startup-rounds", "The start-up cases launched in alternation, round after round, against the bare window.");
        var launchRounds = Count("rounds", "rounds (default 8)", 8);
        var games = new Option<string[]>("--game")
        {
            HelpName = "DIR", AllowMultipleArgumentsPerToken = true,
            Description = "a published game to launch (repeatable; default the play build, src/Velmora.App/bin/Release/play)",
        };
        startupRounds.Arguments.Add(launchRounds);
        startupRounds.Options.Add(games);
        command.Subcommands.Add(startupRounds);

        var drawRounds = Commands.New("draw-rounds", "The draw cases timed in alternation in one window: the game's frame at each world scale against a bare copy of it.");
        var drawRoundCount = Count("rounds", "rounds (default 30)", 30);
        var screenshots = Commands.Text("--screenshots", "DIR", "first save each scene at each world scale as a PNG in this folder");
        drawRounds.Arguments.Add(drawRoundCount);
        drawRounds.Options.Add(screenshots);
        command.Subcommands.Add(drawRounds);

        var dashboardScale = Commands.New("dashboard-scale",
            "The operator dashboard's answer time with a store filled to each size of events, on each store (docs/server.md).");
        var sizes = new Option<long[]>("--sizes")
        {
            HelpName = "N,N,...", DefaultValueFactory = _ => [10_000, 1_000_000, 10_000_000],
            Description = "the sizes in events, ascending (default 10000,1000000,10000000)",
            CustomParser = r =>
            {
                // A piece that is no positive whole number becomes -1, a mark no valid size can
                // have, so one check below covers them all. `10,x,30` gives 10, -1, 30 and is
                // refused; so are an empty piece (`10,,30`), a sign, a space inside the list and a
                // number too large for a long. `NumberStyles.None` admits digits only.
                var values = r.Tokens.SelectMany(t => t.Value.Split(',')).Select(t =>
                    long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : -1).ToArray();
                if (values.Length == 0 || values.Any(v => v < 0)) r.AddError("--sizes takes whole numbers above 0, separated by commas");
                return values;
            },
        };
        // Declared without a default because the fallback depends on the environment: the
        // `dashboard-scale` branch looks at PGHOST when no store is named.
        var stores = new Option<string[]>("--stores")
        {
            HelpName = "sqlite,postgres",
            Description = "the stores (default: sqlite, and postgres when PGHOST is set)",
            CustomParser = r =>
            {
                var values = r.Tokens.SelectMany(t => t.Value.Split(',')).ToArray();
                // The names are compared exactly, so `SQLite` or the empty piece left by a
                // trailing comma is refused.
                if (values.Any(v => v is not ("sqlite" or "postgres"))) r.AddError("--stores takes sqlite and postgres");
                return values;
            },
        };
        dashboardScale.Options.Add(sizes);
        dashboardScale.Options.Add(stores);
        command.Subcommands.Add(dashboardScale);

        ParseResult parsed;
        // An `ArgumentException` from the parse is turned into a refusal carrying its message, so
        // the user sees no stack trace.
        try { parsed = Commands.Parse(command, args); }
        catch (ArgumentException e) { return Commands.Refuse("bench", e.Message); }
        // Must come before the branches below, or asking for a subcommand's help would start its
        // run.
        if (Commands.ShowHelp(parsed)) return 0;
        // The chosen command is recognised by reference, against the very objects added to the
        // tree above.
        if (parsed.CommandResult.Command == bareWindow) return Startup.BareWindow.Run(parsed.GetValue(frames), parsed.GetValue(rate), parsed.GetValue(mainScene));
        if (parsed.CommandResult.Command == windowRounds) return Rendering.WindowFrameRateBenchmark.Run(parsed.GetValue(windowRoundCount), parsed.GetValue(windowGame) ?? Rendering.WindowFrameRateBenchmark.Build);
        if (parsed.CommandResult.Command == startupRounds)
            return Startup.StartupRounds.Run(parsed.GetValue(launchRounds), parsed.GetValue(games) is { Length: > 0 } g ? g : [Startup.StartupBenchmark.PlayDirectory]);
        if (parsed.CommandResult.Command == physicsRounds) return Physics.PhysicsRounds.Run(parsed.GetValue(rounds));
        if (parsed.CommandResult.Command == drawRounds) return Rendering.DrawRounds.Run(parsed.GetValue(drawRoundCount), parsed.GetValue(screenshots));
        if (parsed.CommandResult.Command == dashboardScale)
            return Server.DashboardScale.Run(parsed.GetValue(sizes)!, parsed.GetValue(stores) is { Length: > 0 } named ? named
                : Environment.GetEnvironmentVariable("PGHOST") is null ? ["sqlite"] : ["sqlite", "postgres"]);
        // Reached when no subcommand matched, thus for plain `bench` with or without options.
        return RunSuites(parsed.GetValue(filter) is { Length: > 0 } patterns ? patterns : ["*"], parsed.UnmatchedTokens);
    }

    /// <summary>Runs the benchmarks the filter names; BenchmarkDotNet's options refused, or a filter naming none, exit 2.</summary>
    static int RunSuites(string[] patterns, IReadOnlyList<string> options)
    {
        // Rebuilds a command line for BenchmarkDotNet with the patterns directly behind
        // `--filter`. `bench --job short` becomes `--filter * --job short`.
        string[] args = ["--filter", .. patterns, .. options];
        var refusal = new Refusal();
        // A trial parse: its config serves the match check below, while the real run parses the
        // same `args` again.
        var (ok, config, _) = ConfigParser.Parse(args, refusal);
        if (!ok || config is null) return Commands.Refuse("bench", refusal.Line ?? "BenchmarkDotNet does not take these options");
        var suites = typeof(Program).Assembly.GetTypes().Where(IsSuite).ToArray();
        // Expands the suites into cases under the parsed config, filter included, and stops at the
        // first suite with a case left. This turns a mistyped pattern into a refusal instead of an
        // empty run that would count as a success.
        if (!suites.Any(t => BenchmarkConverter.TypeToBenchmarks(t, config).BenchmarksCases.Length > 0))
            return Commands.Refuse("bench", $"no benchmark matches --filter {string.Join(' ', patterns)} (--list flat names them)");
        var summaries = BenchmarkSwitcher.FromTypes(suites).Run(args).ToList();
        // A summary with critical validation errors counts all its cases as failed, and at least
        // one, so that a suite rejected with no cases still fails the run. Otherwise the
        // unsuccessful reports are counted: a rejected summary of 0 cases and one with 2 failures
        // in 5 reports give 1 + 2 = 3, and exit code 1.
        int failed = summaries.Sum(s => s.HasCriticalValidationErrors ? Math.Max(1, s.BenchmarksCases.Length) : s.Reports.Count(r => !r.Success));
        if (failed == 0) return 0;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"velmora bench: {failed} benchmark case{(failed == 1 ? "" : "s")} failed (see above)"));
        return 1;
    }

    /// <summary>
    /// A suite is found by reflection, so a new benchmark class needs no registration. It must be
    /// concrete and not an open generic, and have a public instance method marked `[Benchmark]`,
    /// which may be inherited.
    /// </summary>
    static bool IsSuite(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false }
        && type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null);

    /// <summary>A count given as the command's argument.</summary>
    static Argument<int> Count(string name, string description, int fallback) => new(name)
    {
        Description = description, Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return fallback;
            // Digits only: `0`, `-3`, `+3`, `1,000` and values beyond the int range all fall
            // through to the error.
            if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
            r.AddError($"{name} takes a whole number above 0, not '{r.Tokens[0].Value}'");
            return fallback;
        },
    };

    /// <summary>Keeps BenchmarkDotNet's first complaint about its options as one line; its help text is left out.</summary>
    sealed class Refusal : ILogger
    {
        /// <summary>
        /// Gathers the whole output because a heading and the line below it may arrive in separate
        /// writes; `Line` splits it only when asked. From `ERROR(S):` followed by `  Option 'x' is
        /// unknown.` it returns the second line, trimmed.
        /// </summary>
        readonly StringBuilder text = new();
        string? error;

        /// <summary>The first error logged, else the first line under the option parser's "ERROR(S):" heading.</summary>
        public string? Line => error ?? text.ToString().Split('\n').Select(l => l.Trim()).SkipWhile(l => l != "ERROR(S):").Skip(1).FirstOrDefault(l => l.Length > 0);
        public string Id => nameof(Refusal);
        public int Priority => 0;

        public void Write(LogKind logKind, string text) => Take(logKind, text);
        public void WriteLine() => Take(LogKind.Default, "\n");
        /// <summary>
        /// Adds the line break itself, since `Line` finds the heading by splitting at `\n`.
        /// </summary>
        public void WriteLine(LogKind logKind, string text) => Take(logKind, text + "\n");
        public void Flush() { }

        void Take(LogKind kind, string part)
        {
            // Blank error parts are passed over, and once an error is held later ones no longer
            // replace it.
            if (kind == LogKind.Error && error is null && part.Trim().Length > 0) error = part.Trim();
            text.Append(part);
        }
    }
}
