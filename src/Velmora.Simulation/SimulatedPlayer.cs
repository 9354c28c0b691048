using FrameWork;
using Velmora.Engine.Core;

namespace Velmora.Sim;

/// <summary>What one player's day ended with.</summary>
public readonly record struct DayFigures(decimal Balance, int Videos, int MoneyRewards, int CutRewards, bool Played);

/// <summary>One simulated player's whole run; <c>RewardCalls</c> counts the amounts and fragments asked of the reward rules.</summary>
public sealed record PlayerRun(DayFigures[] Days, int? DayTargetReached, int? DayConditionsMet, int PicturesByThen, int DaysRequiredByThen, int RewardCalls);

/// <summary>
/// One player on a runtime of its own (an in-memory preference store, a clock moved a day at a time): every reward,
/// counter, fragment, active-day credit and picture goes through the game's data layer and reward rules, called in
/// the order the game's panels call them. Only the taps are the player's: which level is won, which video is
/// watched. Every draw of the game comes from one generator seeded with <c>seed</c>, so a player is reproducible.
/// </summary>
public sealed class SimulatedPlayer : IDisposable, IMsgReceiver
{
    /// <summary>What a puzzle event is shown as below the withdrawal target, in the order the event strip draws them.</summary>
    static readonly string[] PuzzleStandIns = ["big", "super", "normal"];

    static readonly DateTime FirstDay = new(2025, 3, 10, 12, 0, 0);

    readonly PlayerHabit habit;
    readonly Runtime runtime;
    readonly SimClock clock = new(FirstDay);
    readonly Random random;
    readonly Random behaviour;
    readonly TurnTable wheel;
    readonly List<Bullet> entries;
    readonly string[] strip = new string[9];
    readonly int spins;
    int level = 1;
    int stripAtTargetCycle = -1;
    int videosToday, moneyRewards, cutRewards, rewardCalls;
    bool started;

    /// <param name="records">Configuration records by name (as the files under file/ are named) that the player has
    /// downloaded before its first start; the others are the shipped copies.</param>
    public SimulatedPlayer(PlayerHabit habit, int seed, string? assetsDirectory = null, IReadOnlyDictionary<string, string>? records = null)
    {
        this.habit = habit;
        random = new Random(seed);
        // The player's own choices draw from a stream apart, so that the game's draws do not depend on them.
        behaviour = new Random(~seed);
        runtime = new Runtime(new RuntimeOptions
        {
            AssetsDirectory = assetsDirectory,
            InMemoryPreferences = true,
            Seed = seed,
            QuietLog = true,
        });
        DataManager.Clock = clock;
        RewardManager.Generator = random;
        foreach (var (name, json) in records ?? new Dictionary<string, string>()) Download(name, json);
        wheel = new Node("TurnTable").AddComponent<TurnTable>();
        // The records are downloaded before the first start and never change afterwards.
        spins = HttpDataManager.GetTurnTableConfig().Spin?.spin ?? new Spinee().spin;
        entries = HttpDataManager.GetLevelConfig().cycle?.SelectMany(c => c.levels ?? []).ToList() ?? [];
        if (entries.Count == 0) throw new InvalidOperationException("the level configuration has no levels");
        // Reaching the target redraws the strip, which brings the puzzle events back. The game sends this at every
        // credit from the target on; a strip already drawn at the target for this cycle would come out the same.
        MsgDispatcher.RegisterMsg(this, EventConst.REFRESH_CYCLE, _ =>
        {
            if (stripAtTargetCycle != (level - 1) / 9) BuildStrip();
        });
    }

    /// <summary>Plays <paramref name="days"/> days, one after another.</summary>
    public PlayerRun Play(int days)
    {
        runtime.MakeCurrent();
        var figures = new DayFigures[days];
        int? reached = null, met = null;
        int pictures = 0, required = 0;
        for (int day = 1; day <= days; day++)
        {
            bool played = PlayDay(day);
            var info = HttpDataManager.GetGameInfo();
            decimal balance = DataManager.getCurrentMoney();
            figures[day - 1] = new DayFigures(balance, played ? HttpDataManager.getCurrentDayAdCount() : 0, moneyRewards, cutRewards, played);
            bool atTarget = balance >= info.targetMoney;
            if (reached is null && atTarget) reached = day;
            int target = info.targetTime == 0 ? Panel_Puzzle.UnsetTargetDays : info.targetTime;
            if (met is null && atTarget && info.loginTime >= target)
            {
                met = day;
                pictures = info.speedPage;
                required = target;
            }
        }
        return new PlayerRun(figures, reached, met, pictures, required, rewardCalls);
    }

