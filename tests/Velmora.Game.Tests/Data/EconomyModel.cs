using System.Globalization;
using Velmora.Sim;

/// <summary>What a group of simulated players with one habit reached.</summary>
sealed record HabitOutcome(
    PlayerHabit Habit,
    decimal BalanceAfterDayOne,
    int? DayTargetReached,
    int? DayConditionsMet,
    double PicturesByThen,
    int? DaysRequiredByThen);

/// <summary>
/// Answers the game's draw with chosen values (then the lowest value of each range) and records the ranges it
/// asked for, so that every outcome of <see cref="RewardManager"/>'s draw can be gone through.
/// </summary>
sealed class ScriptedRandom(params int[] answers) : Random
{
    int asked;

    public List<(int Min, int Max)> Ranges { get; } = new();

    public override int Next(int minValue, int maxValue)
    {
        Ranges.Add((minValue, maxValue));
        return asked < answers.Length ? answers[asked++] : minValue;
    }
}

/// <summary>
/// Plays the shipped configuration day by day the way a player with a habit would: a red packet, rain, wheel batch,
/// piggy bank or speed-up page pays only when the player still has a video left that day. The amounts and fragments
/// come from the game's own reward rules (<see cref="RewardManager"/>), each simulated player with its own
/// generator, so every player is reproducible.
/// </summary>
sealed class EconomyModel(ShippedConfig config)
{
    public const decimal TargetMoney = 100m;
    public const decimal NewcomerPacket = 66m;
    public const int MaxDays = 365;
    const int DefaultDayTarget = 60;

    static readonly string[] PuzzleStandIns = ["big", "super", "normal"];

    public HabitOutcome Run(PlayerHabit habit, int players, int seed)
    {
        var results = Enumerable.Range(0, players).Select(i => Play(habit, new Random(seed + i))).ToList();
        var met = results.Where(r => r.DayConditionsMet is not null).ToList();
        return new HabitOutcome(
            habit,
            Math.Round(results.Average(r => r.BalanceAfterDayOne), 2),
            Median(results.Select(r => r.DayTargetReached)),
            Median(results.Select(r => r.DayConditionsMet)),
            met.Count == 0 ? 0 : Math.Round(met.Average(r => r.Pictures), 1),
            met.Count == 0 ? null : Median(met.Select(r => (int?)r.DaysRequired)));
    }

    /// <summary>The median, or null when fewer than half of the players got there at all.</summary>
    static int? Median(IEnumerable<int?> days)
    {
        var sorted = days.Select(d => d ?? int.MaxValue).Order().ToList();
        var middle = sorted[(sorted.Count - 1) / 2];
        return middle == int.MaxValue ? null : middle;
    }

    sealed record PlayerResult(decimal BalanceAfterDayOne, int? DayTargetReached, int? DayConditionsMet, int Pictures, int DaysRequired);

    /// <summary>Exact mean, lowest and highest amount of one draw, over every equally likely outcome.</summary>
    public static (decimal Mean, decimal Min, decimal Max) DrawRange(Item item)
    {
        var amounts = DrawOutcomes(item).ToList();
        return (Math.Round(amounts.Average(), 4), amounts.Min(), amounts.Max());
    }

    /// <summary>Every outcome of the game's draw for a rule: each deviation it can draw, with each sign.</summary>
    static IEnumerable<decimal> DrawOutcomes(Item item)
    {
        var config = new RedPackRewardConfig { Normal = item };
        decimal Draw(params int[] answers) => RewardManager.Draw(config, 0, RewardType.NORMAL, new ScriptedRandom(answers), out _).reward;

        var probe = new ScriptedRandom();
        RewardManager.Draw(config, 0, RewardType.NORMAL, probe, out _);
        if (probe.Ranges.Count == 1)
        {
            // One possible deviation: only the sign is drawn.
            yield return Draw(0);
            yield return Draw(1);
            yield break;
        }
        var (low, high) = probe.Ranges[0];
        for (var r = low; r < high; r++)
            for (var sign = 0; sign < 2; sign++)
                yield return Draw(r, sign);
    }

    /// <summary>Mean yuan one won level of the type pays below the target, when every offered video is watched.</summary>
    public decimal MeanPayBelowTarget(string type)
    {
        var red = config.RedPack;
        decimal Mean(Item item) => DrawRange(item).Mean;
        return type switch
        {
            "normal" or "boss" or "bonus" => Mean(red.Normal!),
            "big" => Mean(red.Big!),
            "super" => Mean(red.Super!),
            "rain" => Mean(red.Rain!),
            "puzzle" => PuzzleStandIns.Average(t => MeanPayBelowTarget(t)),
            "turntable" => 2 * config.TurnTable.Spin!.spin * MeanSpinBelowTarget(),
            _ => 0m,
        };
    }

    decimal MeanSpinBelowTarget()
    {
        var red = config.RedPack;
        // Sectors in wheel order: thanks, normal, big, super, speed-up (a super packet below 100), withdraw now.
        Item?[] prizes = [null, red.Normal, red.Big, red.Super, red.Super, null];
        var weights = config.TurnTable.Turntable_Weight!.weights!;
        return weights.Select((w, i) => prizes[i] is { } item ? w.weight / 100m * DrawRange(item).Mean : 0m).Sum();
    }

    PlayerResult Play(PlayerHabit habit, Random random)
    {
        var player = new Player(config, habit, random);
        decimal afterDayOne = 0;
        int? reached = null;
        for (var day = 1; day <= MaxDays; day++)
        {
            player.PlayDay();
            if (day == 1) afterDayOne = player.Balance;
            if (reached is null && player.Balance >= TargetMoney) reached = day;
            if (player.ConditionsMet)
                return new PlayerResult(afterDayOne, reached, day, player.Pictures, player.DayTarget);
        }
        return new PlayerResult(afterDayOne, reached, null, player.Pictures, player.DayTarget);
    }

