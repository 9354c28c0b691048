namespace Velmora.Sim;

/// <summary>
/// How a simulated player plays: levels won and sessions (game starts) on a day it plays, the most rewarded videos
/// it watches in a day, the share of offered videos it accepts, and the share of days after the install day it plays.
/// </summary>
public sealed record PlayerHabit(int LevelsPerDay, int VideosPerDay, int SessionsPerDay = 1, double VideoShare = 1, double DayShare = 1)
{
    /// <summary>Ten levels and ten videos a day, every day, one start a day, every video offered accepted.</summary>
    public static readonly PlayerHabit Steady = new(10, 10);

    /// <summary>What is wrong with the habit, or null.</summary>
    public string? Problem() => this switch
    {
        { LevelsPerDay: < 0 } => "levels a day must not be negative",
        { VideosPerDay: < 0 } => "videos a day must not be negative",
        { SessionsPerDay: < 1 } => "sessions a day must be at least 1",
        { VideoShare: < 0 or > 1 } => "the share of videos accepted must lie in 0..1",
        { DayShare: < 0 or > 1 } => "the share of days played must lie in 0..1",
        _ => null,
    };
}
