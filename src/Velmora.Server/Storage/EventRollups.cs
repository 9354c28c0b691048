using Velmora.Server.Collector;

namespace Velmora.Server.Storage;

/// <summary>What the stores already hold of the devices a batch touches: each one's first day, the days it was
/// active among those that matter to the batch, and its funnel rows (passed, failed) by level.</summary>
internal sealed record RollupState(
    IReadOnlyDictionary<string, int> FirstDays,
    IReadOnlySet<(string Device, int Day)> ActiveDays,
    IReadOnlyDictionary<(int Level, string Device), (bool Passed, bool Failed)> Funnel);

/// <summary>What storing a batch changes in the dashboard's rollups: rows to insert or raise, and amounts to add to
/// the daily and funnel counts (which may be negative: an earlier first day found late moves a new device).</summary>
internal sealed record RollupChanges(
    IReadOnlyList<(string Device, int Day)> NewActiveDays,
    IReadOnlyList<(string Device, int Day)> FirstDays,
    IReadOnlyList<(int Level, string Device, bool Passed, bool Failed)> Funnel,
    IReadOnlyList<(int Day, string Metric, string Key, long Amount)> Daily,
    IReadOnlyList<(int Level, long Reached, long Passed, long Failed, long Fails)> FunnelCounts);

/// <summary>
/// The dashboard reads daily rollups, never the raw events, so its answer time does not grow with them. They are kept
/// at ingest, in the batch's transaction, from the events that were new to the store: per day the events, the active
/// devices, the new devices and how many of them came back the next day, the rewarded videos by placement, the
/// interstitials, the ad revenue and its impressions; per level the devices that reached, passed and failed it and the
/// failures. A device's first day is its earliest event ever, whatever order its events arrive in.
/// Every list comes out sorted, so concurrent batches lock rows in one order and never deadlock.
/// </summary>
internal static class EventRollups
{
    public const string Events = "events", Active = "active", NewDevices = "new_devices", Returned = "returned",
        Rewarded = "rewarded", Interstitials = "interstitials", RevenueMicros = "revenue_micros", Impressions = "impressions";

    /// <summary>The devices whose state <see cref="Changes"/> needs, and for each the days to look up.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<int>> DaysToRead(IReadOnlyList<CollectedEvent> fresh, IReadOnlyDictionary<string, int> firstDays)
    {
        var days = new Dictionary<string, IReadOnlySet<int>>(StringComparer.Ordinal);
        foreach (var group in fresh.GroupBy(e => e.DeviceId, StringComparer.Ordinal))
        {
            var set = new HashSet<int>();
            foreach (var e in group)
            {
                set.Add(e.Day);
                set.Add(e.Day + 1);
            }
            if (firstDays.TryGetValue(group.Key, out var first)) set.Add(first + 1);
            days[group.Key] = set;
        }
        return days;
    }

    public static IEnumerable<(int Level, string Device)> FunnelKeys(IReadOnlyList<CollectedEvent> fresh) =>
        fresh.Where(IsLevelResult).Select(e => (e.Level!.Value, e.DeviceId)).Distinct();

    public static RollupChanges Changes(IReadOnlyList<CollectedEvent> fresh, RollupState state)
    {
        var daily = new Dictionary<(int, string, string), long>();
        void Add(int day, string metric, string key, long amount)
        {
            if (amount == 0) return;
            daily[(day, metric, key)] = daily.GetValueOrDefault((day, metric, key)) + amount;
        }

        var newActive = new List<(string, int)>();
        var firsts = new List<(string, int)>();
        foreach (var group in fresh.GroupBy(e => e.DeviceId, StringComparer.Ordinal))
        {
            var device = group.Key;
            var days = group.Select(e => e.Day).ToHashSet();
            var added = days.Where(d => !state.ActiveDays.Contains((device, d))).Order().ToList();
            foreach (var d in added)
            {
                newActive.Add((device, d));
                Add(d, Active, "", 1);
            }
            bool ActiveOn(int day) => state.ActiveDays.Contains((device, day)) || days.Contains(day);
            int? oldFirst = state.FirstDays.TryGetValue(device, out var f) ? f : null;
            var newFirst = Math.Min(oldFirst ?? int.MaxValue, days.Min());
            if (oldFirst != newFirst)
            {
                firsts.Add((device, newFirst));
                if (oldFirst is { } was) Add(was, NewDevices, "", -1);
                Add(newFirst, NewDevices, "", 1);
            }
            // Came back: active on the day after its first. Recounted when this batch adds that day or moves the first.
            var returnedBefore = oldFirst is { } o && state.ActiveDays.Contains((device, o + 1));
            if (returnedBefore) Add(oldFirst!.Value, Returned, "", -1);
            if (ActiveOn(newFirst + 1)) Add(newFirst, Returned, "", 1);
        }

        var funnelRows = new List<(int, string, bool, bool)>();
        var funnelCounts = new Dictionary<int, (long Reached, long Passed, long Failed, long Fails)>();
        foreach (var group in fresh.Where(IsLevelResult).GroupBy(e => (Level: e.Level!.Value, e.DeviceId)))
        {
            var passed = group.Any(e => e.Name == "level_pass");
            var fails = group.Count(e => e.Name == "level_fail");
            var had = state.Funnel.TryGetValue(group.Key, out var h) ? h : ((bool, bool)?)null;
            var (wasPassed, wasFailed) = had ?? (false, false);
            var nowPassed = wasPassed || passed;
            var nowFailed = wasFailed || fails > 0;
            if (had is null || nowPassed != wasPassed || nowFailed != wasFailed)
                funnelRows.Add((group.Key.Level, group.Key.DeviceId, nowPassed, nowFailed));
            var c = funnelCounts.GetValueOrDefault(group.Key.Level);
            funnelCounts[group.Key.Level] = (c.Reached + (had is null ? 1 : 0), c.Passed + (nowPassed && !wasPassed ? 1 : 0),
                c.Failed + (nowFailed && !wasFailed ? 1 : 0), c.Fails + fails);
        }

        foreach (var e in fresh)
        {
            Add(e.Day, Events, "", 1);
            if (e.Sdk != "analytics" || e.Type != EventTypes.Track) continue;
            switch (e.Name)
            {
                case "ad_rv_show": Add(e.Day, Rewarded, e.Placement ?? "", 1); break;
                case "ad_inter_show": Add(e.Day, Interstitials, "", 1); break;
                case "zelvo_ilrd" when e.RevenueMicros is { } micros:
                    Add(e.Day, RevenueMicros, "", micros);
                    Add(e.Day, Impressions, "", 1);
                    break;
            }
        }

        return new RollupChanges(
            newActive.Order().ToList(),
            firsts.Order().ToList(),
            funnelRows.Order().ToList(),
            daily.Where(d => d.Value != 0).Select(d => (d.Key.Item1, d.Key.Item2, d.Key.Item3, d.Value)).Order().ToList(),
            funnelCounts.Select(f => (f.Key, f.Value.Reached, f.Value.Passed, f.Value.Failed, f.Value.Fails)).Order().ToList());
    }

    private static bool IsLevelResult(CollectedEvent e) =>
        e is { Sdk: "analytics", Type: EventTypes.Track, Level: not null, Name: "level_pass" or "level_fail" };
}
