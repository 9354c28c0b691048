/// <summary>The keys of the per-user counters on the server.</summary>
public static class CacheConst
{
    public const string CURRENT_DAY_AD_COUNT = "cache_current_day_ad_count";
    public const string CURRENT_DAY_AD_COUNT_WITH_DRAW = "cache_current_day_ad_count_with_draw";
    public const string PUZZLE_EVENT_LINE = "cache_puzzle_event_line";
    public const string PUZZLE_TURNTABLE = "cache_puzzle_turntable";
    public const string PUZZLE_PIG = "cache_puzzle_pig";
    public const string LOGIN_DAY_ADDED = "cache_login_day_added";

    /// <summary>1 once this user's fragment inventory has been initialised.</summary>
    public const string PUZZLE = "cache_puzzle";
}
