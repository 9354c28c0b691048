using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Storage;

namespace Velmora.Server.Ops;

/// <summary>
/// What the operator dashboard shows, read with one set of SQL that both stores run, from the daily rollups the
/// collector keeps at ingest (<see cref="EventRollups"/>): the answer time depends on the days shown, not on the events
/// stored. Only the newest events are read from the events themselves, through their arrival index.
/// </summary>
internal sealed class Dashboard(IEventStore store)
{
    public const int NewestShown = 50;
    /// <summary>In the newest list, the properties shown of an event and the characters shown of a text; the rest
    /// is read one event at a time (<see cref="ReadEventAsync"/>).</summary>
    public const int PropertiesShown = 12;
    public const int TextShown = 120;

    private static readonly (string Label, long FromCents)[] BalanceBuckets =
        [("0", 0), ("< 1", 1), ("1-5", 100), ("5-10", 500), ("10-20", 1_000), ("20-50", 2_000), ("50-100", 5_000), ("≥ 100", 10_000)];

    /// <summary>The dashboard's data for the <paramref name="days"/> days up to <paramref name="today"/> (a day number).</summary>
    public Task<JsonObject> ReadAsync(int today, int days, CancellationToken ct) => store.QueryAsync(async c =>
    {
        var from = today - days + 1;
        var window = new (string, object)[] { ("@from", from), ("@to", today) };

        var active = await RowsAsync(c, $"""
            SELECT day, SUM(value) FROM daily_counts WHERE metric = '{EventRollups.Active}' AND day BETWEEN @from AND @to
            GROUP BY day ORDER BY day
            """, window, r => new JsonObject { ["day"] = DayText(Int(r, 0)), ["devices"] = Long(r, 1) }, ct);

        // A device's first day is its first event ever; it came back when it sent anything on the next day.
        var retention = await RowsAsync(c, $"""
            SELECT day, SUM(CASE WHEN metric = '{EventRollups.NewDevices}' THEN value ELSE 0 END),
                   SUM(CASE WHEN metric = '{EventRollups.Returned}' THEN value ELSE 0 END)
            FROM daily_counts WHERE metric IN ('{EventRollups.NewDevices}', '{EventRollups.Returned}') AND day BETWEEN @from AND @to
            GROUP BY day HAVING SUM(CASE WHEN metric = '{EventRollups.NewDevices}' THEN value ELSE 0 END) > 0 ORDER BY day
            """, window, r => new JsonObject
            {
                ["day"] = DayText(Int(r, 0)), ["new_devices"] = Long(r, 1), ["returned"] = Long(r, 2), ["complete"] = Int(r, 0) < today,
            }, ct);

        var funnel = await RowsAsync(c, """
            SELECT level, SUM(reached), SUM(passed), SUM(failed), SUM(fails) FROM funnel_counts
            GROUP BY level HAVING SUM(reached) > 0 ORDER BY level
            """, [], r => new JsonObject
            {
                ["level"] = Int(r, 0), ["reached"] = Long(r, 1), ["passed"] = Long(r, 2), ["failed"] = Long(r, 3), ["fails"] = Long(r, 4),
            }, ct);

        var rewarded = await RowsAsync(c, $"""
            SELECT day, key, SUM(value) FROM daily_counts WHERE metric = '{EventRollups.Rewarded}' AND day BETWEEN @from AND @to
            GROUP BY day, key HAVING SUM(value) > 0 ORDER BY day, key
            """, window, r => new JsonObject { ["day"] = DayText(Int(r, 0)), ["placement"] = r.GetString(1), ["count"] = Long(r, 2) }, ct);

        var interstitials = await RowsAsync(c, $"""
            SELECT day, SUM(value) FROM daily_counts WHERE metric = '{EventRollups.Interstitials}' AND day BETWEEN @from AND @to
            GROUP BY day HAVING SUM(value) > 0 ORDER BY day
            """, window, r => new JsonObject { ["day"] = DayText(Int(r, 0)), ["count"] = Long(r, 1) }, ct);

        var revenue = await RowsAsync(c, $"""
            SELECT day, SUM(CASE WHEN metric = '{EventRollups.RevenueMicros}' THEN value ELSE 0 END),
                   SUM(CASE WHEN metric = '{EventRollups.Impressions}' THEN value ELSE 0 END)
            FROM daily_counts WHERE metric IN ('{EventRollups.RevenueMicros}', '{EventRollups.Impressions}') AND day BETWEEN @from AND @to
            GROUP BY day HAVING SUM(CASE WHEN metric = '{EventRollups.Impressions}' THEN value ELSE 0 END) > 0 ORDER BY day
            """, window, r => new JsonObject
            {
                ["day"] = DayText(Int(r, 0)), ["revenue"] = Long(r, 1) / 1_000_000m, ["impressions"] = Long(r, 2),
            }, ct);

        var bucketCase = "CASE " + string.Join(" ", BalanceBuckets.Select((b, i) => (b, i)).Reverse()
            .Select(x => $"WHEN money_cents >= {x.b.FromCents} THEN {x.i}")) + " END";
        var balanceCounts = await RowsAsync(c, $"SELECT {bucketCase}, COUNT(*) FROM users GROUP BY {bucketCase}", [],
            r => (Bucket: Int(r, 0), Users: Long(r, 1)), ct);
        var balances = new JsonArray(BalanceBuckets.Select((b, i) => (JsonNode)new JsonObject
        {
            ["bucket"] = b.Label, ["users"] = balanceCounts.Where(x => x.Bucket == i).Sum(x => x.Users),
        }).ToArray());

        var newest = await RowsAsync(c, $"""
            SELECT {EventColumns} FROM events ORDER BY received_at DESC, time DESC, seq DESC LIMIT {NewestShown}
            """, [], r => EventRow(r, cut: true), ct);

        // Dropped counts are summed as floating point: no sum of stored counts can overflow.
        var totals = await RowsAsync(c, $"""
            SELECT (SELECT COALESCE(SUM(value), 0) FROM daily_counts WHERE metric = '{EventRollups.Events}'),
                   (SELECT COALESCE(SUM(value), 0) FROM daily_counts WHERE metric = '{EventRollups.NewDevices}'),
                   (SELECT COALESCE(SUM(CAST(dropped AS DOUBLE PRECISION)), 0) FROM client_drops), (SELECT COUNT(*) FROM users)
            """, [], r => (Events: Long(r, 0), Devices: Long(r, 1), Dropped: (long)Math.Min(r.GetDouble(2), long.MaxValue), Users: Long(r, 3)), ct);

        var complete = retention.Where(r => (bool)r["complete"]!).ToList();
        long cohort = complete.Sum(r => (long)r["new_devices"]!), returned = complete.Sum(r => (long)r["returned"]!);
        return new JsonObject
        {
            ["today"] = DayText(today),
            ["days"] = new JsonArray(Enumerable.Range(from, days).Select(d => (JsonNode)DayText(d)).ToArray()),
            ["headline"] = new JsonObject
            {
                ["active_today"] = active.Where(a => (string)a["day"]! == DayText(today)).Sum(a => (long)a["devices"]!),
                ["devices"] = totals[0].Devices,
                ["events"] = totals[0].Events,
                ["users"] = totals[0].Users,
                ["retention_d1"] = cohort == 0 ? null : Math.Round((decimal)returned / cohort, 4),
                ["rewarded"] = rewarded.Sum(r => (long)r["count"]!),
                ["interstitials"] = interstitials.Sum(r => (long)r["count"]!),
                ["revenue"] = revenue.Sum(r => (decimal)r["revenue"]!),
                ["dropped"] = totals[0].Dropped,
            },
            ["active"] = new JsonArray(active.ToArray<JsonNode>()),
            ["retention"] = new JsonArray(retention.ToArray<JsonNode>()),
            ["funnel"] = new JsonArray(funnel.ToArray<JsonNode>()),
            ["rewarded"] = new JsonArray(rewarded.ToArray<JsonNode>()),
            ["interstitials"] = new JsonArray(interstitials.ToArray<JsonNode>()),
            ["revenue"] = new JsonArray(revenue.ToArray<JsonNode>()),
            ["balances"] = balances,
            ["newest"] = new JsonArray(newest.ToArray<JsonNode>()),
        };
    }, ct);

