using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Velmora.Sim;

namespace Velmora.Server.Config;

/// <summary>What a preview simulates: the players, days and seed, and their habit (the simulator's options).</summary>
internal sealed record PreviewOptions(int Players, int Days, int Seed, PlayerHabit Habit)
{
    public const int DefaultPlayers = 2000, DefaultDays = 30, DefaultSeed = 20260101, MaxDays = 365;

    /// <summary>The options of a request body (every member optional), or a message naming what is wrong.</summary>
    public static (PreviewOptions? Options, string? Problem) From(JsonObject? body, int maxPlayers)
    {
        try
        {
            int Whole(string name, int initial, int least, int most)
            {
                if (body?[name] is not { } node) return initial;
                var n = node.GetValue<int>();
                return n >= least && n <= most ? n : throw new ArgumentException($"{name} must be a whole number from {least} to {most}");
            }
            double Share(string name)
            {
                if (body?[name] is not { } node) return 1;
                var x = node.GetValue<double>();
                return x is >= 0 and <= 1 ? x : throw new ArgumentException($"{name} must be a share from 0 to 1");
            }
            var habit = new PlayerHabit(Whole("levels", 10, 0, 1000), Whole("videos", 10, 0, 1000), Whole("sessions", 1, 1, 100),
                Share("accept"), Share("play_days"));
            return (new PreviewOptions(Whole("players", DefaultPlayers, 1, maxPlayers), Whole("days", DefaultDays, 1, MaxDays),
                Whole("seed", DefaultSeed, int.MinValue, int.MaxValue), habit), null);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            return (null, e is ArgumentException ? e.Message : "players, days, seed, levels, videos and sessions are whole numbers; accept and play_days shares");
        }
    }

    /// <summary>The same run as `./velmora sim` options.</summary>
    public string CommandLine() => string.Format(CultureInfo.InvariantCulture,
        "./velmora sim --players {0} --days {1} --seed {2} --levels {3} --videos {4} --sessions {5} --accept {6} --play-days {7}",
        Players, Days, Seed, Habit.LevelsPerDay, Habit.VideosPerDay, Habit.SessionsPerDay, Habit.VideoShare, Habit.DayShare);

    public JsonObject ToJson() => new()
    {
        ["players"] = Players, ["days"] = Days, ["seed"] = Seed, ["levels"] = Habit.LevelsPerDay, ["videos"] = Habit.VideosPerDay,
        ["sessions"] = Habit.SessionsPerDay, ["accept"] = Habit.VideoShare, ["play_days"] = Habit.DayShare,
        ["command"] = CommandLine(),
    };
}

/// <summary>One preview: the live configuration and a draft run with the same players, one after the other, on
/// threads of their own; progress counts the players done of both.</summary>
internal sealed class PreviewJob(string draftId, PreviewOptions options, int liveVersion)
{
    private readonly CancellationTokenSource _cancel = new();
    private int _done;
    // Written by the preview's thread, read by requests: the result is in place before the state says "done".
    private volatile string _state = "running";

    public string DraftId { get; } = draftId;
    public PreviewOptions Options { get; } = options;
    public int LiveVersion { get; } = liveVersion;
    public string State => _state;
    public string? Error { get; private set; }
    public JsonObject? Result { get; private set; }
    public bool Running => State == "running";
    public double Progress => State == "done" ? 1 : Math.Min(1, Volatile.Read(ref _done) / (2.0 * Options.Players));

    public void Cancel()
    {
        // A preview that has ended has let go of its token.
        if (Running) try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Run(IReadOnlyDictionary<string, string> live, IReadOnlyDictionary<string, string> draft, int threads, string? assets, ILogger log)
    {
        try
        {
            var liveResult = Simulate(live, threads, assets);
            var draftResult = Simulate(draft, threads, assets);
            Result = PreviewResult.Compare(draftResult, liveResult);
            _state = "done";
        }
        catch (OperationCanceledException) { _state = "cancelled"; }
        catch (Exception e)
        {
            Error = e.InnerException?.Message ?? e.Message;
            _state = "failed";
            log.LogError("configuration preview of draft {Draft} failed: {Error}", DraftId, Error);
        }
        finally { _cancel.Dispose(); }
    }

    private SimulationResult Simulate(IReadOnlyDictionary<string, string> records, int threads, string? assets) =>
        new Simulation(Options.Habit, Options.Players, Options.Days, Options.Seed) { Records = records }
            .Run(() => Interlocked.Increment(ref _done), threads, assets, _cancel.Token);

    public JsonObject ToJson()
    {
        var answer = new JsonObject
        {
            ["state"] = State,
            ["progress"] = Math.Round(Progress, 4),
            ["options"] = Options.ToJson(),
            ["live_version"] = LiveVersion,
        };
        if (Error is not null) answer["error"] = Error;
        if (Result is not null) foreach (var (key, value) in Result) answer[key] = value?.DeepClone();
        return answer;
    }
}

/// <summary>
/// The previews of this server process, one running at a time (each keeps the threads it is given busy). A finished
/// preview is kept for its draft until the next one starts.
/// </summary>
internal sealed class Previews(int threads, string? assetsDirectory, ILogger<Previews> log)
{
    private readonly Dictionary<string, PreviewJob> _jobs = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private const int Kept = 20;