    bool PlayDay(int day)
    {
        clock.LocalNow = FirstDay.AddDays(day - 1);
        videosToday = moneyRewards = cutRewards = 0;
        // The day of the install is always played; later days by the habit's share.
        if (day > 1 && habit.DayShare < 1 && behaviour.NextDouble() >= habit.DayShare) return false;

        // The day's first login reads the server's daily counters, which start each day at zero.
        HttpDataManager.saveCurrentDayAdCount(0);
        HttpDataManager.setCurrentDayAdCountWithDraw(0, false);
        HttpDataManager.resetLoginDayAdded();
        for (int session = 0; session < habit.SessionsPerDay; session++)
        {
            StartGame();
            int levels = habit.LevelsPerDay * (session + 1) / habit.SessionsPerDay - habit.LevelsPerDay * session / habit.SessionsPerDay;
            for (int won = 0; won < levels; won++)
            {
                // The scene builds the strip as it starts, and again at the first level of every cycle.
                if (won == 0 || level % 9 == 1) BuildStrip();
                WinLevel();
            }
        }
        VisitPuzzlePage();
        return true;
    }

    /// <summary>A start of the game: the login days, and on the very first start the newcomer packet and the downloads.</summary>
    void StartGame()
    {
        DataManager.setRegisterTime();
        DataManager.setLoginTime();
        if (started) return;
        started = true;
        // The first withdrawal download has succeeded (the server serves the shipped copies).
        HttpManager.StoreWithDrawConfig(HttpDataManager.GetWithDrawConfig());
        // The newcomer packet opens without a video.
        GameInfoManager.Instance.setUnNewUser();
        DataManager.addRedBagOpen();
        Wallet.Current.Credit(Panel_Red.NewcomerAmount, BalanceSource.NewcomerPacket);
    }

    void BuildStrip()
    {
        int cycle = (level - 1) / 9;
        bool belowTarget = !Wallet.Current.AtTarget;
        for (int p = 0; p < 9; p++)
        {
            var type = entries.ElementAtOrDefault(9 * cycle + p)?.type ?? "";
            strip[p] = belowTarget && type == "puzzle" ? PuzzleStandIns[random.Next(0, PuzzleStandIns.Length)] : type;
        }
        stripAtTargetCycle = belowTarget ? -1 : cycle;
    }

    void WinLevel()
    {
        var type = strip[(level - 1) % 9];
        // The level advances as the reward panel opens, before anything is paid.
        level = level >= entries.Count ? 1 : level + 1;
        switch (type)
        {
            case "big": if (Watch()) OpenPacket(RewardType.BIG, BalanceSource.BigPacket); break;
            case "super": if (Watch()) OpenPacket(RewardType.SUPER, BalanceSource.SuperPacket); break;
            case "rain":
                // The rain shows its amount before the video that pays it.
                var rain = Amount(RewardType.RAIN);
                if (Watch()) Credit(rain, BalanceSource.Rain);
                break;
            case "bonus" when Wallet.Current.AtTarget:
                if (Watch()) OpenPiggyBank();
                break;
            case "puzzle": if (Watch()) SpeedUpPage(); break;
            case "turntable": VisitWheel(); break;
            default: if (Watch()) OpenPacket(RewardType.NORMAL, BalanceSource.LevelPacket); break;
        }
    }

    /// <summary>A closed red packet after its video.</summary>
    void OpenPacket(RewardType kind, BalanceSource source)
    {
        var reward = Amount(kind);
        DataManager.addRedBagOpen();
        Credit(reward, source);
    }

    void OpenPiggyBank()
    {
        int fragment = Fragment(RewardType.PUZZLE_EVENT).number;
        GameInfoManager.Instance.savePuzzleFragments(fragment);
        HttpDataManager.setPuzzleFromEventLineAd(1, true);
        Credit(Amount(RewardType.NORMAL), BalanceSource.PiggyBank);
    }

