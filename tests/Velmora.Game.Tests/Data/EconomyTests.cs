/*
 * Holds the shipped reward configuration to the figures in docs/economy.md and to limits on how
 * fast players earn. Tables builds the document's three tables from EconomyModel, which works out
 * single draws exactly and simulates groups of players for the daily habits. The remaining tests
 * run the model with chosen habits, or check DrawRange on hand-made items. The configuration is
 * loaded once and shared, and fixed seeds make each simulated figure repeatable.
 */
using System.Globalization;
using System.Text;
using Velmora.Sim;

public class EconomyTests
{
    /// <summary>
    /// Player i draws from a generator seeded with Seed + i. Changing either constant can shift the
    /// simulated figures, and the document's third table must then be updated.
    /// </summary>
    const int Players = 1000;
    const int Seed = 20260101;

    static readonly ShippedConfig Config = ShippedConfig.Load();

    /// <summary>
    /// Each pair is levels per day, then videos per day, and becomes one row of the third table in
    /// this order.
    /// </summary>
    static readonly PlayerHabit[] Habits =
    [
        new(10, 5), new(10, 10), new(10, 15), new(20, 20), new(30, 30), new(40, 40),
    ];

    /// <summary>
    /// Null means that fewer than half of the simulated players got there within
    /// EconomyModel.MaxDays.
    /// </summary>
    static string Days(int? day) => day?.ToString(CultureInfo.InvariantCulture) ?? "never";

