/*
 * Turns a simulation result into Markdown text, either as a one-row summary with a sentence of
 * shares below it or as a table of selected days. Both take their figures from the result's own
 * statistics and only choose, order and format them here. Formatting is culture-invariant
 * throughout, so the decimal point stays a point on a machine with another locale.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Sim;

/// <summary>The simulator's tables, in the economy document's form.</summary>
public static class Tables
{
    /// <summary>
    /// Seven columns, in the order SummaryRow writes them and as many as the rule line in Summary
    /// has; a column added here has to be added in both of those.
    /// </summary>
    public const string SummaryHeader =
        "| Levels a day | Videos a day | Balance after day 1 | Day 100 yuan is reached | Day the withdrawal conditions are met | Pictures by then | Active days required by then |";

    /// <summary>The habit's row of the economy document's table: days are medians, pictures a mean, "never" is fewer than half.</summary>
    public static string SummaryRow(Outcome o) => FormattableString.Invariant(
        $"| {o.Habit.LevelsPerDay} | {o.Habit.VideosPerDay} | {o.BalanceAfterDayOne:F2} | {Day(o.DayTargetReached)} | {Day(o.DayConditionsMet)} | {o.PicturesByThen:0.0} | {(o.DaysRequiredByThen is int d ? d.ToString(CultureInfo.InvariantCulture) : "—")} |");

    static string Day(int? day) => day?.ToString(CultureInfo.InvariantCulture) ?? "never";

    public static string Summary(SimulationResult result)
    {
        var text = new StringBuilder();
        text.AppendLine(SummaryHeader);
        text.AppendLine("|---|---|---|---|---|---|---|");
        text.AppendLine(SummaryRow(result.Outcome()));
        // The last element of each share list is the share at the end of the run. P1 multiplies by
        // 100, so 0.123 prints as 12.3 %. Placeholder {4} comes out of turn: it is the plural
        // ending, empty for a run of one day.
        text.AppendLine(string.Format(CultureInfo.InvariantCulture,
            "Within {0} day{4}: {1:P1} of the players reached 100 yuan, {2:P1} met the withdrawal conditions; {3:P1} of all money rewards were cut by the over-limit rule.",
            result.Days, result.ShareByDay(r => r.DayTargetReached)[^1], result.ShareByDay(r => r.DayConditionsMet)[^1], result.CutShare(), result.Days == 1 ? "" : "s"));
        return text.ToString();
    }

    /// <summary>Some days of the run: balance spread, milestones so far, videos and the cut share.</summary>
    public static string Daily(SimulationResult result)
    {
        var p10 = result.DailyQuantile(d => (double)d.Balance, 0.10);
        var median = result.DailyQuantile(d => (double)d.Balance, 0.5);
        var p90 = result.DailyQuantile(d => (double)d.Balance, 0.90);
        var reached = result.ShareByDay(r => r.DayTargetReached);
        var met = result.ShareByDay(r => r.DayConditionsMet);
        var videos = result.DailyMean(d => d.Videos);
        var cut = result.DailyCutShare();
        var text = new StringBuilder();
        text.AppendLine("| Day | Balance, median | 10th–90th percentile | At 100 yuan | Conditions met | Videos (mean) | Rewards cut |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        // A run of 30 days shows days 1, 7, 14, 21, 28 and 30; one of 14 shows 1, 7 and 14, the
        // repeated last day dropped.
        foreach (int day in ShownDays(result.Days))
        {
            // Days count from 1 and the lists from 0, so day 7 is read at index 6.
            int i = day - 1;
            text.AppendLine(string.Format(CultureInfo.InvariantCulture,
                "| {0} | {1:F2} | {2:F2}–{3:F2} | {4:P1} | {5:P1} | {6:F1} | {7:P1} |",
                day, median[i], p10[i], p90[i], reached[i], met[i], videos[i], cut[i]));
        }
        return text.ToString();
    }

    /// <summary>Day 1, every seventh day and the last.</summary>
    static IEnumerable<int> ShownDays(int days) =>
        new[] { 1 }.Concat(Enumerable.Range(1, days / 7).Select(w => 7 * w)).Append(days).Distinct().Where(d => d <= days);
}
