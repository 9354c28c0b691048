/*
 * Exercises DataManager's stored player state: balance, video counts, start and login days, red
 * bags and media source. Each test sets up preferences, the clock or the server-side config in a
 * PlayerWorld, calls the static managers, then reads back stored values along with the events,
 * user properties and requests the world recorded. Those managers work against the current world,
 * so it has to exist before any call. Time moves only when a test sets the world's clock.
 */
using System.Globalization;

public sealed class DataManagerTests : IDisposable, IMsgReceiver
{
    /// <summary>
    /// xUnit builds a new instance for every case, and field initialisers run before the
    /// constructor body, so the world is ready when the message is registered.
    /// </summary>
    readonly PlayerWorld world = new();
    /// <summary>
    /// One entry per RefreshCycle message, holding its arguments, so the count tells how often the
    /// cycle was refreshed.
    /// </summary>
    readonly List<object[]> refreshes = new();

    public DataManagerTests() => MsgDispatcher.RegisterMsg(this, "RefreshCycle", args => refreshes.Add(args));

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Plays one launch of the game. Calling it again counts another start but leaves the first
    /// registration time alone.
    /// </summary>
    void Start() { DataManager.setRegisterTime(); DataManager.setLoginTime(); }

    /// <summary>
    /// Changes just the target in the current game info; the refresh cases need it in place before
    /// money is added.
    /// </summary>
    void SetTarget(int targetMoney)
    {
        var info = HttpDataManager.GetGameInfo();
        info.targetMoney = targetMoney;
        HttpDataManager.saveGameInfo(info, false);
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        Assert.Equal(0m, DataManager.getCurrentMoney());
        Assert.Equal(1, DataManager.getLoginNum());
        Assert.Equal(0, DataManager.getRvCount());
        Assert.Equal(0, DataManager.getRedBagOpen());
        Assert.Equal("", DataManager.getMediaSource());
        Assert.Equal(world.Clock.LocalNow, DataManager.getRegisterTime());
        Assert.Equal(world.Clock.LocalNow, DataManager.getLoginTime());
        Assert.True(DataManager.isNewUser());
        // The getters above must return their defaults without saving them, or the preferences
        // file would now exist.
        Assert.False(File.Exists(world.Prefs.FilePath));
    }

    /// <summary>
    /// An addition refreshes once the new balance reaches the target: 99.90 + 0.10 gives 100.00
    /// against 100, while 1.80 against 100 does not. With add false the amount replaces the
    /// balance, so 5 over 1.5 stores 5 and refreshes nothing even with a target of 1. Trailing
    /// zeros are expected to survive, as decimal addition keeps the larger scale.
    /// </summary>
    [Theory]
    [InlineData("1.5", "0.30", true, 100, "1.80", false)]
    [InlineData("1.5", "0.50", true, 100, "2.00", false)]
    [InlineData("1.5", "0.25", true, 100, "1.75", false)]
    [InlineData("99.90", "0.10", true, 100, "100.00", true)]
    [InlineData("1.5", "0.30", true, 1, "1.80", true)]
    [InlineData("1.5", "5", false, 1, "5", false)]
    [InlineData("7", "0.000000000000000000000000001", true, 100, "7.000000000000000000000000001", false)]
    public void Money_is_stored_exactly_and_only_an_addition_syncs_and_may_refresh_the_cycle(
        string stored, string amount, bool add, int target, string expected, bool refresh)
    {
        world.Prefs.SetString("key_current_money", stored);
        SetTarget(target);

        DataManager.setMoney(decimal.Parse(amount, CultureInfo.InvariantCulture), add, add ? BalanceSource.LevelPacket : BalanceSource.Login);

        Assert.Equal(expected, world.Prefs.GetString("key_current_money"));
        Assert.Equal(expected, DataManager.getCurrentMoney().ToString(CultureInfo.InvariantCulture));
        Assert.Equal([DataManager.getCurrentMoney()], world.UserSets("dollar_number").Cast<decimal>());
        // Only an addition uploads the user info; a replacement, here with the Login source, sends
        // nothing.
        Assert.Equal(add ? 1 : 0, world.Requests().Count(r => r == "PUT lw/user/info"));
        Assert.Equal(refresh ? 1 : 0, refreshes.Count);
        Assert.All(refreshes, args => Assert.Empty(args));
    }

