/*
 * Checks how stored records are read, defaulted, cached and counted through HttpDataManager, and
 * how GameInfoManager changes the stored game info. Each test puts text into the preferences of
 * its own PlayerWorld or saves a record, calls the static managers, then looks at the stored text,
 * the logged errors and the requests made. Records are compared as JSON text, because separate
 * reads give separate objects. The theory tables hold delegates, so one test body covers records
 * and counters of different types. Where changes overlap an upload, the world must be settled
 * before uploads are counted.
 */
using System.Text.Json.Nodes;

public sealed class HttpDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose releases it before the static managers are used by the next one.
    /// </summary>
    readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Serialising both sides turns the comparison into one of content, so two separately read
    /// objects with equal members count as equal.
    /// </summary>
    static string Canonical<T>(T record) => RecordJson.ToJson(record);

    /// <summary>
    /// The shipped text is parsed and written again rather than compared raw, so that layout, or
    /// members the record type does not carry, cannot make the comparison fail.
    /// </summary>
    static string Shipped<T>(string file) => Canonical(RecordJson.Parse<T>(ShippedConfig.Text(file)));

    /// <summary>
    /// Relies on nothing having been saved in this world. Five configurations then come from their
    /// shipped files, while the pig, event line and user records come back as objects with empty
    /// members, not as null.
    /// </summary>
    [Fact]
    public void With_nothing_cached_the_shipped_copies_or_empty_records_are_read()
    {
        Assert.Equal(Shipped<LevelConfig>("LevelConfig.json"), Canonical(HttpDataManager.GetLevelConfig()));
        Assert.Equal(Shipped<PuzzleRewardConfig>("PuzzleRewardConfig.json"), Canonical(HttpDataManager.GetPuzzleRewardConfig()));
        Assert.Equal(Shipped<TurnTableConfig>("TurnTableConfig.json"), Canonical(HttpDataManager.GetTurnTableConfig()));
        Assert.Equal(Shipped<RedPackRewardConfig>("RedPackRewardConfig.json"), Canonical(HttpDataManager.GetRedPackRewardConfig()));
        Assert.Equal(Shipped<WithDrawConfig>("WithdrawConfig.json"), Canonical(HttpDataManager.GetWithDrawConfig()));

        var pig = HttpDataManager.GetPigRewardConfig();
        Assert.Null(pig.Puzzle);
        Assert.Null(pig.RedPack);
        var line = HttpDataManager.GetEventLineConfig();
        Assert.Equal([null, null, null], new[] { line.cycle_1, line.cycle_2, line.cycle_3 });
        Assert.Equal(Canonical(new LoginResponse()), Canonical(HttpDataManager.getUser()));
        Assert.Equal(0, HttpDataManager.getUser().money);
    }

    /// <summary>
    /// Each row holds the preference key, the read and the save. The save takes JSON text and
    /// parses it to its own record type, which lets rows of different types share one delegate
    /// signature; the key must be the one the save really writes to.
    /// </summary>
    public static TheoryData<string, Func<object>, Action<string>> Records() => new()
    {
        { "key_level_config", () => HttpDataManager.GetLevelConfig(), t => HttpDataManager.saveLevelConfig(RecordJson.Parse<LevelConfig>(t)!) },
        { "key_puzzle_reward_config", () => HttpDataManager.GetPuzzleRewardConfig(), t => HttpDataManager.savePuzzleRewardConfig(RecordJson.Parse<PuzzleRewardConfig>(t)!) },
        { "key_turn_table_config", () => HttpDataManager.GetTurnTableConfig(), t => HttpDataManager.saveTurnTableConfig(RecordJson.Parse<TurnTableConfig>(t)!) },
        { "key_red_pack_reward_config", () => HttpDataManager.GetRedPackRewardConfig(), t => HttpDataManager.saveRedPackRewardConfig(RecordJson.Parse<RedPackRewardConfig>(t)!) },
        { "key_with_draw_config", () => HttpDataManager.GetWithDrawConfig(), t => HttpDataManager.saveWithDrawConfig(RecordJson.Parse<WithDrawConfig>(t)!) },
        { "key_pig_reward_config", () => HttpDataManager.GetPigRewardConfig(), t => HttpDataManager.savePigRewardConfig(RecordJson.Parse<PigRewardConfig>(t)!) },
        { "key_event_line_config", () => HttpDataManager.GetEventLineConfig(), t => HttpDataManager.saveEventLineConfig(RecordJson.Parse<EventLineConfig>(t)!) },
        { "key_user", () => HttpDataManager.getUser(), t => HttpDataManager.saveUser(RecordJson.Parse<LoginResponse>(t)!) },
    };

    /// <summary>
    /// The sample is picked by the runtime type of what the read returns. A type absent from
    /// RecordJsonTests.Samples falls back to the login answer, so a new row for another record type
    /// needs a sample there too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_saved_record_is_cached_under_its_key_and_read_back_as_a_fresh_copy(string key, Func<object> get, Action<string> save)
    {
        // Every field away from its zero value, so that a member lost on the way shows.
        var sample = ((IEnumerable<object[]>)RecordJsonTests.Samples()).Select(row => row[0]).FirstOrDefault(r => r.GetType() == get().GetType())
                     ?? new LoginResponse { money = 12.3m, user_id = 42, extra = ["a"], name = "玩家", create_time = 1_700_000_000_000 };
        var text = RecordJson.ToJson((object)sample);

        save(text);

        // The stored text is checked before any read, so a save that wrote under another key fails
        // here even if its own read would find it.
        Assert.Equal(text, world.Prefs.GetString(key));
        var first = get();
        Assert.Equal(text, RecordJson.ToJson(first));
        // Two reads must give two objects, otherwise a caller changing its copy would change what
        // later callers see.
        Assert.NotSame(first, get());
    }

    [Fact]
    public void A_save_takes_effect_at_the_next_read_and_changes_to_a_read_copy_are_not_kept()
    {
        // With nothing cached this copy comes from the shipped file. Setting 999 on it must not
        // show in the next read; only after the save does the same value come back.
        var config = HttpDataManager.GetLevelConfig();
        config.Buff!.blocks = 999;
        Assert.NotEqual(999, HttpDataManager.GetLevelConfig().Buff!.blocks);
        HttpDataManager.saveLevelConfig(config);
        Assert.Equal(999, HttpDataManager.GetLevelConfig().Buff!.blocks);
    }

    /// <summary>
    /// The first row has a Spin object without its spin member, so the count falls back to 2; the
    /// second names 5 and keeps it.
    /// </summary>
    [Theory]
    [InlineData("{\"Spin\":{\"name\":\"spins\"}}", 2)]
    [InlineData("{\"Spin\":{\"spin\":5}}", 5)]
    public void The_wheel_gives_two_spins_unless_the_record_says_otherwise(string cached, int spins)
    {
        world.Prefs.SetString("key_turn_table_config", cached);
        Assert.Equal(spins, HttpDataManager.GetTurnTableConfig().Spin!.spin);
    }

    [Fact]
    public void Member_names_are_case_sensitive()
    {
        // The outer Withdraw matches exactly and is filled. The inner withDraw differs from the
        // member withdraw by one capital, so its list is ignored and the member stays null; the
        // lower-case outer withdraw must not be taken for Withdraw either.
        world.Prefs.SetString("key_with_draw_config", "{\"Withdraw\":{\"withDraw\":[{\"denom\":100}]},\"withdraw\":{}}");
        var config = HttpDataManager.GetWithDrawConfig();
        Assert.NotNull(config.Withdraw);
        Assert.Null(config.Withdraw.withdraw);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON that yields no object, and valid
    /// JSON with a string where the cycle list belongs. A check for syntax errors alone would let
    /// the last two through.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("{\"cycle\":\"six\"}")]
    public void A_damaged_cached_text_gives_way_to_the_shipped_copy_and_is_reported_once(string damaged)
    {
        world.Prefs.SetString("key_level_config", damaged);
        Assert.Equal(Shipped<LevelConfig>("LevelConfig.json"), Canonical(HttpDataManager.GetLevelConfig()));
        Assert.Equal(Shipped<LevelConfig>("LevelConfig.json"), Canonical(HttpDataManager.GetLevelConfig()));
        Assert.Single(world.Errors(), l => l.Contains("cache key_level_config"));
        // The damaged text is still in the store after both reads, so the single report does not
        // come from the text having been replaced.
        Assert.Equal(damaged, world.Prefs.GetString("key_level_config"));
    }

    [Fact]
    public void A_damaged_shipped_copy_gives_an_empty_record_and_is_reported_once()
    {
        // Nothing is cached, so the read goes to this asset, which is cut off in the middle of its
        // list. With no further source left, the result is an empty record.
        world.World.WriteAsset("file/WithdrawConfig.json", "{\"Withdraw\":[1,2");
        Assert.Null(HttpDataManager.GetWithDrawConfig().Withdraw);
        Assert.Null(HttpDataManager.GetWithDrawConfig().Withdraw);
        Assert.Single(world.Errors(), l => l.Contains("shipped copy file/WithdrawConfig"));
    }

    [Fact]
    public void A_damaged_cached_login_answer_reads_as_no_login()
    {
        // A word in the decimal money member makes the whole answer unreadable, so user_id reads
        // as 0.
        world.Prefs.SetString("key_user", "{\"money\":\"lots\"}");
        Assert.Equal(0, HttpDataManager.getUser().user_id);
        Assert.Single(world.Errors());
    }

    // ------------------------------------------------------------ shared reads

    /// <summary>Each shared read, its key, and a stored text other than the shipped copy's.</summary>
    public static TheoryData<string, Func<object>, Func<object>, string> SharedReads() => new()
    {
        { "key_red_pack_reward_config", HttpDataManager.SharedRedPackRewardConfig, HttpDataManager.GetRedPackRewardConfig, "{\"Normal\":{\"min\":0.1,\"max\":0.2,\"baseMoney\":3}}" },
        { "key_with_draw_config", HttpDataManager.SharedWithDrawConfig, HttpDataManager.GetWithDrawConfig, "{\"Withdraw\":{\"withdraw\":[{\"denom\":100,\"rv\":7}]}}" },
        { "key_puzzle_reward_config", HttpDataManager.SharedPuzzleRewardConfig, HttpDataManager.GetPuzzleRewardConfig, "{\"Boost\":{\"boosts\":[{\"day\":9}]}}" },
        { "key_turn_table_config", HttpDataManager.SharedTurnTableConfig, HttpDataManager.GetTurnTableConfig, "{\"Spin\":{\"spin\":5}}" },
        { "key_pig_reward_config", HttpDataManager.SharedPigRewardConfig, HttpDataManager.GetPigRewardConfig, "{\"Puzzle\":{\"puzzles\":[{\"puzzle\":3}]}}" },
        { "key_game_info", HttpDataManager.SharedGameInfo, HttpDataManager.GetGameInfo, "{\"level\":0,\"targetMoney\":300,\"speedPage\":2}" },
    };

    /// <summary>
    /// Shared reads hand out one object for as long as the stored text is unchanged, unlike the
    /// public reads. Callers therefore hold the same instance, and a change made to it would be
    /// seen by the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedReads))]
    public void A_shared_read_is_the_public_read_kept_while_the_stored_text_stays(string key, Func<object> shared, Func<object> read, string other)
    {
        // A fresh install stores its game info at the first read; the configuration records are the shipped copies.
        read();
        var first = shared();
        Assert.Equal(Canonical(read()), Canonical(first));
        Assert.Same(first, shared());

        // Another text stored, whether by a save or straight into the store, is read at the next shared read.
        world.Prefs.SetString(key, other);
        var changed = shared();
        Assert.NotSame(first, changed);
        Assert.Equal(Canonical(read()), Canonical(changed));
        Assert.Same(changed, shared());
        // Guards the table itself: a row whose other text reads the same as the first record would
        // prove nothing about the change being noticed. The game info row also stores level 0,
        // which the shared read must correct just as the public one does.
        Assert.NotEqual(Canonical(first), Canonical(changed));
    }

    [Fact]
    public void A_shared_game_info_read_of_a_missing_or_damaged_record_stores_a_fresh_one_as_the_public_read_does()
    {
        // The first shared read finds no record, so it creates one, stores it and uploads it once.
        var fresh = HttpDataManager.SharedGameInfo();
        Assert.Equal(Canonical(new GameInfo()), world.Prefs.GetString("key_game_info"));
        Assert.Equal(1, Uploads());
        // Shared from the stored text on, not from the missing one.
        Assert.Same(HttpDataManager.SharedGameInfo(), HttpDataManager.SharedGameInfo());
        Assert.Equal(Canonical(fresh), Canonical(HttpDataManager.SharedGameInfo()));

        // Replacing the good text with a truncated one must drop the kept object too. The read
        // then reports the error, returns level 1 and stores a fresh record over the damage.
        world.Prefs.SetString("key_game_info", "{\"level\":");
        Assert.Equal(1, HttpDataManager.SharedGameInfo().level);
        Assert.Single(world.Errors(), l => l.Contains("game info"));
        Assert.Equal(Canonical(new GameInfo()), world.Prefs.GetString("key_game_info"));
    }

    // ------------------------------------------------------------ game info

    int Uploads() => world.Requests().Count(r => r == "PUT lw/client/data");

    [Fact]
    public void A_fresh_install_gets_the_initial_game_info_stored_and_uploaded_once()
    {
        var info = HttpDataManager.GetGameInfo();
        Assert.Equal(1, info.level);
        Assert.Equal(100, info.targetMoney);
        Assert.Equal([1, 2, 3, 4, 5, 6], info.totalPuzzle!.Select(p => p.id));
        Assert.All(info.totalPuzzle!, p => Assert.False(p.has));
        // The last of the seven zeros is the sum of the fragment counts over the six pieces, so
        // one comparison covers them all.
        Assert.Equal(
            [0, 0, 0, 0, 0, 0, 0],
            new[] { info.userId, info.loginTime, info.targetTime, info.speedPage, info.interstitialAdCount, info.NewcomerRedEnvelope, info.totalPuzzle!.Sum(p => p.num) });
        Assert.Equal(1, Uploads());

        HttpDataManager.GetGameInfo();
        Assert.Equal(1, Uploads());
        // The has flag must stay out of the stored text. This is a plain substring search, so it
        // would also fail on any other stored name containing those letters.
        Assert.DoesNotContain("has", world.Prefs.GetString("key_game_info"));
    }

    /// <summary>
    /// Unlike a damaged configuration, which stays in the store, unreadable game info is
    /// overwritten at once, and the replacement is uploaded.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("null")]
    [InlineData("{\"level\":\"three\"}")]
    public void An_unreadable_game_info_is_replaced_by_a_fresh_one_stored_and_uploaded_once(string damaged)
    {
        world.Prefs.SetString("key_game_info", damaged);
        var info = HttpDataManager.GetGameInfo();
        Assert.Equal(1, info.level);
        Assert.Equal(6, info.totalPuzzle!.Count);
        Assert.Single(world.Errors(), l => l.Contains("game info"));
        Assert.Equal(Canonical(new GameInfo()), world.Prefs.GetString("key_game_info"));
        Assert.Equal(1, Uploads());
    }

    [Fact]
    public void A_stored_level_zero_reads_as_one_without_being_stored()
    {
        world.Prefs.SetString("key_game_info", "{\"level\":0,\"targetMoney\":300}");
        var info = HttpDataManager.GetGameInfo();
        Assert.Equal(1, info.level);
        Assert.Equal(300, info.targetMoney);
        // The raw text is parsed here because GetGameInfo would show the corrected 1 and hide that
        // 0 is still stored.
        Assert.Equal(0, JsonNode.Parse(world.Prefs.GetString("key_game_info"))!["level"]!.GetValue<int>());
        Assert.Equal(0, Uploads());
    }

    /// <summary>
    /// Reads the record again after a change, so the assertions see what was stored rather than an
    /// object the test still holds.
    /// </summary>
    static GameInfo Stored() => HttpDataManager.GetGameInfo();

    static GameInfo WithCounts(int count)
    {
        var info = new GameInfo();
        foreach (var p in info.totalPuzzle!) p.num = count;
        return info;
    }

    [Fact]
    public void Fragments_are_added_to_the_last_entry_of_their_id_and_an_unknown_id_changes_nothing_but_is_saved()
    {
        var info = new GameInfo();
        // Adds a second entry with id 3 at index 6, after the initial six. Both fragments must
        // land there, giving 2 at index 6 and leaving the first id 3 entry, at index 2, at 0.
        info.totalPuzzle!.Add(new GamePuzzle { id = 3 });
        // Passing false stores without uploading, so the later upload count covers only the calls
        // under test.
        HttpDataManager.saveGameInfo(info, false);

        GameInfoManager.Instance.savePuzzleFragments(3);
        GameInfoManager.Instance.savePuzzleFragments(3);
        Assert.Equal([0, 0, 0, 0, 0, 0, 2], Stored().totalPuzzle!.Select(p => p.num));
        Assert.True(Stored().totalPuzzle![6].has);

        var before = world.Prefs.GetString("key_game_info");
        GameInfoManager.Instance.savePuzzleFragments(7);
        // No entry has id 7, so the text stays identical, yet the call still saves and so takes
        // part in the uploads counted below.
        Assert.Equal(before, world.Prefs.GetString("key_game_info"));
        // Each of the three saves uploads: the first at once, the two made while it was under way together after it.
        world.Settle();
        Assert.Equal(2, Uploads());
    }

    /// <summary>
    /// One fragment of each id becomes zero and speedPage goes from 0 to 1, with a single upload
    /// for both changes.
    /// </summary>
    [Fact]
    public void Exchanging_a_complete_set_takes_one_of_each_fragment()
    {
        HttpDataManager.saveGameInfo(WithCounts(1), false);
        GameInfoManager.Instance.addSpeedPage();
        Assert.All(Stored().totalPuzzle!, p => Assert.Equal(0, p.num));
        Assert.Equal(1, Stored().speedPage);
        Assert.Equal(1, Uploads());
    }

    /// <summary>
    /// With minus set, t is subtracted, so 60 and 3 give 57; without it, t replaces the old value,
    /// whatever that was.
    /// </summary>
    [Theory]
    [InlineData(60, 3, true, 57)]
    [InlineData(60, 3, false, 3)]
    [InlineData(0, 30, false, 30)]
    public void The_days_target_is_set_or_lowered(int start, int t, bool minus, int expected)
    {
        HttpDataManager.saveGameInfo(new GameInfo { targetTime = start }, false);
        GameInfoManager.Instance.setTargetTime(t, minus);
        Assert.Equal(expected, Stored().targetTime);
        Assert.Equal(1, Uploads());
    }

    [Fact]
    public void Active_days_set_the_first_signin_date_once_and_the_day_count_each_time()
    {
        HttpDataManager.saveGameInfo(new GameInfo(), false);
        GameInfoManager.Instance.addLoginTime();
        GameInfoManager.Instance.addLoginTime();
        Assert.Equal(2, Stored().loginTime);
        // The property name ends in a space and must be written that way to match. Two calls
        // record one date, while the day count is sent as 1 and then 2.
        Assert.Equal(new object?[] { world.Clock.LocalNow }, world.UserSets("User_first_signin_date "));
        Assert.Equal(new object?[] { 1, 2 }, world.UserSets("User_signin_days"));
    }

    [Fact]
    public void Flags_and_counters_of_the_record_change_and_upload()
    {
        // Starting from 2 tells a reset from an exchange: taking one of each would leave 1, while
        // initPuzzle must leave 0.
        HttpDataManager.saveGameInfo(WithCounts(2), false);
        GameInfoManager.Instance.addInterAd();
        GameInfoManager.Instance.setUnNewUser();
        GameInfoManager.Instance.saveLevel(4);
        GameInfoManager.Instance.initPuzzle();
        var info = Stored();
        Assert.Equal((1, 1, 4), (info.interstitialAdCount, info.NewcomerRedEnvelope, info.level));
        Assert.All(info.totalPuzzle!, p => Assert.Equal(0, p.num));
        // The first change uploads at once, the three made while it was under way together after it.
        world.Settle();
        Assert.Equal(2, Uploads());
    }

    // ------------------------------------------------------------ daily counters

    public static TheoryData<string, Action<int, bool>, Func<int>> Counters() => new()
    {
        { "key_current_day_ad_count_with_draw", HttpDataManager.setCurrentDayAdCountWithDraw, HttpDataManager.getCurrentDayAdCountWithDraw },
        { "key_puzzle_from_event_line_ad", HttpDataManager.setPuzzleFromEventLineAd, HttpDataManager.getPuzzleFromEventLineAd },
        { "key_puzzle_from_turntable_ad", HttpDataManager.setPuzzleFromTurnTableAd, HttpDataManager.getPuzzleFromTurnTableAd },
        { "key_puzzle_from_pig_ad", HttpDataManager.setPuzzleFromPigAd, HttpDataManager.getPuzzleFromPigAd },
        { "key_current_day_ad_count", (n, add) => { if (add) HttpDataManager.addCurrentDayAdCount(); else HttpDataManager.saveCurrentDayAdCount(n); }, HttpDataManager.getCurrentDayAdCount },
    };

    /// <summary>
    /// The flag chooses between setting the value locally and adding to it with a server request.
    /// The counter in the last row has separate methods for the two, and its add ignores the
    /// number, so the increment has to be 1 for all rows to reach 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_is_set_locally_or_incremented_locally_and_on_the_server(string key, Action<int, bool> set, Func<int> get)
    {
        Assert.Equal(0, get());
        set(5, false);
        Assert.Equal(5, get());
        Assert.Equal(5, world.Prefs.GetInt(key));
        // Checked before the increment, so the single request found at the end can only belong to
        // that increment.
        Assert.Empty(world.Requests());

        set(1, true);
        Assert.Equal(6, get());
        Assert.Equal(["POST kb/cache"], world.Requests());
    }

    [Fact]
    public void The_login_day_flag_is_set_with_the_server_and_cleared_locally()
    {
        Assert.False(HttpDataManager.isLoginDayAdded());
        HttpDataManager.setLoginDayAdded();
        Assert.True(HttpDataManager.isLoginDayAdded());
        HttpDataManager.resetLoginDayAdded();
        Assert.False(HttpDataManager.isLoginDayAdded());
        // One request after both calls shows that setting the flag reaches the server and clearing
        // it does not.
        Assert.Equal(["POST kb/cache"], world.Requests());
    }
}
