using System.Globalization;

/// <summary>
/// Decides what a reward is worth: money amounts for the red packets, the next puzzle fragment of a list, and the
/// days of the current speed-up page. It reads the configuration and the daily counters at every call and changes
/// nothing; the panels credit and count what it gives them.
/// </summary>
public static class RewardManager
{
    const string Tag = "reward";

    /// <summary>Paid when a kind cannot be drawn or its rule is missing or unusable.</summary>
    public const decimal FallbackMoney = 0.01m;

    sealed class GeneratorHolder
    {
        public Random random = new();
    }

    /// <summary>The generator shared by every draw of this run, clock-seeded; a simulation may put its own in.</summary>
    public static Random Generator
    {
        get => CurrentRuntime.Get().Singletons.GetOrCreate(() => new GeneratorHolder()).random;
        set => CurrentRuntime.Get().Singletons.GetOrCreate(() => new GeneratorHolder()).random = value;
    }

    /// <summary>A money amount for <paramref name="type"/>; never null.</summary>
    public static Reward getNextReward(RewardType type)
    {
        var reward = Draw(HttpDataManager.SharedRedPackRewardConfig(), HttpDataManager.getCurrentDayAdCount(), type, Generator, out var problem);
        if (problem is not null) CurrentRuntime.Get().Log.Error(Tag, problem);
        DebugUtil.Log(Tag, reward.ToString());
        return reward;
    }

    /// <summary>
    /// The money rules on their own: the over-limit rule for today's <paramref name="videosToday"/>, else a draw of
    /// the kind's rule with <paramref name="random"/>. <paramref name="problem"/> says why a broken rule paid the
    /// fallback amount.
    /// </summary>
    internal static Reward Draw(RedPackRewardConfig config, int videosToday, RewardType type, Random random, out string? problem)
    {
        problem = null;
        // Without the limit rule there is no limit: every kind is drawn as usual.
        if (config.Addiction is { } limit && videosToday > limit.rv)
            return new Reward(limit.reward, limit.toast ?? "", RewardType.ADDICTION);

        var rule = type switch
        {
            RewardType.BIG => config.Big,
            RewardType.NORMAL => config.Normal,
            RewardType.RAIN => config.Rain,
            RewardType.SUPER => config.Super,
            _ => null,
        };
        if (rule is null) return Fallback();
        if (rule.min > rule.max)
        {
            // A reversed spread is a broken record: it pays like a missing rule, and says so.
            problem = string.Create(CultureInfo.InvariantCulture, $"the {type} rule has min {rule.min} above max {rule.max}; paying the fallback amount");
            return Fallback();
        }

        int low = (int)(rule.min * 100), high = (int)(rule.max * 100);
        int r = high > low ? random.Next(low, high) : low;
        float deviation = (float)Math.Round(r / 100.0, 2);
        int sign = random.Next(0, 2);
        double baseMoney = (double)rule.baseMoney;
        double amount = sign == 0 ? baseMoney + baseMoney * deviation : baseMoney - baseMoney * deviation;
        return new Reward(ToMoney(amount), "", type);
    }

    static Reward Fallback() => new(FallbackMoney, "", RewardType.BIG);

    /// <summary>
    /// The amount as fixed-point text with two decimals, read back as money: first 15 significant digits, then
    /// halves rounded away from zero.
    /// </summary>
    public static decimal ToMoney(double amount)
    {
        var significant = decimal.Parse(amount.ToString("E14", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        var text = Math.Round(significant, 2, MidpointRounding.AwayFromZero).ToString("F2", CultureInfo.InvariantCulture);
        return decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The next fragment of the list for <paramref name="type"/>; fragment 1 when it cannot be read.</summary>
    public static PuzzleReward GetNextPuzzleReward(RewardType type)
    {
        IReadOnlyList<int>? list;
        int given;
        switch (type)
        {
            case RewardType.PUZZLE_EVENT:
                list = HttpDataManager.SharedPuzzleRewardConfig().Puzzle?.puzzles?.Select(p => p.puzzle).ToList();
                given = HttpDataManager.getPuzzleFromEventLineAd();
                break;
            case RewardType.PUZZLE_PIG:
                list = HttpDataManager.SharedPigRewardConfig().Puzzle?.puzzles?.Select(p => p.puzzle).ToList();
                given = HttpDataManager.getPuzzleFromPigAd();
                break;
            case RewardType.PUZZLE_TURNTABLE:
                list = HttpDataManager.SharedTurnTableConfig().Turntable_Puzzle?.puzzles?.Select(p => p.puzzle).ToList();
                given = HttpDataManager.getPuzzleFromTurnTableAd();
                break;
            default:
                DebugUtil.Log("puzzle<<<<", "默认碎片");
                return new PuzzleReward(1);
        }

        string? problem = list switch
        {
            null => $"the {type} fragment list is missing",
            { Count: 0 } => $"the {type} fragment list is empty",
            _ when given < 0 => string.Create(CultureInfo.InvariantCulture, $"the {type} fragment counter is negative ({given})"),
            _ => null,
        };
        if (problem is not null)
        {
            CurrentRuntime.Get().Log.Error(Tag, problem + "; giving fragment 1");
            DebugUtil.Log("puzzle<<<<", "默认碎片");
            return new PuzzleReward(1);
        }

        var reward = new PuzzleReward(FragmentAt(list!, given));
        DebugUtil.Log("puzzle>>", reward.ToString());
        return reward;
    }

    /// <summary>Entry <paramref name="given"/> of a fragment list, its last entry once the list is used up.</summary>
    internal static int FragmentAt(IReadOnlyList<int> list, int given) => list[Math.Min(given, list.Count - 1)];

    /// <summary>The days the current speed-up page asks for; 1 when they cannot be read.</summary>
    public static int getSpeedDay()
    {
        var boosts = HttpDataManager.SharedPuzzleRewardConfig().Boost?.boosts;
        int page = HttpDataManager.SharedGameInfo().speedPage;
        string? problem = boosts switch
        {
            null => "the boost list is missing",
            { Count: 0 } => "the boost list is empty",
            _ when page < 0 => string.Create(CultureInfo.InvariantCulture, $"the speed-up page is negative ({page})"),
            _ => null,
        };
        if (problem is not null)
        {
            CurrentRuntime.Get().Log.Error(Tag, problem + "; one day");
            return 1;
        }
        return boosts![Math.Min(page, boosts.Count - 1)].day;
    }
}
