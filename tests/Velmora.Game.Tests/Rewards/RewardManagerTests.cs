/*
 * Checks how RewardManager draws money rewards, hands out puzzle fragments and picks the speed-up
 * days. A test saves a configuration and the counters through HttpDataManager, calls
 * RewardManager, and then compares the result and often the log lines as well. Money draws test
 * the daily video limit first, then the rule for the kind, and end in a 0.01 fallback when no
 * usable rule exists. Fragments and days instead use a saved counter as a position in a list.
 * Configurations and counters are saved state, so they must be in place before the call that reads
 * them.
 */
using System.Globalization;
using Velmora.Engine.Core;

public sealed class RewardManagerTests : IDisposable
{
    readonly GameWorld world = new();

    /// <summary>
    /// Copies the repository's JSON files into the test world, so that reads of a configuration a
    /// test has not saved have shipped data to find.
    /// </summary>
    public RewardManagerTests()
    {
        foreach (var file in Directory.GetFiles(RepoFiles.Path("assets", "file"), "*.json"))
            world.WriteAsset(Path.Combine("file", Path.GetFileName(file)), File.ReadAllText(file));
    }

    public void Dispose() => world.Dispose();

    const string Toast = "今日红包已领完，明天再来吧";

    /// <summary>
    /// A draw pays baseMoney × (1 ± r), with r taken between min and max and the sign picked at
    /// random.
    /// </summary>
    static Item Rule(double baseMoney, double min, double max) => new() { baseMoney = (decimal)baseMoney, min = min, max = max };

    /// <summary>
    /// rv is the number of videos a day that still pay normally. Beyond it the reward and toast
    /// given here replace the drawn amount.
    /// </summary>
    static Item Limit(int rv) => new() { rv = rv, reward = 0.01m, toast = Toast };

    static void Save(RedPackRewardConfig config) => HttpDataManager.saveRedPackRewardConfig(config);

    /// <summary>
    /// ToList makes the draws once. Left lazy, the sequence would draw new random amounts for each
    /// assertion that walks it.
    /// </summary>
    static List<decimal> Draws(RewardType type, int count) =>
        Enumerable.Range(0, count).Select(_ => RewardManager.getNextReward(type).reward).ToList();

    /// <summary>
    /// The lines add up over the whole test, so the counts compared below are running totals.
    /// </summary>
    List<string> Errors() => world.Lines(LogLevel.Error);

