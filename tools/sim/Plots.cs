/*
 * Draws four charts of a finished simulation and saves each as a PNG of the same size. Write makes
 * the folder, the day numbers used as x values and the shared subtitle, then calls one method per
 * chart. Each of those starts from NewPlot for the common titles and fonts, adds its series from
 * the result's per-day statistics, sets the axes and ends in Save, which hands back the path.
 */
using ScottPlot;

namespace Velmora.Sim;

/// <summary>The simulator's pictures, as PNG files.</summary>
public static class Plots
{
    const int Width = 1100, Height = 650;

    /// <summary>Writes the four plots into <paramref name="directory"/>; returns their paths.</summary>
    public static List<string> Write(SimulationResult result, decimal targetMoney, int tierVideos, int videoLimit, string directory)
    {
        Directory.CreateDirectory(directory);
        // Days count from 1, and the per-day series below are matched to this array by position,
        // so they need one value per day in the same order.
        var days = Enumerable.Range(1, result.Days).Select(d => (double)d).ToArray();
        string subtitle = Subtitle(result);
        return
        [
            Balance(result, days, (double)targetMoney, subtitle, Path.Combine(directory, "balance.png")),
            Milestones(result, days, subtitle, Path.Combine(directory, "withdrawal-days.png")),
            Videos(result, days, tierVideos, videoLimit, subtitle, Path.Combine(directory, "videos.png")),
            Cut(result, days, videoLimit, subtitle, Path.Combine(directory, "over-limit.png")),
        ];
    }

    /// <summary>The players and their habit; what differs from the steady habit goes on a line of its own.</summary>
    static string Subtitle(SimulationResult r)
    {
        var h = r.Habit;
        // Invariant formatting keeps the captions the same whatever the machine's language.
        var text = FormattableString.Invariant($"{r.Runs.Count:N0} players, {h.LevelsPerDay} levels and at most {h.VideosPerDay} videos a day");
        // Only departures from one session, all videos accepted and all days played are listed, so
        // the steady habit gets a single line.
        var more = new List<string>();
        if (h.SessionsPerDay != 1) more.Add(FormattableString.Invariant($"{h.SessionsPerDay} sessions a day"));
        if (h.VideoShare < 1) more.Add(FormattableString.Invariant($"{h.VideoShare:P0} of videos accepted"));
        if (h.DayShare < 1) more.Add(FormattableString.Invariant($"{h.DayShare:P0} of the later days played"));
        return more.Count == 0 ? text : text + "\n" + string.Join(", ", more);
    }

    static Plot NewPlot(string title, string subtitle, string xLabel, string yLabel)
    {
        var plot = new Plot();
        // The subtitle may hold a line break itself, so a title can run to three lines.
        plot.Title(title + "\n" + subtitle, size: 20);
        plot.XLabel(xLabel, size: 16);
        plot.YLabel(yLabel, size: 16);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 14;
        plot.Axes.Left.TickLabelStyle.FontSize = 14;
        return plot;
    }

    static string Save(Plot plot, string path)
    {
        plot.SavePng(path, Width, Height);
        return path;
    }

    static string Balance(SimulationResult r, double[] days, double target, string subtitle, string path)
    {
        var plot = NewPlot("Balance at the end of each day", subtitle, "Day", "Balance (yuan)");
        // Gives one value per day: at share 0.10, the balance that about a tenth of the players do
        // not exceed on that day.
        double[] Q(double share) => r.DailyQuantile(d => (double)d.Balance, share);
        // The wide band goes in first so that the narrow band and the median are drawn over it;
        // both fills are translucent, which makes the middle half of the players look darker.
        var outer = plot.Add.FillY(days, Q(0.10), Q(0.90));
        outer.FillStyle.Color = Colors.SteelBlue.WithAlpha(0.18);
        outer.LineStyle.Width = 0;
        outer.LegendText = "10th–90th percentile";
        var inner = plot.Add.FillY(days, Q(0.25), Q(0.75));
        inner.FillStyle.Color = Colors.SteelBlue.WithAlpha(0.35);
        inner.LineStyle.Width = 0;
        inner.LegendText = "25th–75th percentile";
        var median = plot.Add.ScatterLine(days, Q(0.5));
        median.Color = Colors.Navy;
        median.LineWidth = 3;
        median.LegendText = "median";
        var line = plot.Add.HorizontalLine(target);
        line.Color = Colors.OrangeRed;
        line.LinePattern = LinePattern.Dashed;
        line.LineWidth = 2;
        line.LegendText = FormattableString.Invariant($"withdrawal target ({target:0} yuan)");
        // A run of one day would otherwise give an axis from 1 to 1, with no width.
        plot.Axes.SetLimitsX(1, Math.Max(2, days.Length));
        plot.ShowLegend(Alignment.LowerRight);
        return Save(plot, path);
    }