    void SpeedUpPage()
    {
        var reward = Fragment(RewardType.PUZZLE_EVENT);
        GameInfoManager.Instance.savePuzzleFragments(reward.number);
        HttpDataManager.setPuzzleFromEventLineAd(1, true);
    }

    /// <summary>The wheel: a batch of spins for each of at most two videos.</summary>
    void VisitWheel()
    {
        for (int batch = 0; batch < 2 && Watch(); batch++)
            for (int spin = 0; spin < spins; spin++)
                SpinWheel();
    }

    void SpinWheel()
    {
        switch (wheel.DrawPrize(random.Next(0, 100)).type)
        {
            case TurnTableBean.TYPE_NORMAL: Credit(Amount(RewardType.NORMAL), BalanceSource.Wheel); break;
            case TurnTableBean.TYPE_BIG: Credit(Amount(RewardType.BIG), BalanceSource.Wheel); break;
            case TurnTableBean.TYPE_SUPER: Credit(Amount(RewardType.SUPER), BalanceSource.Wheel); break;
            case TurnTableBean.TYPE_SPEED:
                int fragment = Fragment(RewardType.PUZZLE_TURNTABLE).number;
                HttpDataManager.setPuzzleFromTurnTableAd(1, true);
                GameInfoManager.Instance.savePuzzleFragments(fragment);
                break;
        }
    }

    /// <summary>The puzzle page, opened once at the end of the day: the piece videos the day's budget still allows.</summary>
    void VisitPuzzlePage()
    {
        Panel_Puzzle.ExchangePicture();
        var pieces = HttpDataManager.GetGameInfo().totalPuzzle ?? [];
        for (int piece = 4; piece <= 6; piece++)
        {
            if (!PuzzleCenter.OffersVideo(pieces, piece) || !Watch()) continue;
            GameInfoManager.Instance.savePuzzleFragments(piece);
            Panel_Puzzle.ExchangePicture();
            pieces = HttpDataManager.GetGameInfo().totalPuzzle ?? [];
        }
    }

    /// <summary>A video the player still has the will and the day's budget for; its start is counted as the ad manager counts it.</summary>
    bool Watch()
    {
        if (videosToday >= habit.VideosPerDay) return false;
        if (habit.VideoShare < 1 && behaviour.NextDouble() >= habit.VideoShare) return false;
        videosToday++;
        DataManager.addRvCount();
        return true;
    }

    Reward Amount(RewardType kind)
    {
        rewardCalls++;
        return RewardManager.getNextReward(kind);
    }

    PuzzleReward Fragment(RewardType source)
    {
        rewardCalls++;
        return RewardManager.GetNextPuzzleReward(source);
    }

    void Credit(Reward reward, BalanceSource source)
    {
        moneyRewards++;
        if (reward.rewardType == RewardType.ADDICTION) cutRewards++;
        Wallet.Current.Credit(reward.reward, source);
    }

    /// <summary>Keeps a record as the game keeps a download of it.</summary>
    static void Download(string name, string json)
    {
        var type = RecordValidator.Records.TryGetValue(name, out var t) ? t : throw new ArgumentException($"no configuration record named {name}");
        switch (System.Text.Json.JsonSerializer.Deserialize(json, type, RecordJson.SerializerOptions))
        {
            case LevelConfig c: HttpDataManager.saveLevelConfig(c); break;
            case PigRewardConfig c: HttpDataManager.savePigRewardConfig(c); break;
            case PuzzleRewardConfig c: HttpDataManager.savePuzzleRewardConfig(c); break;
            case TurnTableConfig c: HttpDataManager.saveTurnTableConfig(c); break;
            case WithDrawConfig c: HttpDataManager.saveWithDrawConfig(c); break;
            case RedPackRewardConfig c: HttpDataManager.saveRedPackRewardConfig(c); break;
            case EventLineConfig c: HttpDataManager.saveEventLineConfig(c); break;
            default: throw new ArgumentException($"configuration record {name} is null");
        }
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>The player's wall clock, local time in UTC so that no daylight-saving change gets in the way.</summary>
    sealed class SimClock(DateTime localNow) : TimeProvider
    {
        public DateTime LocalNow { get; set; } = localNow;

        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(LocalNow, DateTimeKind.Unspecified), TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
