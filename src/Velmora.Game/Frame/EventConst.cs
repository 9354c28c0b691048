/// <summary>The names of the newer messages of the bus.</summary>
public static class EventConst
{
    public const string EVENT_REFRESH_PUZZLE = "event_refresh_puzzle";
    public const string EVENT_REFRESH_PUZZLE_MAIN = "event_refresh_puzzle_main";
    public const string EVENT_TURNTABLE_SUCCESS = "event_turntable_success";
    public const string EVENT_REFRESH_VISIBLE = "event_refresh_visible";
    public const string EVENT_SPEED_POINT = "event_speed_point";
    public const string EVENT_REFRESH_MAIN_MONEY = "event_refresh_main_money";
    public const string EVENT_LOSE_REFRESH_BALL = "event_lose_refresh_ball";
}
