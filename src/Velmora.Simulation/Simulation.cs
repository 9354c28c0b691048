namespace Velmora.Sim;

/// <summary>The figures of a group of players with one habit, as the economy document tables them.</summary>
public sealed record Outcome(
    PlayerHabit Habit,
    decimal BalanceAfterDayOne,
    int? DayTargetReached,
    int? DayConditionsMet,
    double PicturesByThen,
    int? DaysRequiredByThen);

/// <summary>Many players with one habit over some days, in parallel over the players.</summary>
public sealed class Simulation
{
    public Simulation(PlayerHabit habit, int players, int days, int seed)
    {
        if (habit.Problem() is { } problem) throw new ArgumentException(problem, nameof(habit));
        ArgumentOutOfRangeException.ThrowIfLessThan(players, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(days, 1);
        Habit = habit;
        Players = players;
        Days = days;
        Seed = seed;
    }

    public PlayerHabit Habit { get; }
    public int Players { get; }
    public int Days { get; }
    public int Seed { get; }

    /// <summary>Configuration records by name that every player has downloaded; the others are the shipped copies.</summary>
    public IReadOnlyDictionary<string, string>? Records { get; init; }

    /// <summary>
    /// Runs every player (player i seeded with seed + i); <paramref name="done"/> is called as each one ends, from any
    /// thread. A cancel stops the workers after the players they are running and throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public SimulationResult Run(Action? done = null, int? threads = null, string? assetsDirectory = null, CancellationToken cancel = default)
    {
        var runs = new PlayerRun[Players];
        // Found once rather than by every player's runtime, each looking upward through the folders.
        assetsDirectory ??= Velmora.Engine.Assets.AssetPaths.FindAssetsDirectory();
        int next = -1;
        Exception? failure = null;
        // Threads of its own rather than the pool's: a player's runtime stays the current one of the thread that ran
        // it, and pool threads live on to run other work.
        var workers = Enumerable.Range(0, Math.Clamp(threads ?? Environment.ProcessorCount, 1, Players)).Select(_ => new Thread(() =>
        {
            try
            {
                for (int i; !cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < Players && Volatile.Read(ref failure) is null;)
                {
                    using (var player = new SimulatedPlayer(Habit, unchecked(Seed + i), assetsDirectory, Records))
                        runs[i] = player.Play(Days);
                    done?.Invoke();
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }) { IsBackground = true, Name = "sim player" }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        cancel.ThrowIfCancellationRequested();
        if (failure is not null) throw new InvalidOperationException("a simulated player failed", failure);
        return new SimulationResult(Habit, Days, runs);
    }
}

/// <summary>What the players did, and the figures drawn from it.</summary>
public sealed class SimulationResult(PlayerHabit habit, int days, PlayerRun[] runs)
{
    public PlayerHabit Habit { get; } = habit;
    public int Days { get; } = days;
    public IReadOnlyList<PlayerRun> Runs { get; } = runs;

    /// <summary>The economy document's figures: the mean balance after day 1, medians of days, pictures and days required of those who got there.</summary>
    public Outcome Outcome()
    {
        var met = runs.Where(r => r.DayConditionsMet is not null).ToList();
        return new Outcome(
            Habit,
            Math.Round(runs.Average(r => r.Days[0].Balance), 2),
            Median(runs.Select(r => r.DayTargetReached)),
            Median(runs.Select(r => r.DayConditionsMet)),
            met.Count == 0 ? 0 : Math.Round(met.Average(r => r.PicturesByThen), 1),
            met.Count == 0 ? null : Median(met.Select(r => (int?)r.DaysRequiredByThen)));
    }

    /// <summary>The median day, or null when fewer than half of the players got there at all.</summary>
    static int? Median(IEnumerable<int?> days)
    {
        var sorted = days.Select(d => d ?? int.MaxValue).Order().ToList();
        var middle = sorted[(sorted.Count - 1) / 2];
        return middle == int.MaxValue ? null : middle;
    }

    /// <summary>
    /// The <paramref name="share"/> quantile (0..1) of a figure on each day, over every player or only over those
    /// who played that day (0 on a day nobody played).
    /// </summary>
    public double[] DailyQuantile(Func<DayFigures, double> figure, double share, bool playedOnly = false)
    {
        var result = new double[Days];
        var values = new List<double>(runs.Length);
        for (int day = 0; day < Days; day++)
        {
            values.Clear();
            foreach (var run in runs)
                if (!playedOnly || run.Days[day].Played) values.Add(figure(run.Days[day]));
            values.Sort();
            result[day] = values.Count == 0 ? 0 : values[(int)Math.Round(share * (values.Count - 1))];
        }
        return result;
    }

    /// <summary>The mean of a figure on each day, over the players who played that day.</summary>
    public double[] DailyMean(Func<DayFigures, double> figure) =>
        Enumerable.Range(0, Days).Select(day =>
        {
            var played = runs.Select(r => r.Days[day]).Where(d => d.Played).ToList();
            return played.Count == 0 ? 0 : played.Average(figure);
        }).ToArray();

    /// <summary>Of the money rewards paid each day, the share the over-limit rule cut to its fixed amount.</summary>
    public double[] DailyCutShare() =>
        Enumerable.Range(0, Days).Select(day =>
        {
            long paid = 0, cut = 0;
            foreach (var r in runs)
            {
                paid += r.Days[day].MoneyRewards;
                cut += r.Days[day].CutRewards;
            }
            return paid == 0 ? 0 : (double)cut / paid;
        }).ToArray();

    /// <summary>Of all money rewards paid over the run, the share cut by the over-limit rule.</summary>
    public double CutShare()
    {
        long paid = runs.Sum(r => r.Days.Sum(d => (long)d.MoneyRewards));
        long cut = runs.Sum(r => r.Days.Sum(d => (long)d.CutRewards));
        return paid == 0 ? 0 : (double)cut / paid;
    }

    /// <summary>
    /// Yuan the rewards paid (everything but the newcomer packet, which comes without a video) per video started and
    /// per day played, over the whole run.
    /// </summary>
    public (double PerVideo, double PerPlayerDay) Paid()
    {
        decimal paid = runs.Sum(r => r.Days[^1].Balance - FrameWork.Panel_Red.NewcomerAmount);
        long videos = runs.Sum(r => r.Days.Sum(d => (long)d.Videos));
        long played = runs.Sum(r => r.Days.Count(d => d.Played));
        return (videos == 0 ? 0 : (double)paid / videos, played == 0 ? 0 : (double)paid / played);
    }

    /// <summary>How many players first got there on each day (index 0 is day 1).</summary>
    public int[] PlayersPerDay(Func<PlayerRun, int?> day)
    {
        var counts = new int[Days];
        foreach (var r in runs)
            if (day(r) is int d) counts[d - 1]++;
        return counts;
    }

    /// <summary>The share of players who got there by each day.</summary>
    public double[] ShareByDay(Func<PlayerRun, int?> day)
    {
        var counts = PlayersPerDay(day);
        var shares = new double[Days];
        int sum = 0;
        for (int d = 0; d < Days; d++) shares[d] = (double)(sum += counts[d]) / runs.Length;
        return shares;
    }
}
