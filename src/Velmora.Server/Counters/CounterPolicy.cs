using System.Globalization;

namespace Velmora.Server.Counters;

/// <summary>
/// Which counter keys exist and which of them start again every day. A daily counter stores the server's local date
/// with its value, so a new day simply finds no row yet: nothing has to run at midnight.
/// </summary>
internal sealed class CounterPolicy
{
    /// <summary>The period of counters that never reset.</summary>
    public const string Lifetime = "";

    private readonly Dictionary<string, bool> _isDaily = new(StringComparer.Ordinal);
    private readonly TimeZoneInfo _zone;
    private readonly TimeProvider _clock;

    public CounterPolicy(IEnumerable<string> dailyKeys, IEnumerable<string> lifetimeKeys, string timeZone, TimeProvider clock)
    {
        foreach (var key in dailyKeys) _isDaily[key] = true;
        foreach (var key in lifetimeKeys)
            if (!_isDaily.TryAdd(key, false)) throw new ArgumentException($"counter {key} cannot be both daily and lifetime");
        _zone = TimeZoneInfo.FindSystemTimeZoneById(timeZone);
        _clock = clock;
    }

    /// <summary>The period a counter is read and written under right now; false for a key that does not exist.</summary>
    public bool TryGetPeriod(string? key, out string period)
    {
        period = Lifetime;
        if (key is null || !_isDaily.TryGetValue(key, out var daily)) return false;
        if (daily)
            period = TimeZoneInfo.ConvertTime(_clock.GetUtcNow(), _zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return true;
    }
}