    static string Milestones(SimulationResult r, double[] days, string subtitle, string path)
    {
        var plot = NewPlot("When players reach the withdrawal target and meet the withdrawal conditions", subtitle, "Day", "Players (% of all)");
        double n = r.Runs.Count;
        // The divisor is the number of all players, so those who never get there count too and the
        // bars need not add up to 100. With 10000 players, 250 on a day make 2.5.
        var reached = r.PlayersPerDay(p => p.DayTargetReached).Select(c => 100 * c / n).ToArray();
        var met = r.PlayersPerDay(p => p.DayConditionsMet).Select(c => 100 * c / n).ToArray();
        var bars = new List<Bar>();
        for (int d = 0; d < days.Length; d++)
        {
            // The two bars of a day meet at its number without overlapping: for day 3 they cover
            // 2.6 to 3.0 and 3.0 to 3.4.
            bars.Add(new Bar { Position = days[d] - 0.2, Value = reached[d], Size = 0.4, FillColor = Colors.SeaGreen, LineWidth = 0 });
            bars.Add(new Bar { Position = days[d] + 0.2, Value = met[d], Size = 0.4, FillColor = Colors.DarkOrange, LineWidth = 0 });
        }
        plot.Add.Bars(bars);
        // ShareByDay gives fractions, hence the factor of 100. These lines share the percent axis
        // with the bars but show the total up to each day, in the colour of the matching bars.
        var cumulativeReached = plot.Add.ScatterLine(days, r.ShareByDay(p => p.DayTargetReached).Select(s => 100 * s).ToArray());
        cumulativeReached.Color = Colors.SeaGreen;
        cumulativeReached.LineWidth = 2;
        cumulativeReached.LinePattern = LinePattern.Dashed;
        var cumulativeMet = plot.Add.ScatterLine(days, r.ShareByDay(p => p.DayConditionsMet).Select(s => 100 * s).ToArray());
        cumulativeMet.Color = Colors.DarkOrange;
        cumulativeMet.LineWidth = 2;
        cumulativeMet.LinePattern = LinePattern.Dashed;
        // The bars are added as one mixed group and neither they nor the lines get a legend text,
        // so the four entries are made by hand. Their colours must be kept in step with those
        // above.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "reach the target that day (bars)", FillColor = Colors.SeaGreen });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "meet the conditions that day (bars)", FillColor = Colors.DarkOrange });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "reached the target by then (dashed)", LineColor = Colors.SeaGreen, LineWidth = 2, LinePattern = LinePattern.Dashed });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "met the conditions by then (dashed)", LineColor = Colors.DarkOrange, LineWidth = 2, LinePattern = LinePattern.Dashed });
        // Half a day of margin on each side keeps the first and last pairs of bars whole, and 105
        // leaves a little room above a line at 100 percent.
        plot.Axes.SetLimits(0.5, days.Length + 0.5, 0, 105);
        // Below the chart: the lines climb across the whole height at habits of every kind.
        plot.ShowLegend(Edge.Bottom);
        return Save(plot, path);
    }

    static string Videos(SimulationResult r, double[] days, int tierVideos, int videoLimit, string subtitle, string path)
    {
        var plot = NewPlot("Rewarded videos started each day", subtitle, "Day", "Videos per player who played that day");
        // Without playedOnly, players who skipped the day would pull the band towards zero and
        // contradict the axis label.
        double[] Q(double share) => r.DailyQuantile(d => d.Videos, share, playedOnly: true);
        var band = plot.Add.FillY(days, Q(0.10), Q(0.90));
        band.FillStyle.Color = Colors.MediumPurple.WithAlpha(0.25);
        band.LineStyle.Width = 0;
        band.LegendText = "10th–90th percentile";
        var mean = plot.Add.ScatterLine(days, r.DailyMean(d => d.Videos));
        mean.Color = Colors.Indigo;
        mean.LineWidth = 3;
        mean.LegendText = "mean";
        var tier = plot.Add.HorizontalLine(tierVideos);
        tier.Color = Colors.SeaGreen;
        tier.LinePattern = LinePattern.Dashed;
        tier.LineWidth = 2;
        tier.LegendText = FormattableString.Invariant($"videos for an active day ({tierVideos})");
        var limit = plot.Add.HorizontalLine(videoLimit);
        limit.Color = Colors.OrangeRed;
        limit.LinePattern = LinePattern.Dashed;
        limit.LineWidth = 2;
        limit.LegendText = FormattableString.Invariant($"over-limit rule: prizes past {videoLimit} videos pay the fixed amount");
        // Keeps both the limit line and the band in view with space above for the legend: a limit
        // of 20 and a highest band value of 12 give 20 * 1.25 + 1 = 26. The added 1 gives the axis
        // some height even when both are zero.
        plot.Axes.SetLimits(1, Math.Max(2, days.Length), 0, Math.Max(videoLimit, Q(0.9).Max()) * 1.25 + 1);
        plot.ShowLegend(Alignment.UpperRight);
        return Save(plot, path);
    }

    static string Cut(SimulationResult r, double[] days, int videoLimit, string subtitle, string path)
    {
        var plot = NewPlot(FormattableString.Invariant($"Money rewards cut by the over-limit rule (past {videoLimit} videos a day)"), subtitle, "Day", "Share of the day's money rewards (%)");
        var share = r.DailyCutShare().Select(s => 100 * s).ToArray();
        var bars = plot.Add.Bars(days, share);
        bars.Color = Colors.IndianRed;
        // The outline belongs to each single bar, so it is removed one by one.
        foreach (var bar in bars.Bars) bar.LineWidth = 0;
        bars.LegendText = FormattableString.Invariant($"cut to the fixed amount; over the whole run {r.CutShare():P1}");
        // The axis reaches at least 10 percent, so tiny shares are not blown up to full height: a
        // peak of 2 gives 10, a peak of 40 gives 48.
        plot.Axes.SetLimits(0.5, days.Length + 0.5, 0, Math.Max(10, share.Max() * 1.2));
        plot.ShowLegend(Alignment.UpperRight);
        return Save(plot, path);
    }
}
