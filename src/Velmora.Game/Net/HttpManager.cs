using System.Globalization;
using Velmora.Wire;

/// <summary>
/// The game's server API: device login, balance sync, the per-user counters, the game-info transfer and the
/// configuration downloads. Bodies of the user calls are encrypted and their answers deciphered; everything
/// learned is stored through the data layer. Nothing here waits: callers that need the answer pass a step to call.
/// </summary>
public sealed class HttpManager : Singleton<HttpManager>
{
    const string Tag = "HttpManager";
    const string PackageName = "com.korvanix.velmora";

    // ------------------------------------------------------------ login and data sync

    /// <summary>Logs the device in; <paramref name="done"/> is called whatever the answer.</summary>
    public void login(Action done)
    {
        var client = Client();
        if (client is null)
        {
            done();
            return;
        }
        var deviceId = DeviceInfo.DeviceId;
        var body = new LoginRequest { openid = deviceId, device_id = deviceId };
        client.POST<LoginResponse>("lw/auth2", (ok, user) =>
        {
            try
            {
                if (!ok || user is null) return;
                // A balance the server itself would refuse is no balance: a hostile or broken answer changes nothing.
                if (!WireText.IsMoneyInRange(user.money, BuildSettings.Current.maxMoney))
                {
                    CurrentRuntime.Get().Log.Error(Tag, $"the login answer's balance {user.money.ToString(CultureInfo.InvariantCulture)} is out of range; the answer is not taken");
                    return;
                }
                HttpDataManager.saveUser(user);
                Wallet.Current.Restore(user.money);
                getCacheInfo();
                DotManager.Instance.UserSetOnce(new Dictionary<string, object>
                {
                    ["account_id"] = user.user_id,
                    ["distinct_id"] = DotManager.Instance.distinctId,
                    ["device_id"] = deviceId,
                    ["channel"] = (Config.Instance?.MChannelType ?? Config.SettingsChannel()).ToString(),
                    ["create_time_new"] = DataManager.getRegisterTime(),
                });
            }
            finally
            {
                done();
            }
        }, Encrypt(body), getHeaders(), decrypt, true);
    }

    /// <summary>Uploads the balance with two decimals.</summary>
    public void SynData()
    {
        var body = new SynRequest { money = DataManager.getCurrentMoney().ToString("F2", CultureInfo.InvariantCulture) };
        Client()?.PUT<SynResponse>("lw/user/info", static (_, _) => { }, Encrypt(body), getHeaders(), decrypt, true);
    }

    /// <summary>Adds one to the user's counter <paramref name="key"/> on the server.</summary>
    public void saveCacheData(string key) =>
        Client()?.POST<string>("kb/cache", static (_, _) => { }, Encrypt(new CacheRequest { key = key }), getHeaders(), decrypt, true);

    /// <summary>
    /// Reads the user's counter <paramref name="key"/>; <paramref name="action"/> gets it only when the server
    /// answered it (a counter that does not exist yet reads as "0").
    /// </summary>
    public void getCacheData(string key, Action<CacheData> action) =>
        Client()?.GET<string>("kb/cache?key=" + Uri.EscapeDataString(key), (ok, text) =>
        {
            if (!ok || text is null) return;
            CacheData? answer;
            try { answer = RecordJson.Parse<CacheData>(text); }
            catch (System.Text.Json.JsonException e)
            {
                CurrentRuntime.Get().Log.Error(Tag, $"counter {key}: the answer cannot be read: {e.Message}");
                return;
            }
            answer ??= new CacheData { code = 200 };
            // A refusal is no value: it must not overwrite the local counter.
            if (answer.code != 200)
            {
                DebugUtil.LogWarn(Tag, $"counter {key} refused: {answer.code} {answer.msg}");
                return;
            }
            if (answer.data is null) answer.data = "0";
            action(answer);
        }, decrypt, false);

    /// <summary>Replaces the local daily counters by the server's; the reads go out together and are not awaited.</summary>
    public void getCacheInfo()
    {
        getCacheData(CacheConst.CURRENT_DAY_AD_COUNT, c => WithCount(c, HttpDataManager.saveCurrentDayAdCount));
        getCacheData(CacheConst.PUZZLE_EVENT_LINE, c => WithCount(c, n => HttpDataManager.setPuzzleFromEventLineAd(n, false)));
        getCacheData(CacheConst.PUZZLE_TURNTABLE, c => WithCount(c, n => HttpDataManager.setPuzzleFromTurnTableAd(n, false)));
        getCacheData(CacheConst.PUZZLE_PIG, c => WithCount(c, n => HttpDataManager.setPuzzleFromPigAd(n, false)));
        getCacheData(CacheConst.CURRENT_DAY_AD_COUNT_WITH_DRAW, c => WithCount(c, n => HttpDataManager.setCurrentDayAdCountWithDraw(n, false)));
        getCacheData(CacheConst.LOGIN_DAY_ADDED, _ => HttpDataManager.resetLoginDayAdded());
    }

    /// <summary>Uploads the stored game-info record.</summary>
    public void saveGameData()
    {
        // One upload at a time, each carrying the record as it is when it leaves: two in flight could reach the
        // server in either order and leave it the older one. A change made meanwhile goes out when the first answers.
        if (gameDataUploading)
        {
            gameDataChanged = true;
            return;
        }
        var client = Client();
        if (client is null) return;
        gameDataUploading = true;
        client.PUT<string>("lw/client/data", (_, _) =>
        {
            gameDataUploading = false;
            if (!gameDataChanged) return;
            gameDataChanged = false;
            saveGameData();
        }, Encrypt(HttpDataManager.GetGameInfo()), getHeaders(), decrypt, true);
    }