    private const string EventColumns = "seq, time, received_at, sdk, type, name, device_id, properties";

    /// <summary>One event with all its properties, or null when there is no such event.</summary>
    public Task<JsonObject?> ReadEventAsync(long seq, CancellationToken ct) => store.QueryAsync(async c =>
        (await RowsAsync(c, $"SELECT {EventColumns} FROM events WHERE seq = @seq", [("@seq", seq)], r => EventRow(r, cut: false), ct))
        .SingleOrDefault(), ct);

    // The newest list's copy holds the first properties, their long texts cut; "more" says how many were left out
    // and "cut" whether anything was, so the page offers the whole event.
    private static JsonObject EventRow(DbDataReader r, bool cut)
    {
        var properties = JsonNode.Parse(r.GetString(7))!.AsObject();
        JsonObject shown;
        int left = 0, texts = 0;
        if (!cut) shown = properties;
        else
        {
            shown = new JsonObject();
            foreach (var (key, value) in properties)
            {
                if (shown.Count == PropertiesShown)
                {
                    left++;
                    continue;
                }
                if (value?.GetValueKind() == JsonValueKind.String && Text(value) is { Length: > TextShown } text)
                {
                    // Never half of a surrogate pair.
                    shown[key] = text[..(char.IsHighSurrogate(text[TextShown - 1]) ? TextShown - 1 : TextShown)] + "…";
                    texts++;
                }
                else shown[key] = value?.DeepClone();
            }
        }
        return new JsonObject
        {
            ["seq"] = Long(r, 0), ["time"] = Long(r, 1), ["received_at"] = Long(r, 2), ["sdk"] = r.GetString(3), ["type"] = r.GetString(4),
            ["name"] = r.GetString(5), ["device"] = ShortDevice(r.GetString(6)), ["properties"] = shown, ["more"] = left,
            ["cut"] = left > 0 || texts > 0,
        };
    }

    // A text stored before texts had to be valid Unicode reads as a replacement character.
    private static string Text(JsonNode value)
    {
        try { return value.GetValue<string>(); }
        catch (InvalidOperationException) { return "\uFFFD"; }
    }

    public static string DayText(int day) =>
        DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // Enough to tell devices apart on the page; the whole id stays in the store.
    private static string ShortDevice(string id) => id.Length <= 8 ? id : id[..8] + "…";

    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    private static async Task<List<T>> RowsAsync<T>(DbConnection c, string sql, (string Name, object Value)[] parameters,
        Func<DbDataReader, T> row, CancellationToken ct)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        var rows = new List<T>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) rows.Add(row(reader));
        return rows;
    }
}
