using System.Text.Json;
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;

/// <summary>
/// The local cache of the configuration records and the login answer, the stored game-info record, and the daily
/// counters. Each public read parses the store's text and returns a fresh object. A cached text that cannot be read
/// gives way to the shipped copy, a damaged shipped copy to an empty record; each damaged text is reported once. The
/// game's own reads that change nothing take the shared forms, which parse a text only once.
/// </summary>
public static class HttpDataManager
{
    const string Tag = "HttpDataManager";

    /// <summary>
    /// These keys name the stored text. Renaming one orphans what is already saved under it, so the
    /// next read behaves as if nothing had been cached.
    /// </summary>
    const string KeyLevelConfig = "key_level_config";
    const string KeyPuzzleRewardConfig = "key_puzzle_reward_config";
    const string KeyTurnTableConfig = "key_turn_table_config";
    const string KeyRedPackRewardConfig = "key_red_pack_reward_config";
    const string KeyWithDrawConfig = "key_with_draw_config";
    const string KeyPigRewardConfig = "key_pig_reward_config";
    const string KeyEventLineConfig = "key_event_line_config";
    const string KeyUser = "key_user";
    /// <summary>
    /// Renaming this key would make GetGameInfo find no text, so the player would start afresh and
    /// that blank record would be uploaded.
    /// </summary>
    const string KeyGameInfo = "key_game_info";

    /// <summary>
    /// Local keys only; the server's counters go by the CacheConst names. Nothing in this class
    /// looks at the date, so a new day's values must be written by callers, through the forms that
    /// store a value and through resetLoginDayAdded.
    /// </summary>
    const string KeyCurrentDayAdCount = "key_current_day_ad_count";
    const string KeyCurrentDayAdCountWithDraw = "key_current_day_ad_count_with_draw";
    const string KeyPuzzleFromEventLineAd = "key_puzzle_from_event_line_ad";
    const string KeyPuzzleFromTurnTableAd = "key_puzzle_from_turntable_ad";
    const string KeyPuzzleFromPigAd = "key_puzzle_from_pig_ad";
    const string KeyLoginDayAdded = "key_login_day_added";

    /// <summary>Damaged texts already reported in this run, by where they came from.</summary>
    sealed class Reported
    {
        /// <summary>
        /// Keyed by source and text together: the same damaged text stays quiet on repeated reads,
        /// while different damaged text from the same source is logged again.
        /// </summary>
        public readonly HashSet<(string Source, string Text)> texts = new();
    }

    /// <summary>The record last parsed from each key's stored text, for the shared reads.</summary>
    sealed class Parsed
    {
        public readonly Dictionary<string, (string Text, object Record)> records = new(StringComparer.Ordinal);
    }

    static Preferences Prefs => CurrentRuntime.Get().Preferences;

    // ------------------------------------------------------------ configuration records

    public static LevelConfig GetLevelConfig() => Get<LevelConfig>(KeyLevelConfig, "file/LevelConfig");
    public static PuzzleRewardConfig GetPuzzleRewardConfig() => Get<PuzzleRewardConfig>(KeyPuzzleRewardConfig, "file/PuzzleRewardConfig");
    public static TurnTableConfig GetTurnTableConfig() => Get<TurnTableConfig>(KeyTurnTableConfig, "file/TurnTableConfig");
    public static RedPackRewardConfig GetRedPackRewardConfig() => Get<RedPackRewardConfig>(KeyRedPackRewardConfig, "file/RedPackRewardConfig");
    public static WithDrawConfig GetWithDrawConfig() => Get<WithDrawConfig>(KeyWithDrawConfig, "file/WithdrawConfig");
    /// <summary>
    /// With no shipped path, a missing or damaged cache gives a record whose RedPack and Puzzle are
    /// null, so callers must allow for null members.
    /// </summary>
    public static PigRewardConfig GetPigRewardConfig() => Get<PigRewardConfig>(KeyPigRewardConfig, null);
    public static EventLineConfig GetEventLineConfig() => Get<EventLineConfig>(KeyEventLineConfig, null);

    /// <summary>The last login answer; before the first login a record with every member at its zero value.</summary>
    public static LoginResponse getUser() => Get<LoginResponse>(KeyUser, null);

