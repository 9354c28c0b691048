/*
 * Simulates players with a given daily habit and checks the results against the economy document
 * and against rules such as repeatability, the daily video limit and idle days. Each test passes a
 * PlayerHabit and a seed to a Simulation, runs it, and reads the days of its runs or a summary of
 * them. The tests sit in a collection that does not run in parallel with others, because a
 * simulation loads all cores.
 */
using Velmora.Sim;

/// <summary>The simulator keeps every core busy; alone, it leaves the timing of the other tests as it is.</summary>
[CollectionDefinition(nameof(SimulatorTests), DisableParallelization = true)]
public sealed class SimulatorCollection;

/// <summary>
/// Places the class in the collection above; the names must match for its parallelization setting
/// to apply.
/// </summary>
[Collection(nameof(SimulatorTests))]
public class SimulatorTests
{
    /// <summary>
    /// A fixed seed makes the figures repeatable, which the exact text comparison with the document
    /// relies on.
    /// </summary>
    const int Seed = 20260101;

    /// <summary>The economy document's row for the habit, found by its first two columns.</summary>
    static string DocumentRow(PlayerHabit habit)
    {
        // For 10 and 15 this gives "| 10 | 15 |"; the closing bar keeps 15 from matching 150.
        var start = FormattableString.Invariant($"| {habit.LevelsPerDay} | {habit.VideosPerDay} |");
        var rows = File.ReadAllLines(RepoFiles.Path("docs", "economy.md")).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();
        Assert.True(rows.Count == 1, $"docs/economy.md should hold one row starting '{start}'");
        return rows[0];
    }

    [Theory]
    [InlineData(10, 10)] // the steady player
    [InlineData(10, 15)] // spare videos for the puzzle page's piece videos: a third picture
    public void The_simulated_players_reach_the_figures_of_the_economy_document(int levels, int videos)
    {
        var habit = new PlayerHabit(levels, videos);
        var result = new Simulation(habit, 1000, 60, Seed).Run();

        // Compares the whole row as text, so a change to the rewards that moves any figure also
        // needs the document's row updated.
        Assert.Equal(DocumentRow(habit), Tables.SummaryRow(result.Outcome()));
    }

    [Fact]
    public void A_player_is_the_same_again_with_the_same_seed_and_another_with_another()
    {
        // Shares below 1 leave room for chance, without which two seeds might not differ.
        var habit = new PlayerHabit(12, 14, SessionsPerDay: 2, VideoShare: 0.8, DayShare: 0.7);
        decimal[] Balances(int seed) => new Simulation(habit, 3, 20, seed).Run().Runs.SelectMany(r => r.Days.Select(d => d.Balance)).ToArray();

        Assert.Equal(Balances(7), Balances(7));
        Assert.NotEqual(Balances(7), Balances(8));
    }

    [Fact]
    public void Only_videos_past_the_daily_limit_cut_the_rewards()
    {
        var atLimit = new Simulation(new PlayerHabit(20, 20), 20, 3, Seed).Run();
        var pastLimit = new Simulation(new PlayerHabit(30, 30), 20, 3, Seed).Run();

        Assert.Equal(0, atLimit.CutShare());
        // A wide range: some reward must be cut, but not nearly all of it.
        Assert.InRange(pastLimit.CutShare(), 0.05, 0.9);
        // Each day's videos are the game's own daily count, which the player's budget caps.
        Assert.All(pastLimit.Runs.SelectMany(r => r.Days), d => Assert.Equal(30, d.Videos));
    }

    [Fact]
    public void A_player_who_declines_every_video_keeps_the_newcomer_packet_and_never_earns_an_active_day()
    {
        var result = new Simulation(new PlayerHabit(10, 10, VideoShare: 0), 5, 10, Seed).Run();

        Assert.All(result.Runs, r =>
        {
            Assert.All(r.Days, d => Assert.Equal((FrameWork.Panel_Red.NewcomerAmount, 0, 0), (d.Balance, d.Videos, d.MoneyRewards)));
            Assert.Null(r.DayTargetReached);
        });
    }

    [Fact]
    public void A_day_not_played_changes_nothing()
    {
        var result = new Simulation(new PlayerHabit(10, 10, DayShare: 0.5), 10, 20, Seed).Run();
        // Pairs each day with the one after it and keeps the pairs whose second day was idle, so
        // the balance can be compared with the day before.
        var days = result.Runs.SelectMany(r => r.Days.Zip(r.Days.Skip(1))).Where(p => !p.Second.Played).ToList();

        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(days);
        Assert.All(days, p => Assert.Equal((p.First.Balance, 0), (p.Second.Balance, p.Second.Videos)));
    }

    [Theory]
    [InlineData(-1, 10, 1, 1.0, 1.0)]
    [InlineData(10, 10, 0, 1.0, 1.0)]
    [InlineData(10, 10, 1, 1.5, 1.0)]
    [InlineData(10, 10, 1, 1.0, -0.1)]
    public void A_habit_out_of_range_is_refused(int levels, int videos, int sessions, double accept, double playDays)
    {
        // The constructor itself must throw; Run is not called. Each row breaks one value and
        // keeps the others valid.
        Assert.Throws<ArgumentException>(() => new Simulation(new PlayerHabit(levels, videos, sessions, accept, playDays), 1, 1, Seed));
    }
}
