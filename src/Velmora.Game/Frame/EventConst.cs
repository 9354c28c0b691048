/// <summary>The names of every message of the bus, so senders and receivers cannot drift apart by a typo.</summary>
public static class EventConst
{
    /// <summary>
    /// MsgDispatcher keys its handler table by this text, matched exactly and case-sensitively, so
    /// the values must stay distinct: two constants with the same text would share one handler
    /// list.
    /// </summary>
    public const string SET_CURRENT_MONEY = "SetCurrentMoney";
    public const string SET_CURRENT_BALL = "SetCurrentBall";
    public const string LOSE = "Lose";
    public const string ADD_BUFF_VALUE = "AddBuffValue";
    public const string LOAD_LEVEL = "LoadLevel";
    public const string LOAD_EVENT_PANEL = "LoadEventPanel";
    public const string REFRESH_CYCLE = "RefreshCycle";
    public const string FLY_EFFECT = "FlyEffect";
    public const string BONUS_LEVEL = "BonusLevel";

    /// <summary>
    /// Lookup takes the whole string, so sending this name does not reach handlers registered under
    /// "event_refresh_puzzle_main", although that text begins with it.
    /// </summary>
    public const string EVENT_REFRESH_PUZZLE = "event_refresh_puzzle";
    public const string EVENT_REFRESH_PUZZLE_MAIN = "event_refresh_puzzle_main";
    public const string EVENT_TURNTABLE_SUCCESS = "event_turntable_success";
    public const string EVENT_REFRESH_VISIBLE = "event_refresh_visible";
    public const string EVENT_SPEED_POINT = "event_speed_point";
    public const string EVENT_REFRESH_MAIN_MONEY = "event_refresh_main_money";
    public const string EVENT_LOSE_REFRESH_BALL = "event_lose_refresh_ball";
}
