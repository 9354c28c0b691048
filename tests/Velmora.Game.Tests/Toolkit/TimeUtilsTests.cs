/// <summary>
/// Checks the conversion between DateTime values and milliseconds since the Unix epoch, in both
/// directions. The overloads without a zone work in the machine's own time zone, so those tests use
/// UTC instants or a round trip and pass anywhere. The overloads with a zone get a fixed one with
/// daylight saving, which allows exact numbers for winter and summer.
/// </summary>
public sealed class TimeUtilsTests
{
    // Central European rules: UTC+1, and UTC+2 from the last Sunday of March to the last Sunday of October.
    static readonly TimeZoneInfo SummerTimeZone = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Summer", TimeSpan.FromHours(1), "Test", "Test",
        "Test Summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    [Fact]
    public void The_epoch_is_zero_and_a_known_instant_gives_its_milliseconds()
    {
        Assert.Equal(0, TimeUtils.DateTimeToLong(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime()));
        // The same instant is given once as UTC and once as local time, and both must yield the
        // same number, so the Kind of the value has to be respected.
        Assert.Equal(1719828000123, TimeUtils.DateTimeToLong(new DateTime(2024, 7, 1, 10, 0, 0, 123, DateTimeKind.Utc)));
        Assert.Equal(1719828000123, TimeUtils.DateTimeToLong(new DateTime(2024, 7, 1, 10, 0, 0, 123, DateTimeKind.Utc).ToLocalTime()));
    }

    [Fact]
    public void Milliseconds_and_local_date_times_round_trip_dropping_sub_milliseconds()
    {
        var now = DateTime.Now;
        long ms = TimeUtils.DateTimeToLong(now);
        var back = TimeUtils.LongToDateTime(ms);

        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Both sides are divided down to whole milliseconds, because the finer ticks of the
        // current time are lost in the conversion.
        Assert.Equal(now.Ticks / TimeSpan.TicksPerMillisecond, back.Ticks / TimeSpan.TicksPerMillisecond);
        Assert.Equal(ms, TimeUtils.DateTimeToLong(back));
        // One millisecond before the epoch gives -1, so earlier dates count downwards and are not
        // refused.
        Assert.Equal(-1, TimeUtils.DateTimeToLong(new DateTime(1969, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData(2024, 1, 15, 12, 1705316400000)] // winter, UTC+1: 11:00 UTC
    [InlineData(2024, 7, 1, 12, 1719828000000)]  // summer, UTC+2: 10:00 UTC
    public void The_offset_of_the_date_itself_is_used(int year, int month, int day, int hour, long expected)
    {
        // The value has no Kind and is read as wall time in the given zone. Using one fixed offset
        // for both rows would put one of them an hour, or 3,600,000 ms, off.
        var local = new DateTime(year, month, day, hour, 0, 0);
        Assert.Equal(expected, TimeUtils.DateTimeToLong(local, SummerTimeZone));
        Assert.Equal(local, TimeUtils.LongToDateTime(expected, SummerTimeZone));
    }
}
