/*
 * Runs the login, counter, game-data and configuration calls against a server with real storage,
 * so that both ends of each exchange are checked together. The server starts before each test and
 * stops after it, over a database in a folder of its own, so tests share no players. Device makes
 * a world with a chosen device id, LogIn opens its session, and the checks then read the game's
 * static managers. For that reason a test ends one world before it makes the next.
 */
using Velmora.Server;

/// <summary>The game's calls against the real game server, started in the test process over a fresh SQLite file.</summary>
public sealed class EmbeddedServerTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("velmora-server-").FullName;
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await GameServer.StartAsync(new ServerOptions
    {
        Database = "sqlite:" + Path.Combine(folder, "game.db"),
        LogRequests = false,
        ConfigureLogging = _ => { },
    });

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the database file when the folder is
        // deleted.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A run of the game on the device <paramref name="deviceId"/>.</summary>
    PlayerWorld Device(string deviceId)
    {
        var world = new PlayerWorld(server.BaseUri.ToString()).WithLevelLayouts();
        // The id is in place before the first login; two worlds given the same id are the same
        // player to the server.
        File.WriteAllText(Path.Combine(world.Runtime.DataDirectory, "device_id"), deviceId);
        return world;
    }

    static void LogIn(PlayerWorld world)
    {
        // The callback runs after a failed login too, so success is told by the user id and the
        // stored cookie. Settle lets the counter reads that a login sets off finish.
        var done = false;
        HttpManager.Instance.login(() => done = true);
        Assert.True(world.RunUntil(() => done));
        world.Settle();
        Assert.NotEqual(0, HttpDataManager.getUser().user_id);
        Assert.NotEqual("", world.Prefs.GetString("key_cookie"));
    }

    static void GetGameData(PlayerWorld world)
    {
        // The callback says only that the download has ended, with or without a record. Settle
        // then waits for what it sets off, such as the first upload of the fragment inventory.
        var done = false;
        HttpManager.Instance.getGameData(() => done = true);
        Assert.True(world.RunUntil(() => done));
        world.Settle();
    }

    [Fact]
    public void What_one_run_sends_the_next_run_of_the_same_device_reads_back()
    {
        const string device = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
        int userId;
        // The first world is gone before the second is made, so what the second reads has to come
        // from the server.
        using (var first = Device(device))
        {
            LogIn(first);
            userId = HttpDataManager.getUser().user_id;
            Assert.Equal(0m, DataManager.getCurrentMoney());

            DataManager.setMoney(2.5m, true, BalanceSource.LevelPacket);
            DataManager.addRvCount();
            DataManager.addRvCount();
            HttpDataManager.setPuzzleFromPigAd(1, true);
            GameInfoManager.Instance.saveLevel(7);
            // The calls above only start their requests; without this wait the run could end
            // before they reach the server.
            first.Settle();
            Assert.Empty(first.Errors());
        }

        using var second = Device(device);
        LogIn(second);
        Assert.Equal(userId, HttpDataManager.getUser().user_id);
        Assert.Equal(2.5m, DataManager.getCurrentMoney());
        Assert.Equal(2, HttpDataManager.getCurrentDayAdCount());
        Assert.Equal(1, HttpDataManager.getPuzzleFromPigAd());
        Assert.Equal(0, HttpDataManager.getCurrentDayAdCountWithDraw());

        // The first download sets up the fragment inventory once; later ones keep what was collected.
        GetGameData(second);
        Assert.Equal(7, HttpDataManager.GetGameInfo().level);
        GameInfoManager.Instance.savePuzzleFragments(2);
        // The upload and the next download are independent requests: let the upload land first.
        second.Settle();
        // A blank record replaces the local one, and false keeps it from being uploaded, so the
        // level and fragments checked below can only come from the download.
        HttpDataManager.saveGameInfo(new GameInfo(), false);
        GetGameData(second);
        var info = HttpDataManager.GetGameInfo();
        Assert.Equal(7, info.level);
        // savePuzzleFragments(2) added one piece to the fragment with id 2, the second of six.
        Assert.Equal([0, 1, 0, 0, 0, 0], info.totalPuzzle!.Select(p => p.num));
        Assert.Empty(second.Errors());
    }

    [Fact]
    public void Two_devices_are_two_players()
    {
        using (var one = Device("bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"))
        {
            LogIn(one);
            DataManager.setMoney(9m, true, BalanceSource.LevelPacket);
            // The 9 has reached the server before the other device logs in, so its balance of 0
            // shows that the two are kept apart.
            one.Settle();
        }
        using var other = Device("cccccccccccccccccccccccccccccccc");
        LogIn(other);
        Assert.Equal(0m, DataManager.getCurrentMoney());
    }

    [Fact]
    public void Every_configuration_record_is_downloaded_and_kept()
    {
        using var world = Device("dddddddddddddddddddddddddddddddd");
        // No login comes first: the configuration downloads work without a session.
        var api = HttpManager.Instance;
        api.getLevelConfig();
        api.getPigConfig();
        api.getPuzzleRewardConfig();
        api.getTurnTableConfig();
        api.getWithDrawConfig();
        api.getRedPackRewardConfig();
        api.getEventLineConfig();
        world.Settle();

        var shipped = ShippedConfig.Load();
        Assert.Equal(RecordJson.ToJson(shipped.Level), world.Prefs.GetString("key_level_config"));
        Assert.Equal(RecordJson.ToJson(shipped.Pig), world.Prefs.GetString("key_pig_reward_config"));
        Assert.Equal(RecordJson.ToJson(shipped.Puzzle), world.Prefs.GetString("key_puzzle_reward_config"));
        Assert.Equal(RecordJson.ToJson(shipped.TurnTable), world.Prefs.GetString("key_turn_table_config"));
        Assert.Equal(RecordJson.ToJson(shipped.WithDraw), world.Prefs.GetString("key_with_draw_config"));
        Assert.Equal(RecordJson.ToJson(shipped.RedPack), world.Prefs.GetString("key_red_pack_reward_config"));
        Assert.Equal(RecordJson.ToJson(shipped.EventLine), world.Prefs.GetString("key_event_line_config"));
        // The target starts at 0, which counts as unset, so the withdrawal download fills it with
        // the first tier's day.
        Assert.Equal(shipped.WithDraw.Withdraw!.withdraw![0].day, HttpDataManager.GetGameInfo().targetTime);
    }

    [Fact]
    public void Without_a_login_the_server_refuses_and_nothing_local_changes()
    {
        using var world = Device("eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee");
        // The 3 and the 4.00 are marks: a refused answer taken for data would replace them.
        HttpDataManager.saveCurrentDayAdCount(3);
        world.Prefs.SetString("key_current_money", "4.00");
        HttpManager.Instance.SynData();
        HttpManager.Instance.getCacheInfo();
        // Returning from here also shows that the callback runs when the download is refused.
        GetGameData(world);
        world.Settle();
        Assert.Equal(3, HttpDataManager.getCurrentDayAdCount());
        Assert.Equal(4.00m, DataManager.getCurrentMoney());
        Assert.Contains(world.World.Lines(), l => l.Contains(">>错误:"));
    }
}
