using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Collector;

/// <summary>
/// Applies set, set-once and add to a device's user properties, in the order the events were made. Only events
/// that are new to the store are given here, so a retried add is never counted twice. Both stores share this.
/// </summary>
public static class UserProperties
{
    /// <summary>The properties' values after <paramref name="newEvents"/>, for every (device, key) they touch.
    /// <paramref name="stored"/> holds the values before (JSON text), absent keys missing.</summary>
    public static Dictionary<(string Device, string Key), string> Apply(
        IEnumerable<CollectedEvent> newEvents, IReadOnlyDictionary<(string Device, string Key), string> stored)
    {
        var result = new Dictionary<(string, string), string>();
        string? Current((string, string) at) => result.TryGetValue(at, out var v) ? v : stored.TryGetValue(at, out var s) ? s : null;
        foreach (var e in newEvents.Where(e => EventTypes.ChangesUser(e.Type)).OrderBy(e => e.Time))
            foreach (var (key, value) in e.UserChanges)
            {
                var at = (e.DeviceId, key);
                switch (e.Type)
                {
                    case EventTypes.UserSet:
                        result[at] = value;
                        break;
                    case EventTypes.UserSetOnce:
                        if (Current(at) is null) result[at] = value;
                        break;
                    case EventTypes.UserAdd:
                        // A property that holds no number counts as 0. A sum beyond decimal's range (a value stored
                        // before sets were bounded) refuses the batch: storing it again would never succeed.
                        decimal sum;
                        try { sum = Number(Current(at)) + Number(value); }
                        catch (OverflowException) { throw BatchParser.Malformed($"user_add to {key} goes beyond the numbers a property holds"); }
                        result[at] = sum.ToString(CultureInfo.InvariantCulture);
                        break;
                }
            }
        return result;
    }

    /// <summary>The devices and keys whose stored values <see cref="Apply"/> needs.</summary>
    public static IEnumerable<(string Device, string Key)> Touched(IEnumerable<CollectedEvent> newEvents) =>
        newEvents.Where(e => EventTypes.ChangesUser(e.Type)).SelectMany(e => e.UserChanges.Select(c => (e.DeviceId, c.Key))).Distinct();

    private static decimal Number(string? json)
    {
        if (json is null) return 0;
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.ValueKind == JsonValueKind.Number && doc.RootElement.TryGetDecimal(out var d) ? d : 0;
    }
}