    public static void saveLevelConfig(LevelConfig config) => Save(KeyLevelConfig, config);
    public static void savePuzzleRewardConfig(PuzzleRewardConfig config) => Save(KeyPuzzleRewardConfig, config);
    public static void saveTurnTableConfig(TurnTableConfig config) => Save(KeyTurnTableConfig, config);
    public static void saveRedPackRewardConfig(RedPackRewardConfig config) => Save(KeyRedPackRewardConfig, config);
    public static void saveWithDrawConfig(WithDrawConfig config) => Save(KeyWithDrawConfig, config);
    public static void savePigRewardConfig(PigRewardConfig config) => Save(KeyPigRewardConfig, config);
    public static void saveEventLineConfig(EventLineConfig config) => Save(KeyEventLineConfig, config);
    public static void saveUser(LoginResponse user) => Save(KeyUser, user);

    // Shared reads: the record parsed from the key's stored text, one object for as long as that text is stored; the
    // caller must not change it. A read in the simulator's loop otherwise parses the same text again and again.
    internal static RedPackRewardConfig SharedRedPackRewardConfig() => Shared(KeyRedPackRewardConfig, GetRedPackRewardConfig);
    internal static WithDrawConfig SharedWithDrawConfig() => Shared(KeyWithDrawConfig, GetWithDrawConfig);
    internal static PuzzleRewardConfig SharedPuzzleRewardConfig() => Shared(KeyPuzzleRewardConfig, GetPuzzleRewardConfig);
    internal static TurnTableConfig SharedTurnTableConfig() => Shared(KeyTurnTableConfig, GetTurnTableConfig);
    internal static PigRewardConfig SharedPigRewardConfig() => Shared(KeyPigRewardConfig, GetPigRewardConfig);

    /// <summary>
    /// The game-info record as <see cref="GetGameInfo"/> reads it, shared while its stored text stays; a missing or
    /// unreadable text (which <see cref="GetGameInfo"/> replaces) is never shared.
    /// </summary>
    internal static GameInfo SharedGameInfo()
    {
        var text = Prefs.GetString(KeyGameInfo, "");
        var memo = CurrentRuntime.Get().Singletons.GetOrCreate(() => new Parsed()).records;
        // A stored text is the very string that was set, and a string never changes: the same object is the same text.
        if (text.Length > 0 && memo.TryGetValue(KeyGameInfo, out var last) && ReferenceEquals(last.Text, text)) return (GameInfo)last.Record;
        var info = GetGameInfo();
        if (text.Length > 0 && ReferenceEquals(Prefs.GetString(KeyGameInfo, ""), text)) memo[KeyGameInfo] = (text, info);
        return info;
    }

    /// <summary>A configuration record depends only on its stored text and the shipped copy, which a run never changes.</summary>
    static T Shared<T>(string key, Func<T> read) where T : class
    {
        var text = Prefs.GetString(key, "");
        var memo = CurrentRuntime.Get().Singletons.GetOrCreate(() => new Parsed()).records;
        if (memo.TryGetValue(key, out var last) && ReferenceEquals(last.Text, text)) return (T)last.Record;
        var record = read();
        memo[key] = (text, record);
        return record;
    }

    /// <summary>
    /// A null record is written as the JSON literal null, which TryParse later rejects as holding
    /// no record.
    /// </summary>
    static void Save<T>(string key, T record) => Prefs.SetString(key, RecordJson.ToJson(record));

    static T Get<T>(string key, string? shippedPath) where T : class, new()
    {
        // Empty text means nothing is cached; it skips parsing, so a first run logs no damage.
        var cached = Prefs.GetString(key, "");
        if (cached.Length > 0 && TryParse<T>("cache " + key, cached, out var record)) return record;
        if (shippedPath is null) return new T();
        var shipped = CurrentRuntime.Get().Resources.Load<TextAsset>(shippedPath);
        if (shipped is not null && TryParse<T>("shipped copy " + shippedPath, shipped.Text, out record)) return record;
        return new T();
    }

