/// <summary>Where a rewarded video is shown from; the names are what analytics is told.</summary>
public enum RewardLocation
{
    rv_levelpass = 0,
    rv_big_redpack = 1,
    rv_super_redpack = 2,
    rv_redpack_rain = 3,
    rv_turntable = 4,
    rv_turntable_again = 5,
    rv_puzzle_event = 6,
    rv_puzzle_split = 7,
    rv_pig = 8,
    rv_lose = 9,
    /// <summary>Every interstitial.</summary>
    rv_comm = 10,
}