    /// <summary>The tables of docs/economy.md, computed from the shipped copies.</summary>
    static List<string> Tables()
    {
        // One builder serves all three tables: each is copied out with ToString before Clear
        // empties it for the next.
        var tables = new List<string>();
        var text = new StringBuilder();
        text.AppendLine("| Kind | baseMoney | spread | lowest | highest | mean of a draw |");
        text.AppendLine("|---|---|---|---|---|---|");
        var red = Config.RedPack;
        foreach (var (kind, item) in new[] { ("Normal", red.Normal!), ("Big", red.Big!), ("Rain", red.Rain!), ("Super", red.Super!) })
        {
            var (mean, min, max) = EconomyModel.DrawRange(item);
            text.AppendLine(FormattableString.Invariant(
                $"| {kind} | {item.baseMoney} | {item.min:0.##}–{item.max:0.##} | {min} | {max} | {mean:0.0000} |"));
        }
        tables.Add(text.ToString());
        text.Clear();
        text.AppendLine("| Event | Levels of the type | Mean yuan per level below the target | Yuan per round of all levels |");
        text.AppendLine("|---|---|---|---|");
        var model = new EconomyModel(Config);
        var entries = Config.Level.cycle!.SelectMany(c => c.levels!).ToList();
        decimal round = 0;
        foreach (var group in entries.GroupBy(e => e.type!))
        {
            // The mean is for one level, so it is multiplied by how often the type occurs. A type
            // with mean 0.5 and 4 levels adds 2.00 to the round.
            var mean = model.MeanPayBelowTarget(group.Key);
            round += mean * group.Count();
            text.AppendLine(FormattableString.Invariant(
                $"| {group.Key} ({group.First().name}) | {group.Count()} | {mean:0.000} | {mean * group.Count():0.00} |"));
        }
        text.AppendLine(FormattableString.Invariant(
            $"| all | {entries.Count} | {round / entries.Count:0.000} | {round:0.00} |"));
        tables.Add(text.ToString());
        text.Clear();
        text.AppendLine("| Levels a day | Videos a day | Balance after day 1 | Day 100 yuan is reached | Day the withdrawal conditions are met | Pictures by then | Active days required by then |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var habit in Habits)
        {
            var o = model.Run(habit, Players, Seed);
            text.AppendLine(FormattableString.Invariant(
                $"| {habit.LevelsPerDay} | {habit.VideosPerDay} | {o.BalanceAfterDayOne:F2} | {Days(o.DayTargetReached)} | {Days(o.DayConditionsMet)} | {o.PicturesByThen:0.0} | {(o.DaysRequiredByThen is int d ? d.ToString(CultureInfo.InvariantCulture) : "—")} |"));
        }
        tables.Add(text.ToString());
        return tables;
    }

    [Fact]
    public void The_economy_document_shows_the_figures_of_the_shipped_configuration()
    {
        // AppendLine uses the platform's line ending and a checkout may alter the document's, so
        // both sides are brought to a plain newline before comparing.
        var doc = File.ReadAllText(RepoFiles.Path("docs", "economy.md")).ReplaceLineEndings("\n");
        // Each table must occur in the document character for character, while the prose around it
        // is free to change. A failure prints the stale tables in full, ready to paste in.
        var stale = Tables().Where(table => !doc.Contains(table.ReplaceLineEndings("\n"))).ToList();
        Assert.True(stale.Count == 0, "docs/economy.md is out of date; these tables should read:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void A_steady_player_needs_weeks_not_days_for_the_first_withdrawal()
    {
        var steady = new EconomyModel(Config).Run(new PlayerHabit(10, 10), Players, Seed);

        // A median of never becomes int.MaxValue, which falls outside the range and fails with a
        // readable message.
        Assert.InRange(steady.DayTargetReached ?? int.MaxValue, 7, 30);
        Assert.InRange(steady.DayConditionsMet ?? int.MaxValue, 21, 60);
    }

    [Fact]
    public void Fewer_videos_a_day_than_the_tier_asks_never_earn_an_active_day()
    {
        // The model restarts its daily video count at zero, so a player one video short each day
        // never gains an active day, yet the balance still reaches the target. This relies on the
        // first tier asking for no more videos than the 100 tier the model picks.
        var tier = Config.WithDraw.Withdraw!.withdraw![0];
        var outcome = new EconomyModel(Config).Run(new PlayerHabit(40, tier.rv - 1), 50, Seed);

        Assert.NotNull(outcome.DayTargetReached);
        Assert.Null(outcome.DayConditionsMet);
    }

    [Fact]
    public void The_daily_limit_caps_what_more_videos_can_earn()
    {
        var limit = Config.RedPack.Addiction!.rv;
        var model = new EconomyModel(Config);
        // Both runs use the same seeds, so each player's first day goes alike until the smaller
        // habit runs out of videos or levels. The difference is therefore what the extra play
        // earned.
        var atLimit = model.Run(new PlayerHabit(limit, limit), 200, Seed).BalanceAfterDayOne;
        var twiceTheLimit = model.Run(new PlayerHabit(2 * limit, 2 * limit), 200, Seed).BalanceAfterDayOne;

        // Each video past the limit pays the fixed amount once per wheel spin at most; a rain drawn just before the
        // limit still pays in full.
        var spins = Config.TurnTable.Spin!.spin;
        var rainMax = EconomyModel.DrawRange(Config.RedPack.Rain!).Max;
        Assert.InRange(twiceTheLimit - atLimit, 0m, limit * spins * Config.RedPack.Addiction.reward + rainMax);
    }

    /// <summary>
    /// The second row has min equal to max, so only the sign varies: 1.0 - 0.1 = 0.90 and 1.0 + 0.1
    /// = 1.10. Comparing text also checks the number of decimals, which comparing decimals would
    /// ignore.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.05, 0.2, "0.41", "0.59")]
    [InlineData(1.0, 0.1, 0.1, "0.90", "1.10")]
    public void A_draw_spans_the_amounts_of_the_reward_rules(double baseMoney, double min, double max, string lowest, string highest)
    {
        var (_, low, high) = EconomyModel.DrawRange(new Item { baseMoney = (decimal)baseMoney, min = min, max = max });
        Assert.Equal((lowest, highest), (low.ToString(CultureInfo.InvariantCulture), high.ToString(CultureInfo.InvariantCulture)));
    }
}
