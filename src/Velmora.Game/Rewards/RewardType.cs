/// <summary>The kind of reward asked of <see cref="RewardManager"/>.</summary>
public enum RewardType
{
    BIG = 0,
    NORMAL = 1,
    RAIN = 2,
    SUPER = 3,
    NEW_USER = 4,
    /// <summary>The fixed amount that replaces every money reward once today's video count is over the limit.</summary>
    ADDICTION = 5,
    PUZZLE_EVENT = 6,
    PUZZLE_PIG = 7,
    PUZZLE_TURNTABLE = 8,
}