    bool gameDataUploading, gameDataChanged;

    /// <summary>
    /// Downloads the server's game-info record and stores it; a user whose fragment inventory was never set up gets
    /// a fresh one. <paramref name="done"/> is called at once when the answer is handled, whatever it was.
    /// </summary>
    public void getGameData(Action done)
    {
        var client = Client();
        if (client is null)
        {
            done();
            return;
        }
        client.POST<GameInfo>("lw/client/data", (ok, info) =>
        {
            try
            {
                if (!ok || info is null) return;
                HttpDataManager.saveGameInfo(info, false);
                getCacheData(CacheConst.PUZZLE, c =>
                {
                    if (c.data is "" or "0")
                    {
                        GameInfoManager.Instance.initPuzzle();
                        saveCacheData(CacheConst.PUZZLE);
                    }
                });
            }
            finally
            {
                done();
            }
        }, null, getHeaders(), decrypt, true);
    }

    public OrderedDictionary<string, string> getHeaders() => new()
    {
        ["lang"] = "cn",
        ["iv"] = AesCbcUtil.IV,
        ["Pkg-Name"] = PackageName,
        ["Content-Type"] = "application/json;charset=utf-8",
    };

    public string decrypt(string text) => AesCbcUtil.Decipher(text);

    // ------------------------------------------------------------ configuration downloads

    public void getLevelConfig() => Fetch<LevelConfig>("levelconfig", HttpDataManager.saveLevelConfig);

    public void getPigConfig() => Fetch<PigRewardConfig>("pigrewardconfig", HttpDataManager.savePigRewardConfig);

    public void getPuzzleRewardConfig() => Fetch<PuzzleRewardConfig>("puzzlerewardconfig", HttpDataManager.savePuzzleRewardConfig);

    public void getTurnTableConfig() => Fetch<TurnTableConfig>("turntableconfig", HttpDataManager.saveTurnTableConfig);

    public void getRedPackRewardConfig() => Fetch<RedPackRewardConfig>("redpackrewardconfig", HttpDataManager.saveRedPackRewardConfig);

    public void getEventLineConfig() => Fetch<EventLineConfig>("eventlineconfig", HttpDataManager.saveEventLineConfig);

    /// <summary>The withdrawal tiers; the first download also sets the days target from the first tier.</summary>
    public void getWithDrawConfig() => Fetch<WithDrawConfig>("withdrawconfig", StoreWithDrawConfig);

    /// <summary>Keeps a downloaded withdrawal configuration; the first one also sets the days target from its first tier.</summary>
    public static void StoreWithDrawConfig(WithDrawConfig config)
    {
        if (HttpDataManager.GetGameInfo().targetTime == 0)
        {
            var first = config.Withdraw?.withdraw?.FirstOrDefault();
            if (first is null)
            {
                CurrentRuntime.Get().Log.Error(Tag, "the downloaded withdrawal configuration has no tiers; it is not kept");
                return;
            }
            GameInfoManager.Instance.setTargetTime(first.day, false);
        }
        HttpDataManager.saveWithDrawConfig(config);
    }

    /// <summary>The build's version text as a number: its pieces joined (1.0.3 gives 103); 0 for a text that is not digits and dots.</summary>
    public int getVersionCode()
    {
        var version = DeviceInfo.AppVersion;
        var joined = string.Concat(version.Split('.'));
        if (int.TryParse(joined, NumberStyles.None, CultureInfo.InvariantCulture, out var code)) return code;
        CurrentRuntime.Get().Log.Error(Tag, $"the version text '{version}' is not a number; sending version code 0");
        return 0;
    }

    void Fetch<T>(string record, Action<T> save) where T : class =>
        Client()?.GET<T>("api/korvanix/" + record + "?app_version_code=" + getVersionCode(), (ok, config) =>
        {
            if (ok && config is not null && Acceptable(config)) save(config);
        }, null, true);

    /// <summary>
    /// The checks the server runs before it publishes, run again here: a record that fails them is refused with
    /// one warning and the cached copy stays, so a mistake on the server cannot break the game.
    /// </summary>
    static bool Acceptable(object config)
    {
        var problems = RecordValidator.Check(config, GameLimits());
        if (problems.Count == 0) return true;
        var first = problems[0];
        CurrentRuntime.Get().Log.Warn(Tag, $"the downloaded {first.Record} is refused and the cached copy kept: {first.Field} {first.Message}"
            + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : ""));
        return false;
    }

    /// <summary>The build's balance cap, and the level layouts it ships.</summary>
    public static RecordLimits GameLimits()
    {
        var resources = CurrentRuntime.Get().Resources;
        return new RecordLimits(BuildSettings.Current.maxMoney, n => resources.FindFile("Level/Level_" + n, ".json") is not null);
    }

    static string Encrypt<T>(T record) => AesCbcUtil.Encrypt(RecordJson.ToJson(record));

    static void WithCount(CacheData answer, Action<int> store)
    {
        if (WireText.TryParseWhole(answer.data, out var n) && n <= int.MaxValue) store((int)n);
        else CurrentRuntime.Get().Log.Error(Tag, $"counter value '{answer.data}' is not a whole number; the local one stays");
    }

    static HttpClient? Client()
    {
        var client = HttpClient.Instance;
        if (client is null) DebugUtil.LogWarn(Tag, "no HttpClient in the scene; the request is not sent");
        return client;
    }
}