    [Fact]
    public void Half_a_yuan_with_a_5_to_20_percent_spread_pays_0_41_to_0_59_in_whole_cents_with_both_signs()
    {
        Save(new RedPackRewardConfig { Normal = Rule(0.5, 0.05, 0.2), Addiction = Limit(20) });

        // With unequal bounds the upper one is not reached: r = 0.20 would pay 0.60 or 0.40,
        // outside the range. The largest r is 0.19, giving 0.5 × 0.81 = 0.405, paid as 0.41. The
        // many draws make sure both ends turn up.
        var draws = Draws(RewardType.NORMAL, 20000);

        Assert.All(draws, d => Assert.InRange(d, 0.41m, 0.59m));
        // A decimal prints with the scale it carries, so 0.5 would fail here where 0.50 passes.
        // Two decimals are part of the result.
        Assert.All(draws, d => Assert.Equal(d.ToString("F2", CultureInfo.InvariantCulture), d.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains(0.41m, draws);
        Assert.Contains(0.59m, draws); // 0.19 held in single precision is just below 0.19
        Assert.Contains(0.55m, draws);
        Assert.Contains(0.45m, draws);
        Assert.DoesNotContain(0.50m, draws); // r is never 0 here
    }

    [Fact]
    public void Equal_bounds_pay_exactly_base_times_one_plus_or_minus_the_bound()
    {
        Save(new RedPackRewardConfig { Big = Rule(0.5, 0.1, 0.1), Super = Rule(0.3, 0, 0) });

        // With min equal to max only the sign varies: 0.5 × 0.9 = 0.45 and 0.5 × 1.1 = 0.55. Order
        // is needed because Distinct keeps the order in which the values were first drawn. A zero
        // spread gives 0.30 with either sign.
        Assert.Equal([0.45m, 0.55m], Draws(RewardType.BIG, 400).Distinct().Order().ToList());
        Assert.Equal([0.30m], Draws(RewardType.SUPER, 50).Distinct().ToList());
    }

    [Theory]
    [InlineData(RewardType.BIG)]
    [InlineData(RewardType.NORMAL)]
    [InlineData(RewardType.RAIN)]
    [InlineData(RewardType.SUPER)]
    public void The_daily_limit_takes_over_one_video_after_the_limit_for_every_money_kind(RewardType type)
    {
        var rule = Rule(0.35, 0.05, 0.25);
        Save(new RedPackRewardConfig { Big = rule, Normal = rule, Rain = rule, Super = rule, Addiction = Limit(20) });

        // The limit applies only above rv, so video 20 still pays by the rule. The range comes
        // from 0.35 × 0.75 = 0.2625 and 0.35 × 1.25 = 0.4375, rounded to cents.
        HttpDataManager.saveCurrentDayAdCount(20);
        var atLimit = RewardManager.getNextReward(type);
        Assert.Equal((type, ""), (atLimit.rewardType, atLimit.msg));
        Assert.InRange(atLimit.reward, 0.26m, 0.44m);

        HttpDataManager.saveCurrentDayAdCount(21);
        var over = RewardManager.getNextReward(type);
        Assert.Equal((0.01m, Toast, RewardType.ADDICTION), (over.reward, over.msg, over.rewardType));
    }

    [Theory]
    [InlineData(RewardType.NEW_USER)]
    [InlineData(RewardType.ADDICTION)]
    [InlineData(RewardType.PUZZLE_EVENT)]
    [InlineData(RewardType.PUZZLE_PIG)]
    [InlineData(RewardType.PUZZLE_TURNTABLE)]
    [InlineData((RewardType)99)]
    public void Kinds_from_4_up_pay_the_fallback_unless_the_limit_applies_first(RewardType type)
    {
        // The kinds asked for here have no money rule, so the answer is 0.01 labelled BIG, even
        // when ADDICTION itself is requested. Once 21 videos are counted the limit answers first,
        // before the kind matters.
        Save(new RedPackRewardConfig { Normal = Rule(0.1, 0.05, 0.2), Addiction = Limit(20) });

        var reward = RewardManager.getNextReward(type);
        Assert.Equal(("0.01", "", RewardType.BIG), (reward.reward.ToString(CultureInfo.InvariantCulture), reward.msg, reward.rewardType));

        HttpDataManager.saveCurrentDayAdCount(21);
        Assert.Equal(RewardType.ADDICTION, RewardManager.getNextReward(type).rewardType);
    }

    [Fact]
    public void Broken_or_missing_rules_still_give_a_reward()
    {
        // No limit rule: no limit, however many videos today.
        Save(new RedPackRewardConfig { Normal = Rule(0.1, 0.1, 0.1), Super = Rule(0.5, 0.3, 0.1) });
        HttpDataManager.saveCurrentDayAdCount(1000);
        Assert.Equal(RewardType.NORMAL, RewardManager.getNextReward(RewardType.NORMAL).rewardType);

        // A missing rule, and a rule whose min is above its max, pay the fallback; the second says so.
        Assert.Equal((0.01m, RewardType.BIG), Pair(RewardManager.getNextReward(RewardType.RAIN)));
        // A missing rule falls back without an error line. Only the rule with crossed bounds,
        // checked next, is reported.
        Assert.Empty(Errors());
        Assert.Equal((0.01m, RewardType.BIG), Pair(RewardManager.getNextReward(RewardType.SUPER)));
        Assert.Contains(Errors(), e => e.Contains("SUPER") && e.Contains("min 0.3 above max 0.1"));

        // An empty record (nothing stored, nothing shipped readable) is the same as every rule missing.
        HttpDataManager.saveRedPackRewardConfig(new RedPackRewardConfig());
        Assert.Equal((0.01m, RewardType.BIG), Pair(RewardManager.getNextReward(RewardType.NORMAL)));

        static (decimal, RewardType) Pair(Reward r) => (r.reward, r.rewardType);
    }

    [Fact]
    public void Every_draw_is_logged_in_the_reward_text_form()
    {
        // Equal bounds leave only the sign to chance, so one scripted value settles the draw: 0.1
        // × 1.2 = 0.12. BIG has no rule here, but the limit is tested first and pays its fixed
        // amount.
        Save(new RedPackRewardConfig { Normal = Rule(0.1, 0.2, 0.2), Addiction = Limit(20) });
        RewardManager.Generator = new ScriptedRandom(0); // the sign: plus
        var reward = RewardManager.getNextReward(RewardType.NORMAL);
        HttpDataManager.saveCurrentDayAdCount(30);
        var over = RewardManager.getNextReward(RewardType.BIG);

        Assert.Equal("reward=0.12,msg=,RewardType=NORMAL", reward.ToString());
        Assert.Equal(["[reward] reward=0.12,msg=,RewardType=NORMAL", "[reward] reward=0.01,msg=" + Toast + ",RewardType=ADDICTION"],
            world.Lines().Where(l => l.StartsWith("[reward]")).ToList());
        Assert.Equal("reward=0.01,msg=" + Toast + ",RewardType=ADDICTION", over.ToString());
    }

    [Fact]
    public void The_generator_is_made_once_and_shared_by_every_draw()
    {
        var first = RewardManager.Generator;
        RewardManager.getNextReward(RewardType.NORMAL);
        Assert.Same(first, RewardManager.Generator);
    }

    /// <summary>
    /// The double for 1.005 lies slightly below the half, so rounding it straight to cents would
    /// give 1.00. Rounding to 15 digits first restores the half. 0.594999998807907 is still below
    /// its half at 15 digits and stays 0.59, which is why 0.59 tops the half-yuan draws.
    /// </summary>
    [Theory]
    [InlineData(0.625, "0.63")]   // an exact half rounds away from zero
    [InlineData(0.375, "0.38")]
    [InlineData(-0.125, "-0.13")]
    [InlineData(1.005, "1.01")]   // 1.00499999999999989… reads 1.00500000000000 at 15 digits
    [InlineData(2.675, "2.68")]
    [InlineData(0.594999998807907, "0.59")]
    [InlineData(0.5, "0.50")]
    [InlineData(12345.678, "12345.68")]
    public void Amounts_are_rounded_at_15_significant_digits_then_to_cents_halves_away_from_zero(double amount, string expected) =>
        Assert.Equal(expected, RewardManager.ToMoney(amount).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The ids run from 1 in list order, while puzzle is the fragment number handed out.
    /// </summary>
    static List<PuzzleInfo> Wheel(params int[] pieces) => pieces.Select((p, i) => new PuzzleInfo { puzzle = p, id = i + 1 }).ToList();

    [Fact]
    public void Fragment_lists_are_handed_out_in_order_then_repeat_their_last_entry()
    {
        HttpDataManager.saveTurnTableConfig(new TurnTableConfig { Turntable_Puzzle = new TurnTablePuzzle { puzzles = Wheel(3, 4, 1, 5, 2) } });
        HttpDataManager.savePuzzleRewardConfig(new PuzzleRewardConfig
        {
            Puzzle = new PuzzlePuzzleInfo { puzzles = [new() { puzzle = 2 }, new() { puzzle = 6 }] },
        });
        HttpDataManager.savePigRewardConfig(new PigRewardConfig { Puzzle = new PuzzleConfig { puzzles = [new() { puzzle = 4 }] } });

        var wheel = new List<int>();
        for (int given = 0; given <= 7; given++)
        {
            // The counter is how many fragments were already given and serves as the list
            // position. With add false it is set to the value instead of raised by it. Counts 0 to
            // 4 walk the five entries, and 5 to 7 stay on the last, fragment 2.
            HttpDataManager.setPuzzleFromTurnTableAd(given, add: false);
            wheel.Add(RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_TURNTABLE).number);
        }
        Assert.Equal([3, 4, 1, 5, 2, 2, 2, 2], wheel);

        // Each source has its own counter and list: one event fragment given leads to the second
        // entry, 6, and three from the pig run past its single entry, 4.
        HttpDataManager.setPuzzleFromEventLineAd(1, add: false);
        Assert.Equal(6, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_EVENT).number);
        HttpDataManager.setPuzzleFromPigAd(3, add: false);
        Assert.Equal(4, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_PIG).number);
        Assert.Contains("[puzzle>>] 获得碎片奖励:2", world.Lines());
        Assert.Equal("获得碎片奖励:6", new PuzzleReward(6).ToString());
    }

