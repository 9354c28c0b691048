namespace Velmora.Server;

/// <summary>The server's calendar: which local day (days since 1970-01-01 in the server's time zone) a moment falls on.</summary>
public sealed class DayClock(TimeZoneInfo zone, TimeProvider clock)
{
    public TimeZoneInfo Zone { get; } = zone;

    public long NowMilliseconds => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public int Today => Day(NowMilliseconds);

    public int Day(long unixMs)
    {
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(unixMs, 0, 253_402_300_799_000)), Zone);
        return DateOnly.FromDateTime(local.DateTime).DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
    }
}