    [Theory]
    [InlineData("12,50")]
    [InlineData("lots")]
    [InlineData("7\0\0")]
    [InlineData("")]
    public void A_stored_balance_that_is_not_an_amount_is_reported_once_and_read_as_zero(string damaged)
    {
        // Written straight to the preferences, since setMoney takes a decimal and could not store
        // such text.
        world.Prefs.SetString("key_current_money", damaged);

        var first = DataManager.getCurrentMoney();
        var second = DataManager.getCurrentMoney();
        DataManager.setMoney(1.50m, true, BalanceSource.LevelPacket);

        Assert.Equal((0m, 0m), (first, second));
        // Two reads and an addition still leave one report, and the addition starts from zero,
        // which yields 1.50.
        Assert.Single(world.Errors(), e => e.Contains("stored balance"));
        Assert.Equal("1.50", world.Prefs.GetString("key_current_money"));
    }

    [Fact]
    public void Money_and_dates_do_not_depend_on_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        var uiCulture = CultureInfo.CurrentUICulture;
        try
        {
            // German writes a decimal comma, so culture-bound formatting would store 2,00 and
            // break the next read.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            DataManager.setMoney(1.5m, false);
            DataManager.setMoney(0.50m, true, BalanceSource.LevelPacket);
            Start();
            Assert.Equal("2.00", world.Prefs.GetString("key_current_money"));
            Assert.Equal(2.00m, DataManager.getCurrentMoney());
            Assert.Equal("2025-03-10T12:00:00.0000000", world.Prefs.GetString("key_register_time"));

            // Arabic (Saudi Arabia) defaults to a non-Gregorian calendar, so culture-bound parsing
            // would misread the year in the times stored above.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("ar-SA");
            Assert.Equal("2.00", DataManager.getCurrentMoney().ToString(CultureInfo.InvariantCulture));
            Assert.Equal(world.Clock.LocalNow, DataManager.getRegisterTime());
            Assert.Equal(world.Clock.LocalNow, DataManager.getLoginTime());
        }
        finally
        {
            // Restored even when an assertion fails, so later work in this thread does not inherit
            // the test's culture.
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = uiCulture;
        }
    }

    [Fact]
    public void The_tenth_twentieth_and_thirtieth_videos_are_reported_once_each()
    {
        // One video past thirty shows that nothing is reported again after the last threshold.
        for (int i = 0; i < 31; i++) DataManager.addRvCount();
        Assert.Equal(31, DataManager.getRvCount());
        Assert.Equal(["adRVshow_over10", "adRVshow_over20", "adRVshow_over30"], world.Events(DottingType.Af));
        Assert.Equal(31, HttpDataManager.getCurrentDayAdCount());
    }

    [Fact]
    public void A_video_counts_today_and_below_the_target_nothing_towards_withdrawal()
    {
        DataManager.addRvCount();
        Assert.Equal(1, HttpDataManager.getCurrentDayAdCount());
        // The balance is still zero here, so the video raises the daily count but not the separate
        // withdrawal count.
        Assert.Equal(0, HttpDataManager.getCurrentDayAdCountWithDraw());
        Assert.Contains("POST kb/cache", world.Requests());
    }

    /// <summary>
    /// Builds a tier list from pairs of amount and required videos; the day value is fixed at 30 as
    /// these tests do not vary it.
    /// </summary>
    static WithDrawConfig Tiers(params (int denom, int rv)[] tiers) => new()
    {
        Withdraw = new WithDrawInfo { withdraw = tiers.Select(t => new WithDrawBean { denom = t.denom, rv = t.rv, day = 30 }).ToList() },
    };

    [Fact]
    public void Enough_videos_at_the_target_credit_one_active_day_per_day()
    {
        // Two tiers share the amount 100, and the lower requirement of 2 videos decides. The 300
        // tier needs just one video but does not match the balance, or the first video would
        // already have credited a day.
        HttpDataManager.saveWithDrawConfig(Tiers((100, 9), (100, 2), (300, 1)));
        world.Prefs.SetString("key_current_money", "100");

        DataManager.addRvCount();
        Assert.Equal(0, HttpDataManager.GetGameInfo().loginTime);
        DataManager.addRvCount();
        Assert.Equal(1, HttpDataManager.GetGameInfo().loginTime);
        Assert.True(HttpDataManager.isLoginDayAdded());
        // A third video on the same day raises the withdrawal count to 3 but must not credit a
        // second day.
        DataManager.addRvCount();

        Assert.Equal(1, HttpDataManager.GetGameInfo().loginTime);
        Assert.Equal(3, HttpDataManager.getCurrentDayAdCountWithDraw());
        Assert.Equal(new object?[] { 1 }, world.UserSets("User_signin_days"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_matching_tier_or_any_tier_list_the_video_still_counts_but_credits_no_day(bool noList)
    {
        // Either no list at all, or tiers of 300 and 500 that a balance of 100 does not match.
        HttpDataManager.saveWithDrawConfig(noList ? new WithDrawConfig() : Tiers((300, 1), (500, 1)));
        world.Prefs.SetString("key_current_money", "100");

        DataManager.addRvCount();
        DataManager.addRvCount();

        Assert.Equal(2, DataManager.getRvCount());
        Assert.Equal(2, HttpDataManager.getCurrentDayAdCount());
        Assert.Equal(2, HttpDataManager.getCurrentDayAdCountWithDraw());
        Assert.Equal(0, HttpDataManager.GetGameInfo().loginTime);
        Assert.False(HttpDataManager.isLoginDayAdded());
        // A missing list is reported once per video, whereas a list without a matching tier is no
        // error.
        Assert.Equal(noList ? 2 : 0, world.Errors().Count(l => l.Contains("no tier list")));
    }

    [Fact]
    public void Starts_count_opens_sessions_and_login_days()
    {
        var day = world.Clock.LocalNow;
        var loginNums = new List<int>();
        // Pairs of day offset and hour: two starts on each of three days, with one day skipped.
        foreach (var (days, hour) in new[] { (0, 9), (0, 20), (1, 8), (1, 23), (3, 10), (3, 11) })
        {
            world.Clock.LocalNow = day.Date.AddDays(days).AddHours(hour);
            Start();
            loginNums.Add(DataManager.getLoginNum());
        }
        // Counts the days on which the game was started, not days elapsed: the start on offset 3
        // is login day 3, not 4.
        Assert.Equal([1, 1, 2, 2, 3, 3], loginNums);
        Assert.Equal(6, world.Prefs.GetInt("key_open_num"));
        // The third start is also the first on the day after registration, so it accounts for both
        // day2open and sessions_3.
        Assert.Equal(["day2open", "sessions_3", "sessions_5"], world.Events(DottingType.Af));
        Assert.Equal(6, world.UserSets("last_login").Count);
        Assert.Equal(day.Date.AddDays(3).AddHours(11), DataManager.getLoginTime());
        Assert.Equal(day.Date.AddHours(9), DataManager.getRegisterTime());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Day_two_is_only_the_calendar_day_after_registration(int days, bool expected)
    {
        Start();
        world.Clock.LocalNow = world.Clock.LocalNow.AddDays(days);
        // With an offset of 0 this is a second start on the registration day, which must not count
        // as day two.
        Start();
        Assert.Equal(expected, world.Events(DottingType.Af).Contains("day2open"));
    }

    [Fact]
    public void The_new_year_is_a_new_day()
    {
        world.Clock.LocalNow = new DateTime(2024, 12, 31, 22, 0, 0);
        Start();
        Assert.True(DataManager.isNewUser());
        // Only nine hours pass, but the date and year change; comparing day-of-year numbers alone
        // would go from 366 to 1.
        world.Clock.LocalNow = new DateTime(2025, 1, 1, 7, 0, 0);
        Start();
        Assert.Equal(2, DataManager.getLoginNum());
        Assert.Equal(["day2open"], world.Events(DottingType.Af));
        Assert.False(DataManager.isNewUser());

        // The same day of the year, a year later, is not the day of installation.
        world.Clock.LocalNow = new DateTime(2025, 12, 31, 22, 0, 0);
        Assert.False(DataManager.isNewUser());
    }

    [Fact]
    public void The_register_time_is_kept_from_the_first_start()
    {
        Start();
        var first = world.Clock.LocalNow;
        world.Clock.LocalNow = first.AddDays(5);
        // The second start calls setRegisterTime again five days on, and the stored time must not
        // move.
        Start();
        Assert.Equal(first, DataManager.getRegisterTime());
        Assert.False(DataManager.isNewUser());
    }

    [Fact]
    public void Red_bags_and_media_source_are_kept()
    {
        DataManager.addRedBagOpen();
        DataManager.addRedBagOpen();
        DataManager.saveMediaSource("tiktok_int");
        Assert.Equal(2, DataManager.getRedBagOpen());
        Assert.Equal("tiktok_int", DataManager.getMediaSource());
    }
}