    static bool TryParse<T>(string source, string text, out T record) where T : class
    {
        string problem;
        try
        {
            // The JSON literal null parses without an exception, so the pattern turns it into a
            // failure here instead of handing null to the caller.
            if (RecordJson.Parse<T>(text) is { } parsed)
            {
                record = parsed;
                return true;
            }
            problem = "it holds no record";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        var reported = CurrentRuntime.Get().Singletons.GetOrCreate(() => new Reported()).texts;
        if (reported.Add((source, text)))
            CurrentRuntime.Get().Log.Error(Tag, $"the {source} ({typeof(T).Name}) cannot be read, falling back: {problem}");
        // The null is never used: Get reads the record only after a true result and otherwise
        // moves on to its next fallback.
        record = null!;
        return false;
    }

    // ------------------------------------------------------------ game info

    /// <summary>The stored game-info record; a missing or unreadable one is replaced by a fresh record, stored and uploaded.</summary>
    public static GameInfo GetGameInfo()
    {
        var text = Prefs.GetString(KeyGameInfo, "");
        GameInfo? info = null;
        if (text.Length > 0)
        {
            try
            {
                info = RecordJson.Parse<GameInfo>(text);
                if (info is null) CurrentRuntime.Get().Log.Error(Tag, "the stored game info holds no record; starting afresh");
            }
            catch (JsonException e)
            {
                CurrentRuntime.Get().Log.Error(Tag, "the stored game info cannot be read; starting afresh: " + e.Message);
            }
        }
        // Covers absent text, a literal null and a parse failure alike. initGameInfo overwrites
        // the damaged text, so this path needs no record of what was already reported.
        info ??= GameInfoManager.Instance.initGameInfo();
        // Corrects the returned object only; the store keeps 0 until the record is next saved.
        // JSON without the member already yields 1 from the field's initializer.
        if (info.level == 0) info.level = 1;
        return info;
    }

    public static void saveGameInfo(GameInfo info, bool needSynchronize)
    {
        // Stored before the upload is requested, because saveGameData is not handed the record.
        // With needSynchronize false the change stays local.
        Save(KeyGameInfo, info);
        if (needSynchronize) HttpManager.Instance.saveGameData();
    }

    // ------------------------------------------------------------ daily counters

    public static void addCurrentDayAdCount() => Add(KeyCurrentDayAdCount, CacheConst.CURRENT_DAY_AD_COUNT, 1);

    /// <summary>
    /// Overwrites the local count without notifying the server, unlike addCurrentDayAdCount.
    /// </summary>
    public static void saveCurrentDayAdCount(int n) => Prefs.SetInt(KeyCurrentDayAdCount, n);

    public static int getCurrentDayAdCount() => Prefs.GetInt(KeyCurrentDayAdCount, 0);

    public static void setCurrentDayAdCountWithDraw(int n, bool add) =>
        Set(KeyCurrentDayAdCountWithDraw, CacheConst.CURRENT_DAY_AD_COUNT_WITH_DRAW, n, add);

    public static int getCurrentDayAdCountWithDraw() => Prefs.GetInt(KeyCurrentDayAdCountWithDraw, 0);

    public static void setPuzzleFromEventLineAd(int n, bool add) => Set(KeyPuzzleFromEventLineAd, CacheConst.PUZZLE_EVENT_LINE, n, add);

    public static int getPuzzleFromEventLineAd() => Prefs.GetInt(KeyPuzzleFromEventLineAd, 0);

    public static void setPuzzleFromTurnTableAd(int n, bool add) => Set(KeyPuzzleFromTurnTableAd, CacheConst.PUZZLE_TURNTABLE, n, add);

    public static int getPuzzleFromTurnTableAd() => Prefs.GetInt(KeyPuzzleFromTurnTableAd, 0);

    public static void setPuzzleFromPigAd(int n, bool add) => Set(KeyPuzzleFromPigAd, CacheConst.PUZZLE_PIG, n, add);

    public static int getPuzzleFromPigAd() => Prefs.GetInt(KeyPuzzleFromPigAd, 0);

    /// <summary>
    /// Does not test the flag first, so a second call sends the server request again;
    /// isLoginDayAdded tells whether the day is already marked.
    /// </summary>
    public static void setLoginDayAdded()
    {
        Prefs.SetInt(KeyLoginDayAdded, 1);
        HttpManager.Instance.saveCacheData(CacheConst.LOGIN_DAY_ADDED);
    }

    /// <summary>
    /// Clears the local flag only; no server call is made.
    /// </summary>
    public static void resetLoginDayAdded() => Prefs.SetInt(KeyLoginDayAdded, 0);

    public static bool isLoginDayAdded() => Prefs.GetInt(KeyLoginDayAdded, 0) == 1;

    /// <summary>Adds locally and increments the server's counter, or only stores <paramref name="n"/>.</summary>
    static void Set(string localKey, string serverKey, int n, bool add)
    {
        // With 4 stored and n = 1, adding leaves 5 and notifies the server, while storing leaves 1
        // and sends nothing.
        if (add) Add(localKey, serverKey, n);
        else Prefs.SetInt(localKey, n);
    }

    // The server's increment always adds one; every caller of the adding forms passes 1.
    static void Add(string localKey, string serverKey, int n)
    {
        Prefs.SetInt(localKey, Prefs.GetInt(localKey, 0) + n);
        HttpManager.Instance.saveCacheData(serverKey);
    }
}