    [Fact]
    public void Unusable_fragment_lists_and_other_kinds_give_fragment_1()
    {
        HttpDataManager.saveTurnTableConfig(new TurnTableConfig { Turntable_Puzzle = new TurnTablePuzzle { puzzles = [] } });
        HttpDataManager.savePuzzleRewardConfig(new PuzzleRewardConfig());
        // This list is usable, so fragment 5 would be given if the negative counter were treated
        // as the start of the list.
        HttpDataManager.savePigRewardConfig(new PigRewardConfig { Puzzle = new PuzzleConfig { puzzles = [new() { puzzle = 5 }] } });
        HttpDataManager.setPuzzleFromPigAd(-1, add: false);

        Assert.Equal(1, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_TURNTABLE).number); // empty list
        Assert.Equal(1, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_EVENT).number);     // no list
        Assert.Equal(1, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_PIG).number);       // negative counter
        Assert.Equal(3, Errors().Count);
        // A kind with no fragment list gets the default without an error, so the error count stays
        // at 3 while the default line is logged a fourth time.
        Assert.Equal(1, RewardManager.GetNextPuzzleReward(RewardType.NORMAL).number);           // not a fragment kind
        Assert.Equal(3, Errors().Count);
        Assert.Equal(4, world.Lines().Count(l => l == "[puzzle<<<<] 默认碎片"));
    }

    /// <summary>
    /// Changes speedPage in the saved record and leaves its other fields as they were read.
    /// </summary>
    static void SetSpeedPage(int page)
    {
        var info = HttpDataManager.GetGameInfo();
        info.speedPage = page;
        HttpDataManager.saveGameInfo(info, needSynchronize: false);
    }

    /// <summary>
    /// The page is a zero-based position: with two entries, page 1 gives 5 days and page 3 falls
    /// back to that same entry. A negative page is not moved up to the first entry, so it gives 1
    /// day and not 7.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 5)]
    [InlineData(3, 5)]   // past the list: the last entry
    [InlineData(-1, 1)]  // a negative page: one day
    public void The_speed_up_days_follow_the_page_and_the_last_entry_serves_beyond_it(int page, int days)
    {
        HttpDataManager.savePuzzleRewardConfig(new PuzzleRewardConfig
        {
            Boost = new BoostInfo { boosts = [new() { id = 1, day = 7 }, new() { id = 2, day = 5 }] },
        });
        SetSpeedPage(page);
        Assert.Equal(days, RewardManager.getSpeedDay());
    }

    [Fact]
    public void Without_boost_entries_the_speed_up_page_asks_one_day()
    {
        // An empty boost list and an absent one take the same path: one day, with an error logged
        // for each call.
        SetSpeedPage(0);
        HttpDataManager.savePuzzleRewardConfig(new PuzzleRewardConfig { Boost = new BoostInfo { boosts = [] } });
        Assert.Equal(1, RewardManager.getSpeedDay());
        HttpDataManager.savePuzzleRewardConfig(new PuzzleRewardConfig());
        Assert.Equal(1, RewardManager.getSpeedDay());
        Assert.Equal(2, Errors().Count);
    }
}