    public int Threads { get; } = threads;

    /// <summary>Starts a preview of the draft, or returns null when another is running.</summary>
    public PreviewJob? Start(string draftId, PreviewOptions options, int liveVersion, IReadOnlyDictionary<string, string> live,
        IReadOnlyDictionary<string, string> draft)
    {
        PreviewJob job;
        lock (_gate)
        {
            if (_jobs.Values.Any(j => j.Running)) return null;
            if (_jobs.Count >= Kept) _jobs.Clear();
            _jobs[draftId] = job = new PreviewJob(draftId, options, liveVersion);
        }
        // Off the request thread and off the thread pool: the simulator runs its players on threads of its own.
        var runner = new Thread(() => job.Run(live, draft, Threads, assetsDirectory, log)) { IsBackground = true, Name = "config preview" };
        runner.Start();
        return job;
    }

    public PreviewJob? Find(string draftId)
    {
        lock (_gate) return _jobs.GetValueOrDefault(draftId);
    }
}

/// <summary>The figures of a preview, for the draft and for live, and their differences.</summary>
internal static class PreviewResult
{
    public static JsonObject Compare(SimulationResult draft, SimulationResult live)
    {
        var d = Side(draft);
        var l = Side(live);
        var differences = new JsonArray();
        void Row(string figure, string key, string unit)
        {
            var dv = Number(d[key]);
            var lv = Number(l[key]);
            differences.Add(new JsonObject
            {
                ["figure"] = figure, ["key"] = key, ["unit"] = unit, ["draft"] = dv, ["live"] = lv,
                ["change"] = dv is double a && lv is double b ? Math.Round(a - b, 4) : null,
            });
        }
        Row("Day 100 yuan is reached (median)", "day_target_reached", "day");
        Row("Day the withdrawal conditions are met (median)", "day_conditions_met", "day");
        Row("Balance after day 1 (mean)", "balance_after_day_one", "yuan");
        Row("Balance on the last day (median)", "balance_last_day", "yuan");
        Row("Paid per video", "paid_per_video", "yuan");
        Row("Paid per player-day", "paid_per_player_day", "yuan");
        Row("Share of money rewards cut by the over-limit rule", "cut_share", "share");
        return new JsonObject { ["draft"] = d, ["live"] = l, ["differences"] = differences };
    }

    private static JsonObject Side(SimulationResult r)
    {
        var outcome = r.Outcome();
        var (perVideo, perDay) = r.Paid();
        var median = r.DailyQuantile(x => (double)x.Balance, 0.5);
        return new JsonObject
        {
            ["balance"] = new JsonObject
            {
                ["p10"] = Numbers(r.DailyQuantile(x => (double)x.Balance, 0.10)),
                ["median"] = Numbers(median),
                ["p90"] = Numbers(r.DailyQuantile(x => (double)x.Balance, 0.90)),
            },
            ["share_target_reached"] = Numbers(r.ShareByDay(p => p.DayTargetReached)),
            ["share_conditions_met"] = Numbers(r.ShareByDay(p => p.DayConditionsMet)),
            ["day_target_reached"] = outcome.DayTargetReached,
            ["day_conditions_met"] = outcome.DayConditionsMet,
            ["balance_after_day_one"] = (double)outcome.BalanceAfterDayOne,
            ["balance_last_day"] = median[^1],
            ["paid_per_video"] = Math.Round(perVideo, 4),
            ["paid_per_player_day"] = Math.Round(perDay, 4),
            ["cut_share"] = Math.Round(r.CutShare(), 4),
            // What `./velmora sim` prints for the same options and seed.
            ["tables"] = Tables.Summary(r) + Environment.NewLine + Tables.Daily(r),
        };
    }

    private static double? Number(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
            ? double.Parse(value.ToJsonString(), CultureInfo.InvariantCulture)
            : null;

    private static JsonArray Numbers(double[] values) => new(values.Select(v => (JsonNode?)Math.Round(v, 4)).ToArray());
}
