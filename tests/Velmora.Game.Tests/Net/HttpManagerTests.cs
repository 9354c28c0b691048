/*
 * Checks the exact requests the game sends and what it stores from each kind of answer. A test
 * fills the answers table or replaces the server's answer function, calls HttpManager through Api,
 * lets the world run until its requests are done, and then compares what the server received with
 * the stored preferences. A path without an entry gets a success with null data, so follow-up
 * requests a test does not care about still end. Local values are often set beforehand, so that a
 * wrong or missing overwrite shows.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

public sealed class HttpManagerTests : IDisposable, IMsgReceiver
{
    const string Id = "0123456789abcdef0123456789abcdef";

    readonly StubServer server;
    readonly PlayerWorld world;
    /// <summary>
    /// Keyed by path and query without the method, so a GET, POST or PUT to the same address gets
    /// the same answer.
    /// </summary>
    readonly Dictionary<string, StubAnswer> answers = new();

    public HttpManagerTests()
    {
        // The table is looked up at each request, so a test can add answers after the server has
        // started.
        server = new StubServer(r => answers.TryGetValue(r.PathAndQuery, out var a) ? a : StubAnswer.Envelope("null"));
        world = new PlayerWorld(server.BaseUrl).WithLevelLayouts();
        // Written before the first call, so that the login body can be compared with a known id.
        File.WriteAllText(Path.Combine(world.Runtime.DataDirectory, "device_id"), Id);
    }

    public void Dispose()
    {
        // The game goes first, so that it is no longer calling when the server stops.
        world.Dispose();
        server.Dispose();
    }

    static HttpManager Api => HttpManager.Instance;

    /// <summary>
    /// The whole answer, code and message included, is encrypted as one text. The data is put in as
    /// raw JSON, so a text value has to bring its own quotes, and null becomes a JSON null.
    /// </summary>
    static string Counter(string? data) => AesCbcUtil.Encrypt($"{{\"code\":200,\"msg\":\"ok\",\"data\":{data ?? "null"}}}");

    void Answer(string pathAndQuery, StubAnswer answer) => answers[pathAndQuery] = answer;

    void AnswerCounter(string key, string? data) => Answer("/kb/cache?key=" + key, new StubAnswer(200, Counter(data)));

    List<string> Paths() => server.Requests.Select(r => r.Method + " " + r.PathAndQuery).ToList();

    [Fact]
    public void Headers_are_the_fixed_four_in_order()
    {
        Assert.Equal(
            [("lang", "cn"), ("iv", AesCbcUtil.IV), ("Pkg-Name", "com.korvanix.velmora"), ("Content-Type", "application/json;charset=utf-8")],
            Api.getHeaders().Select(h => (h.Key, h.Value)));
        // Chinese characters show that the text encoding survives the round trip, which plain
        // ASCII would not.
        Assert.Equal("明文", Api.decrypt(AesCbcUtil.Encrypt("明文")));
    }

    [Fact]
    public void A_login_sends_the_device_and_takes_the_server_balance_without_syncing_back()
    {
        var refreshes = 0;
        // Taking over the server's balance must not raise this message. The test class is the
        // receiver, which is why it implements IMsgReceiver.
        MsgDispatcher.RegisterMsg(this, "RefreshCycle", _ => refreshes++);
        // Differs from the 12.3 in the answer, so that the takeover shows.
        world.Prefs.SetString("key_current_money", "1.00");
        Answer("/lw/auth2", StubAnswer.Envelope("{\"money\":12.3,\"user_id\":42,\"name\":\"玩家\",\"extra\":[\"x\"],\"create_time\":1700000000000}"));
        var done = 0;

        Api.login(() => done++);
        Assert.True(world.RunUntil(() => done == 1));
        // A login sets off six counter reads; they have to finish before the requests are counted.
        world.Settle();

        var login = server.To("/lw/auth2").Single();
        Assert.Equal("POST", login.Method);
        Assert.Equal(
            $"{{\"platform\":0,\"openid\":\"{Id}\",\"device_id\":\"{Id}\",\"token\":\"\",\"pl_name\":\"\",\"pl_avatar_url\":\"\",\"adid\":\"\"," +
            "\"country\":\"CN\",\"token_for_business\":\"\",\"master_pk_name\":\"\",\"is_new\":false}",
            login.Plain);
        Assert.Equal(AesCbcUtil.IV, login.Headers["iv"]);

        Assert.Equal(12.3m, DataManager.getCurrentMoney());
        Assert.Equal((42, "玩家"), (HttpDataManager.getUser().user_id, HttpDataManager.getUser().name));
        Assert.Empty(server.To("/lw/user/info"));
        Assert.Equal(0, refreshes);
        // The order is taken from the world's own list and only the number from the server, since
        // requests under way together may arrive in another order.
        Assert.Equal(
            ["cache_current_day_ad_count", "cache_puzzle_event_line", "cache_puzzle_turntable", "cache_puzzle_pig",
             "cache_current_day_ad_count_with_draw", "cache_login_day_added"],
            world.Requests().Where(r => r.StartsWith("GET kb/cache?key=")).Select(r => r["GET kb/cache?key=".Length..]));
        Assert.Equal(6, server.To("/kb/cache?key=").Count);
        // ToDictionary throws on a repeated name, so this also checks that each property is set
        // only once.
        var once = world.Dots.Where(c => c.Operation == "UserSetOnce").ToDictionary(c => c.Name, c => c.Value);
        Assert.Equal(["account_id", "distinct_id", "device_id", "channel", "create_time_new"], once.Keys);
        Assert.Equal((object)42, once["account_id"]);
        Assert.Equal(Id, once["device_id"]);
        Assert.Equal(BuildSettings.Current.channel, once["channel"]);
        Assert.Equal(DotManager.Instance.distinctId, once["distinct_id"]);
    }

    /// <summary>
    /// Each row fails in its own way: an HTTP error, a refusing code, an unreadable body, no data,
    /// or a balance out of bounds. The refused answer carries a balance of 99, so a game that read
    /// the data without looking at the code would be caught.
    /// </summary>
    public static TheoryData<StubAnswer> FailedLogins() => new()
    {
        new StubAnswer(500, ""),
        StubAnswer.Envelope("{\"money\":99}", code: 401, msg: "refused"),
        new StubAnswer(200, "not a ciphertext"),
        StubAnswer.Envelope("null"),
        // Balances the server itself refuses: negative, above its cap, part of a fen.
        StubAnswer.Envelope("{\"money\":-1,\"user_id\":7}"),
        StubAnswer.Envelope("{\"money\":1000000.01,\"user_id\":7}"),
        StubAnswer.Envelope("{\"money\":1.005,\"user_id\":7}"),
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_login_changes_nothing_and_still_goes_on(StubAnswer answer)
    {
        world.Prefs.SetString("key_current_money", "3.50");
        Answer("/lw/auth2", answer);
        var done = 0;
        Api.login(() => done++);
        Assert.True(world.RunUntil(() => done == 1));
        world.Settle();
        // Nothing follows the login: the counter reads go out only after one that succeeded.
        Assert.Equal(["POST /lw/auth2"], Paths());
        Assert.Equal("3.50", world.Prefs.GetString("key_current_money"));
        Assert.False(world.Prefs.HasKey("key_user"));
        Assert.DoesNotContain(world.Dots, c => c.Operation == "UserSetOnce");
    }

    /// <summary>
    /// The text sent has two decimals even for 0, and a midpoint rounds up: 1.005 gives 1.01. As a
    /// double, 1.005 lies just below the midpoint and would give 1.00, so the amount has to stay a
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData("2.5", "2.50")]
    [InlineData("0", "0.00")]
    [InlineData("1.005", "1.01")]
    [InlineData("12.345678", "12.35")]
    public void The_balance_is_synced_with_two_decimals(string balance, string sent)
    {
        world.Prefs.SetString("key_current_money", balance);
        Api.SynData();
        world.Settle();
        var sync = server.To("/lw/user/info").Single();
        Assert.Equal("PUT", sync.Method);
        Assert.Equal($"{{\"coin\":\"0\",\"coin_today\":\"0\",\"money\":\"{sent}\",\"money_today\":\"0\",\"rv_count\":0,\"op_type\":0}}", sync.Plain);
        Assert.Equal("application/json;charset=utf-8", sync.Headers["Content-Type"]);
    }

    [Fact]
    public void Adding_money_syncs_the_new_balance()
    {
        // 1.5 + 1.0 is sent as "2.50", and Single below allows no second sync.
        world.Prefs.SetString("key_current_money", "1.5");
        DataManager.setMoney(1.0m, true, BalanceSource.LevelPacket);
        world.Settle();
        Assert.Equal("2.50", JsonNode.Parse(server.To("/lw/user/info").Single().Plain)!["money"]!.GetValue<string>());
    }

    [Fact]
    public void A_counter_increment_names_its_key()
    {
        // The true asks for the increment to be sent; with false, as other tests use it, only the
        // local counter changes. The body carries the step to add, not the new total.
        HttpDataManager.setPuzzleFromTurnTableAd(1, true);
        world.Settle();
        var increment = server.To("/kb/cache").Single();
        Assert.Equal("POST", increment.Method);
        Assert.Equal("{\"val\":\"1\",\"key\":\"cache_puzzle_turntable\",\"kind\":\"incr\"}", increment.Plain);
    }

    [Fact]
    public void Reading_back_replaces_the_local_counters_with_the_server_values()
    {
        // The local counters start at 9, so the outcomes can be told apart: another number was
        // taken from the server, 0 came from a null, and 9 was kept.
        HttpDataManager.saveCurrentDayAdCount(9);
        HttpDataManager.setPuzzleFromEventLineAd(9, false);
        HttpDataManager.setPuzzleFromTurnTableAd(9, false);
        HttpDataManager.setPuzzleFromPigAd(9, false);
        HttpDataManager.setCurrentDayAdCountWithDraw(9, false);
        world.Prefs.SetInt("key_login_day_added", 1);
        AnswerCounter("cache_current_day_ad_count", "\"4\"");
        AnswerCounter("cache_puzzle_event_line", null);
        AnswerCounter("cache_puzzle_turntable", "\"2\"");
        AnswerCounter("cache_puzzle_pig", "\"x7\"");
        Answer("/kb/cache?key=cache_current_day_ad_count_with_draw", new StubAnswer(500, ""));
        AnswerCounter("cache_login_day_added", "\"1\"");

        Api.getCacheInfo();
        world.Settle();

        Assert.Equal(4, HttpDataManager.getCurrentDayAdCount());
        Assert.Equal(0, HttpDataManager.getPuzzleFromEventLineAd());     // data null
        Assert.Equal(2, HttpDataManager.getPuzzleFromTurnTableAd());
        Assert.Equal(9, HttpDataManager.getPuzzleFromPigAd());           // not a number: kept
        Assert.Equal(9, HttpDataManager.getCurrentDayAdCountWithDraw()); // failed read: kept
        Assert.False(HttpDataManager.isLoginDayAdded());                 // cleared whatever the value
        // A value read back must not be sent as an increment, or the server's count would grow
        // with every read.
        Assert.DoesNotContain(server.To("/kb/cache"), r => r.Method == "POST");
        // Counter reads go without the language header that the game-data download carries.
        Assert.All(server.Requests, r => Assert.False(r.Headers.ContainsKey("lang")));
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData("\"5\"", "5")]
    public void A_counter_read_hands_over_the_value_and_a_null_as_zero(string? data, string expected)
    {
        // The value is handed over as text, so a counter the server does not have arrives as "0"
        // and not as null.
        AnswerCounter("cache_puzzle", data);
        CacheData? got = null;
        Api.getCacheData("cache_puzzle", c => got = c);
        Assert.True(world.RunUntil(() => got is not null));
        Assert.Equal(expected, got!.data);
    }

    /// <summary>
    /// An ordinary int.Parse would take the first three, since it allows trailing NULs, a sign and
    /// leading spaces. The last is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\"7\\u0000\\u0000\"")]
    [InlineData("\"-3\"")]
    [InlineData("\" 4\"")]
    [InlineData("\"99999999999\"")]
    public void A_counter_value_that_is_not_plain_digits_keeps_the_local_one(string data)
    {
        HttpDataManager.saveCurrentDayAdCount(6);
        AnswerCounter("cache_current_day_ad_count", data);

        Api.getCacheInfo();
        world.Settle();

        Assert.Equal(6, HttpDataManager.getCurrentDayAdCount());
        Assert.Contains(world.Errors(), e => e.Contains("not a whole number"));
    }

    [Theory]
    [InlineData(401)]
    [InlineData(500)]
    public void A_refused_counter_read_is_no_value(int code)
    {
        Answer("/kb/cache?key=cache_current_day_ad_count", StubAnswer.Envelope("null", code, "no session"));
        HttpDataManager.saveCurrentDayAdCount(6);
        var called = false;
        // Unlike login and getGameData, a refused counter read does not run its callback, so a
        // caller cannot mistake the refusal for a zero.
        Api.getCacheData("cache_current_day_ad_count", _ => called = true);
        // A callback that must not come cannot be waited for, so the world runs until its requests
        // are done.
        world.Settle();
        Assert.False(called);
        Assert.Equal(6, HttpDataManager.getCurrentDayAdCount());
    }

    /// <summary>
    /// Holds only two fragments with counts above zero, so a kept inventory can be told from a
    /// fresh one of six zeros.
    /// </summary>
    const string Downloaded = "{\"level\":12,\"targetMoney\":300,\"targetTime\":40,\"totalPuzzle\":[{\"id\":1,\"num\":2},{\"id\":2,\"num\":1}]}";

    [Fact]
    public void A_first_time_user_gets_a_fresh_fragment_inventory_once()
    {
        Answer("/lw/client/data", StubAnswer.Envelope(Downloaded));
        // A null counter reads as 0, which marks a user whose inventory was never set up. The game
        // then makes six empty fragments, raises the counter and uploads the record.
        AnswerCounter("cache_puzzle", null);
        var done = 0;
        Api.getGameData(() => done++);
        Assert.True(world.RunUntil(() => done == 1));
        world.Settle();

        var info = HttpDataManager.GetGameInfo();
        // Only the inventory is replaced; the level and both targets stay as downloaded.
        Assert.Equal((12, 300, 40), (info.level, info.targetMoney, info.targetTime));
        Assert.Equal([1, 2, 3, 4, 5, 6], info.totalPuzzle!.Select(p => p.id));
        Assert.All(info.totalPuzzle!, p => Assert.Equal(0, p.num));
        var increments = server.To("/kb/cache").Where(r => r.Method == "POST").Select(r => r.Plain).ToList();
        Assert.Equal(["{\"val\":\"1\",\"key\":\"cache_puzzle\",\"kind\":\"incr\"}"], increments);
        var uploads = server.To("/lw/client/data").Where(r => r.Method == "PUT").ToList();
        Assert.Equal(6, RecordJson.Parse<GameInfo>(Assert.Single(uploads).Plain)!.totalPuzzle!.Count);
        // Download and upload share one address and differ in the method: POST with an empty body
        // fetches, PUT stores.
        var download = server.To("/lw/client/data").First(r => r.Method == "POST");
        Assert.Equal("", download.Body);
        Assert.Equal("cn", download.Headers["lang"]);
    }

    [Fact]
    public void A_returning_user_keeps_the_downloaded_inventory()
    {
        Answer("/lw/client/data", StubAnswer.Envelope(Downloaded));
        // A counter of 1 says the inventory was set up before, so nothing is reset, counted or
        // uploaded.
        AnswerCounter("cache_puzzle", "\"1\"");
        var done = 0;
        Api.getGameData(() => done++);
        world.Settle();
        Assert.Equal(1, done);
        Assert.Equal([2, 1], HttpDataManager.GetGameInfo().totalPuzzle!.Select(p => p.num));
        Assert.DoesNotContain(server.Requests, r => r.Method == "PUT");
        Assert.DoesNotContain(server.To("/kb/cache"), r => r.Method == "POST");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(200)]
    public void A_failed_or_empty_game_data_download_leaves_the_local_record(int status)
    {
        // Level 9 marks the local record; an empty answer taken for a record would lose it.
        HttpDataManager.saveGameInfo(new GameInfo { level = 9 }, false);
        Answer("/lw/client/data", status == 200 ? StubAnswer.Envelope("null") : new StubAnswer(status, ""));
        var done = 0;
        Api.getGameData(() => done++);
        world.Settle();
        Assert.Equal(1, done);
        Assert.Equal(9, HttpDataManager.GetGameInfo().level);
        // The first-time check belongs to a download that brought a record. Without one the
        // counter is not even read, so a failure cannot reset the inventory.
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.StartsWith("/kb/cache"));
    }

    [Fact]
    public void Changing_the_game_info_uploads_the_stored_record()
    {
        GameInfoManager.Instance.saveLevel(6);
        world.Settle();
        var stored = world.Prefs.GetString("key_game_info");
        Assert.Contains("\"level\":6", stored);
        // The upload is the stored text itself, character for character. Last picks the newest,
        // should there be more than one.
        Assert.Equal(stored, server.To("/lw/client/data").Last(r => r.Method == "PUT").Plain);
    }

    [Fact]
    public void Changes_made_while_an_upload_is_under_way_go_out_after_it_so_the_server_keeps_the_newest()
    {
        var release = new ManualResetEventSlim();
        // Replaces the answer function as a whole, so the answers table plays no part in this
        // test.
        server.Answer = r =>
        {
            // The first upload is held until the game has changed its record three more times.
            if (r.Method == "PUT" && server.To("/lw/client/data").Count(q => q.Method == "PUT") == 1) release.Wait(TimeSpan.FromSeconds(10));
            return StubAnswer.Envelope("null");
        };
        // This upload is the one held back; levels 2, 3 and 4 are then saved while it is under
        // way.
        HttpManager.Instance.saveGameData();
        for (int level = 2; level <= 4; level++) GameInfoManager.Instance.saveLevel(level);
        // The upload has to reach the server before the gate opens, or it would not be the one
        // that was held.
        Assert.True(world.RunUntil(() => server.To("/lw/client/data").Count == 1));
        release.Set();
        world.Settle();

        var puts = server.To("/lw/client/data").Where(r => r.Method == "PUT").ToList();
        Assert.Equal(2, puts.Count);                                   // the three changes went out as one
        Assert.Contains("\"level\":4", puts[^1].Plain);
        Assert.Equal(world.Prefs.GetString("key_game_info"), puts[^1].Plain);
    }

    /// <summary>
    /// The pieces are joined as text and not weighted: 1, 0 and 3 give 103, while 2 and 10 give
    /// 210. A piece that is not a number makes the whole code 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", 103)]
    [InlineData("2.10", 210)]
    [InlineData("7", 7)]
    [InlineData("1.0.beta", 0)]
    public void The_version_code_joins_the_pieces_of_the_version(string version, int code)
    {
        DeviceInfo.AppVersion = version;
        Assert.Equal(code, Api.getVersionCode());
    }

    /// <summary>
    /// A row holds the record's name in the address, the download, the reader, the shipped file and
    /// its parser. The calls are wrapped in lambdas because the rows are built before the test's
    /// world exists, so Api may be resolved only when the test runs.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, string, Func<string, object>> Downloads() => new()
    {
        { "levelconfig", () => Api.getLevelConfig(), () => HttpDataManager.GetLevelConfig(), "LevelConfig.json", t => RecordJson.Parse<LevelConfig>(t)! },
        { "pigrewardconfig", () => Api.getPigConfig(), () => HttpDataManager.GetPigRewardConfig(), "PigRewardConfig.json", t => RecordJson.Parse<PigRewardConfig>(t)! },
        { "puzzlerewardconfig", () => Api.getPuzzleRewardConfig(), () => HttpDataManager.GetPuzzleRewardConfig(), "PuzzleRewardConfig.json", t => RecordJson.Parse<PuzzleRewardConfig>(t)! },
        { "turntableconfig", () => Api.getTurnTableConfig(), () => HttpDataManager.GetTurnTableConfig(), "TurnTableConfig.json", t => RecordJson.Parse<TurnTableConfig>(t)! },
        { "withdrawconfig", () => Api.getWithDrawConfig(), () => HttpDataManager.GetWithDrawConfig(), "WithdrawConfig.json", t => RecordJson.Parse<WithDrawConfig>(t)! },
        { "redpackrewardconfig", () => Api.getRedPackRewardConfig(), () => HttpDataManager.GetRedPackRewardConfig(), "RedPackRewardConfig.json", t => RecordJson.Parse<RedPackRewardConfig>(t)! },
        { "eventlineconfig", () => Api.getEventLineConfig(), () => HttpDataManager.GetEventLineConfig(), "EventLineConfig.json", t => RecordJson.Parse<EventLineConfig>(t)! },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_downloaded_record_replaces_the_cached_one(string record, Action download, Func<object> read, string file, Func<string, object> parse)
    {
        // Gives the 103 in the address below.
        DeviceInfo.AppVersion = "1.0.3";
        var served = ShippedConfig.Text(file);
        // Parsed and written again, so that both sides of the comparison have the layout
        // RecordJson gives them.
        var expected = RecordJson.ToJson(parse(served));
        Answer($"/api/korvanix/{record}?app_version_code=103", StubAnswer.PlainEnvelope(served));
        // An empty cached record, so that a download that is not kept shows.
        world.Prefs.SetString(KeyOf(record), "{}");

        download();
        world.Settle();

        var request = Assert.Single(server.Requests, r => r.PathAndQuery.StartsWith("/api/"));
        Assert.Equal("GET", request.Method);
        Assert.Equal($"/api/korvanix/{record}?app_version_code=103", request.PathAndQuery);
        Assert.False(request.Headers.ContainsKey("lang"));
        Assert.Equal(expected, RecordJson.ToJson(read()));
        // The served text is the shipped file, so equal records alone would not prove that the
        // download was stored; the changed cache does.
        Assert.NotEqual("{}", world.Prefs.GetString(KeyOf(record)));
    }

    /// <summary>
    /// The last arm stands for "eventlineconfig". A new record needs an arm of its own, or it would
    /// be checked against the event-line key.
    /// </summary>
    static string KeyOf(string record) => record switch
    {
        "levelconfig" => "key_level_config",
        "pigrewardconfig" => "key_pig_reward_config",
        "puzzlerewardconfig" => "key_puzzle_reward_config",
        "turntableconfig" => "key_turn_table_config",
        "withdrawconfig" => "key_with_draw_config",
        "redpackrewardconfig" => "key_red_pack_reward_config",
        _ => "key_event_line_config",
    };

    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "{\"msg\":\"no\",\"code\":404,\"data\":null}")]
    [InlineData(200, "{\"msg\":\"ok\",\"code\":200,\"data\":null}")]
    [InlineData(200, "<html>")]
    public void A_failed_download_leaves_the_game_on_the_shipped_copy(int status, string body)
    {
        server.Answer = _ => new StubAnswer(status, body);
        Api.getLevelConfig();
        world.Settle();
        // With nothing stored under the key, the reader has to fall back on the shipped copy,
        // which the next check compares.
        Assert.False(world.Prefs.HasKey("key_level_config"));
        Assert.Equal(RecordJson.ToJson(RecordJson.Parse<LevelConfig>(ShippedConfig.Text("LevelConfig.json"))), RecordJson.ToJson(HttpDataManager.GetLevelConfig()));
    }

    /// <summary>
    /// The first tier's 30 days are what an unset target takes; the second tier's 45 must not be
    /// picked.
    /// </summary>
    const string Tiers = "{\"Withdraw\":{\"withdraw\":[{\"denom\":100,\"rv\":10,\"day\":30},{\"denom\":300,\"rv\":20,\"day\":45}]}}";

    /// <summary>
    /// A target of 0 is unset, so it becomes 30 and the changed record is uploaded once. A target
    /// of 57 stays, and nothing is uploaded.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(57, 57)]
    public void The_first_withdrawal_download_sets_the_days_target_from_the_first_tier(int before, int after)
    {
        HttpDataManager.saveGameInfo(new GameInfo { targetTime = before }, false);
        server.Answer = _ => StubAnswer.PlainEnvelope(Tiers);
        Api.getWithDrawConfig();
        world.Settle();
        Assert.Equal(after, HttpDataManager.GetGameInfo().targetTime);
        Assert.Equal(2, HttpDataManager.GetWithDrawConfig().Withdraw!.withdraw!.Count);
        Assert.Equal(before == 0 ? 1 : 0, server.Requests.Count(r => r.Method == "PUT"));
    }

    [Fact]
    public void A_withdrawal_download_without_tiers_is_not_kept_while_the_target_is_unset()
    {
        server.Answer = _ => StubAnswer.PlainEnvelope("{\"Withdraw\":{\"withdraw\":[]}}");
        Api.getWithDrawConfig();
        world.Settle();
        // An unset target needs the first tier's day and an empty list has none, so the record is
        // dropped and the target stays 0.
        Assert.False(world.Prefs.HasKey("key_with_draw_config"));
        Assert.Equal(0, HttpDataManager.GetGameInfo().targetTime);
    }

    /// <summary>A downloaded record the server should never have published: refused with one warning, the cached copy kept.</summary>
    [Theory]
    [InlineData("redpackrewardconfig", "RedPackRewardConfig.json", "Normal", "min", "0.9")]
    [InlineData("turntableconfig", "TurnTableConfig.json", "Spin", "spin", "0")]
    [InlineData("withdrawconfig", "WithdrawConfig.json", "Withdraw", "name", "\"x\"")]
    public void A_downloaded_record_that_fails_the_checks_is_refused_and_the_cached_copy_kept(string record, string file, string member, string field, string value)
    {
        // Starts from a valid shipped record and spoils one value, so the refusal can only be due
        // to that value.
        var cached = ShippedConfig.Text(file);
        world.Prefs.SetString(KeyOf(record), cached);
        var bad = JsonNode.Parse(cached)!;
        // The withdrawal tiers sit in a list, so the first tier's rv is set to 0; the other
        // records take the field and value from their row.
        if (record == "withdrawconfig") bad[member]!["withdraw"]![0]!["rv"] = 0;
        else bad[member]![field] = JsonNode.Parse(value);
        server.Answer = _ => StubAnswer.PlainEnvelope(bad.ToJsonString());
        // Warnings logged before the download are counted here and skipped below, so the single
        // one left comes from the refusal.
        int warningsBefore = world.Runtime.Log.Of(LogLevel.Warning).Count();

        (record switch
        {
            "redpackrewardconfig" => (Action)Api.getRedPackRewardConfig,
            "turntableconfig" => Api.getTurnTableConfig,
            _ => Api.getWithDrawConfig,
        })();
        world.Settle();

        Assert.Equal(cached, world.Prefs.GetString(KeyOf(record)));
        var warning = Assert.Single(world.Runtime.Log.Of(LogLevel.Warning).Skip(warningsBefore));
        Assert.Contains("refused and the cached copy kept", warning.Message);
        // The refused withdrawal record still has a day in its first tier, so a target of 0 shows
        // that the checks come before the target is set.
        Assert.Equal(0, HttpDataManager.GetGameInfo().targetTime);
    }
}