    sealed class Player(ShippedConfig config, PlayerHabit habit, Random random)
    {
        readonly List<Bullet> entries = config.Level.cycle!.SelectMany(c => c.levels!).ToList();
        readonly WithDrawBean tier = config.WithDraw.Withdraw!.withdraw!.Last(t => t.denom == (int)TargetMoney);
        readonly int[] pieces = new int[7];
        readonly string[] strip = new string[9];
        int level = 1;
        int videosToday, withdrawVideosToday, eventFragments, wheelFragments;
        bool dayCredited, firstDay = true;
        int activeDays;

        public decimal Balance { get; private set; }
        public int Pictures { get; private set; }
        public int DayTarget { get; private set; } = config.WithDraw.Withdraw!.withdraw![0].day;
        public bool ConditionsMet => Balance >= TargetMoney && activeDays >= DayTarget;

        public void PlayDay()
        {
            // Daily counters are the server's and start each day at zero.
            videosToday = withdrawVideosToday = 0;
            dayCredited = false;
            if (firstDay) Credit(NewcomerPacket);
            firstDay = false;

            for (var won = 0; won < habit.LevelsPerDay; won++)
            {
                if (won == 0 || level % 9 == 1) BuildStrip();
                var type = strip[(level - 1) % 9];
                // The level advances as the reward panel opens, before anything is paid.
                level = level == entries.Count ? 1 : level + 1;
                PayEvent(type);
            }
            VisitPuzzlePage();
        }

        void BuildStrip()
        {
            var cycle = (level - 1) / 9;
            for (var p = 0; p < 9; p++)
            {
                var type = entries[9 * cycle + p].type!;
                strip[p] = Balance < TargetMoney && type == "puzzle" ? PuzzleStandIns[random.Next(0, 3)] : type;
            }
        }

        void PayEvent(string type)
        {
            switch (type)
            {
                case "normal" or "boss": if (Watch()) Credit(Draw(RewardType.NORMAL)); break;
                case "big": if (Watch()) Credit(Draw(RewardType.BIG)); break;
                case "super": if (Watch()) Credit(Draw(RewardType.SUPER)); break;
                case "rain":
                    // The rain shows its amount before the video that pays it.
                    var rain = Draw(RewardType.RAIN);
                    if (Watch()) Credit(rain);
                    break;
                case "bonus" when Balance < TargetMoney: if (Watch()) Credit(Draw(RewardType.NORMAL)); break;
                case "bonus":
                    if (!Watch()) break;
                    pieces[Next(config.Puzzle.Puzzle!.puzzles!.Select(p => p.puzzle).ToList(), ref eventFragments)]++;
                    Credit(Draw(RewardType.NORMAL));
                    break;
                case "puzzle":
                    if (Watch()) pieces[Next(config.Puzzle.Puzzle!.puzzles!.Select(p => p.puzzle).ToList(), ref eventFragments)]++;
                    break;
                case "turntable":
                    for (var batch = 0; batch < 2 && Watch(); batch++)
                        for (var spin = 0; spin < config.TurnTable.Spin!.spin; spin++) Spin();
                    break;
            }
        }

        void Spin()
        {
            var weights = config.TurnTable.Turntable_Weight!.weights!;
            var a = random.Next(0, 100);
            var sum = 0;
            var sector = weights.FindIndex(w => a < (sum += w.weight));
            switch (Math.Max(sector, 0))
            {
                case 1: Credit(Draw(RewardType.NORMAL)); break;
                case 2: Credit(Draw(RewardType.BIG)); break;
                case 3: Credit(Draw(RewardType.SUPER)); break;
                // The speed-up sector pays a super packet until the balance reaches 100.
                case 4 when Balance < 100m: Credit(Draw(RewardType.SUPER)); break;
                case 4:
                    pieces[Next(config.TurnTable.Turntable_Puzzle!.puzzles!.Select(p => p.puzzle).ToList(), ref wheelFragments)]++;
                    break;
            }
        }

        void VisitPuzzlePage()
        {
            CheckPicture();
            if (pieces[1] == 0 || pieces[2] == 0) return;
            for (var piece = 4; piece <= 6; piece++)
                if (pieces[piece] == 0 && Watch())
                {
                    pieces[piece]++;
                    CheckPicture();
                }
        }

        void CheckPicture()
        {
            if (Enumerable.Range(1, 6).All(p => pieces[p] > 0))
            {
                var boosts = config.Puzzle.Boost!.boosts!;
                DayTarget -= boosts[Math.Min(Pictures, boosts.Count - 1)].day;
                Pictures++;
                for (var p = 1; p <= 6; p++) pieces[p]--;
            }
            if (DayTarget == 0) DayTarget = DefaultDayTarget;
        }

        /// <summary>A video starts when the player still has one left today; it counts towards the active day.</summary>
        bool Watch()
        {
            if (videosToday >= habit.VideosPerDay) return false;
            videosToday++;
            if (Balance >= TargetMoney) withdrawVideosToday++;
            if (withdrawVideosToday >= tier.rv && !dayCredited)
            {
                activeDays++;
                dayCredited = true;
            }
            return true;
        }

        /// <summary>The game's draw, with today's videos counted as the game counts them (started before the reward).</summary>
        decimal Draw(RewardType type) => RewardManager.Draw(config.RedPack, videosToday, type, random, out _).reward;

        static int Next(List<int> list, ref int given) => RewardManager.FragmentAt(list, given++);

        void Credit(decimal amount)
        {
            Balance += amount;
            // Reaching the target redraws the strip, which brings the puzzle events back.
            if (Balance >= TargetMoney) BuildStrip();
        }
    }
}
