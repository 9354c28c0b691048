/// <summary>Date-times and milliseconds since 1970-01-01 00:00 UTC.</summary>
public static class TimeUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Whole milliseconds from the epoch to <paramref name="dateTime"/>, read as local time of the device unless it
    /// is marked as UTC. The offset in force at that date is used, so summer time gives no hour's error.
    /// </summary>
    public static long DateTimeToLong(DateTime dateTime) => DateTimeToLong(dateTime, TimeZoneInfo.Local);

    /// <summary>The local date-time <paramref name="ms"/> milliseconds after the epoch.</summary>
    public static DateTime LongToDateTime(long ms) => LongToDateTime(ms, TimeZoneInfo.Local);

    internal static long DateTimeToLong(DateTime dateTime, TimeZoneInfo zone)
    {
        var utc = dateTime.Kind == DateTimeKind.Utc
            ? dateTime
            : dateTime - zone.GetUtcOffset(DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified));
        return (utc.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    internal static DateTime LongToDateTime(long ms, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddMilliseconds(ms), zone);
}
