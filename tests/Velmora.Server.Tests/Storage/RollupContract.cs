/*
 * Checks the dashboard's rollup figures against the same figures computed by SQL over the events
 * table, on SQLite and on PostgreSQL. A test fills a new database, mostly with the shuffled
 * batches that History makes and IngestAsync stores one by one, then builds two JSON objects:
 * FromEventsAsync queries the raw rows and FiguresAsync goes through Dashboard. They are compared
 * as text, so property order, row order and number format must agree on both sides. The two sealed
 * classes at the end supply the backend and their own check of what a retention run did to the
 * store.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Velmora.Server.Collector;
using Velmora.Server.Ops;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Storage;

/// <summary>
/// The dashboard reads rollups kept at ingest; they must say what the raw events say, however the events arrive:
/// batches out of order (a device's earlier day found late), sent twice, several devices and both clients. The
/// reference is the dashboard's figures computed straight from the events, as it read them before the rollups.
/// </summary>
public abstract class RollupContract(Backend backend)
{
    /// <summary>
    /// A fixed day number rather than the clock, so a seed gives the same days in every run. Days
    /// are counted in units of 86,400 seconds, and everything below is placed relative to this one.
    /// </summary>
    protected const int Today = 20_600;

    /// <summary>
    /// Puts the event at 01:00 of its day, in milliseconds: day 20,600 gives (20,600 * 86,400 +
    /// 3,600) * 1000 = 1,779,843,600,000. The id is a new Guid and does not come from the seed, so
    /// two calls never make a duplicate; a repeat arises only when the same batch is sent twice.
    /// </summary>
    private static CollectedEvent Event(Random random, string device, int day, string name, int? level = null, string? placement = null,
        long? revenue = null, string sdk = "analytics") =>
        new(Guid.NewGuid().ToString("N"), sdk, EventTypes.Track, name, (day * 86_400L + 3_600) * 1000, day, device, device,
            level, placement, revenue, "{}", []);

    /// <summary>Twelve devices over eight days with every kind of event the dashboard counts, cut into batches of
    /// each device's events, shuffled, and a fifth of them sent again.</summary>
    private static List<CollectedBatch> History(int seed)
    {
        // All choices come from this one generator, in order, so an added or moved call to it
        // changes the whole history that a seed stands for.
        var random = new Random(seed);
        var events = new List<CollectedEvent>();
        string[] names = ["level_pass", "level_fail", "ad_rv_show", "ad_inter_show", "zelvo_ilrd", "game_start"];
        for (var d = 0; d < 12; d++)
        {
            var device = $"device-{d:D2}";
            // From Today - 7 to Today - 2, as the upper bound of Next is exclusive; even the
            // latest starter has two more days on which it may return.
            var first = Today - 7 + random.Next(6);
            for (var day = first; day <= Today; day++)
            {
                // The first day is never skipped, so each device has events on it; a later day is
                // left out one time in three, which gives retention both devices that return the
                // next day and devices that don't.
                if (day > first && random.Next(3) == 0) continue;
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    var name = names[random.Next(names.Length)];
                    events.Add(name switch
                    {
                        "level_pass" or "level_fail" => Event(random, device, day, name, level: 1 + random.Next(5)),
                        "ad_rv_show" => Event(random, device, day, name, placement: random.Next(3) switch { 0 => "red", 1 => "wheel", _ => "lose" }),
                        "zelvo_ilrd" => Event(random, device, day, name, revenue: random.Next(1, 5_000)),
                        _ => Event(random, device, day, name),
                    });
                    // The attribution client's copies count as activity, never as the game's figures.
                    if (name is "ad_rv_show" or "zelvo_ilrd" && random.Next(2) == 0)
                        events.Add(Event(random, device, day, name, revenue: name == "zelvo_ilrd" ? 10 : null, sdk: "attribution"));
                }
            }
        }
        // The random chunk is part of the key, so the events of one device and client are spread
        // over up to three batches, and even a single day may be split between them. Distinct
        // device counts then have to hold across batches. A batch never mixes clients, because it
        // carries one sdk.
        var batches = events.GroupBy(e => (e.DeviceId, e.Sdk, Chunk: random.Next(3)))
            .Select(g => new CollectedBatch("velmora", g.Key.Sdk, 0, Today, g.ToList())).ToList();
        // The inner ToList finishes the selection before the list grows; adding straight from a
        // query over the same list would fail while enumerating it. The repeats are the same batch
        // objects, so their event ids are equal to the first sending's.
        batches.AddRange(batches.Where(_ => random.Next(5) == 0).ToList());
        return batches.OrderBy(_ => random.Next()).ToList();
    }

    private static async Task IngestAsync(IEventStore events, IEnumerable<CollectedBatch> batches)
    {
        // Awaited one at a time to keep the shuffled order. The time passed is 22:13:20 on Today,
        // later than the 01:00 that Event gives even the newest events.
        foreach (var batch in batches) await events.IngestAsync(batch, (Today * 86_400L + 80_000) * 1000);
    }

    /// <summary>The parts of the dashboard that come from events, as the rollups give them.</summary>
    private static async Task<JsonObject> FiguresAsync(IEventStore events)
    {
        // The 14 days ending at Today must match the range that RowsAsync binds, Today - 13 to
        // Today, or the two sides would cover different days.
        var all = await new Dashboard(events).ReadAsync(Today, 14, CancellationToken.None);
        var headline = all["headline"]!;
        // A JsonNode can have only one parent, so the parts are cloned before they go into a new
        // object. Keep the keys in the order FromEventsAsync uses, since the comparison is of
        // text.
        return new JsonObject
        {
            ["active"] = all["active"]!.DeepClone(), ["retention"] = all["retention"]!.DeepClone(), ["funnel"] = all["funnel"]!.DeepClone(),
            ["rewarded"] = all["rewarded"]!.DeepClone(), ["interstitials"] = all["interstitials"]!.DeepClone(),
            ["revenue"] = all["revenue"]!.DeepClone(), ["events"] = headline["events"]!.DeepClone(), ["devices"] = headline["devices"]!.DeepClone(),
        };
    }

    /// <summary>The same figures read from the raw events.</summary>
    private static Task<JsonObject> FromEventsAsync(IEventStore events) => events.QueryAsync(async c =>
    {
        // Both ends are included. The funnel and the totals of events and devices leave it out and
        // cover all stored days; retention applies the same range to a device's first day instead.
        const string window = "day BETWEEN @from AND @to";
        // Active devices and retention count both clients, while the other figures here take only
        // 'analytics' track events. Retention finds a device's first day over all its events, then
        // joins the distinct device days on the day after: first seen on 20,595 and again on
        // 20,596 counts as returned, but again only on 20,597 does not. Only Today's row is
        // incomplete, as its next day has not come. Revenue is summed in whole micros and divided
        // as a decimal, so 2,500 becomes 0.0025 with no floating-point error.
        var rows = new JsonObject
        {
            ["active"] = await RowsAsync(c, $"SELECT day, COUNT(DISTINCT device_id) FROM events WHERE {window} GROUP BY day ORDER BY day",
                r => new JsonObject { ["day"] = Dashboard.DayText(r.GetInt32(0)), ["devices"] = r.GetInt64(1) }),
            ["retention"] = await RowsAsync(c, """
                SELECT f.day, COUNT(*), COUNT(b.device_id)
                FROM (SELECT device_id, MIN(day) AS day FROM events GROUP BY device_id) f
                LEFT JOIN (SELECT DISTINCT device_id, day FROM events) b ON b.device_id = f.device_id AND b.day = f.day + 1
                WHERE f.day BETWEEN @from AND @to GROUP BY f.day ORDER BY f.day
                """, r => new JsonObject
                {
                    ["day"] = Dashboard.DayText(r.GetInt32(0)), ["new_devices"] = r.GetInt64(1), ["returned"] = r.GetInt64(2),
                    ["complete"] = r.GetInt32(0) < Today,
                }),
            ["funnel"] = await RowsAsync(c, """
                SELECT level, COUNT(DISTINCT device_id), COUNT(DISTINCT CASE WHEN name = 'level_pass' THEN device_id END),
                       COUNT(DISTINCT CASE WHEN name = 'level_fail' THEN device_id END), SUM(CASE WHEN name = 'level_fail' THEN 1 ELSE 0 END)
                FROM events WHERE name IN ('level_pass', 'level_fail') AND sdk = 'analytics' AND type = 'track' AND level IS NOT NULL
                GROUP BY level ORDER BY level
                """, r => new JsonObject
                {
                    ["level"] = r.GetInt32(0), ["reached"] = r.GetInt64(1), ["passed"] = r.GetInt64(2), ["failed"] = r.GetInt64(3), ["fails"] = r.GetInt64(4),
                }),
            ["rewarded"] = await RowsAsync(c, $"""
                SELECT day, COALESCE(placement, ''), COUNT(*) FROM events WHERE name = 'ad_rv_show' AND sdk = 'analytics' AND type = 'track'
                AND {window} GROUP BY day, COALESCE(placement, '') ORDER BY day, COALESCE(placement, '')
                """, r => new JsonObject { ["day"] = Dashboard.DayText(r.GetInt32(0)), ["placement"] = r.GetString(1), ["count"] = r.GetInt64(2) }),
            ["interstitials"] = await RowsAsync(c, $"""
                SELECT day, COUNT(*) FROM events WHERE name = 'ad_inter_show' AND sdk = 'analytics' AND type = 'track' AND {window}
                GROUP BY day ORDER BY day
                """, r => new JsonObject { ["day"] = Dashboard.DayText(r.GetInt32(0)), ["count"] = r.GetInt64(1) }),
            ["revenue"] = await RowsAsync(c, $"""
                SELECT day, SUM(revenue_micros), COUNT(*) FROM events WHERE name = 'zelvo_ilrd' AND sdk = 'analytics' AND type = 'track'
                AND revenue_micros IS NOT NULL AND {window} GROUP BY day ORDER BY day
                """, r => new JsonObject { ["day"] = Dashboard.DayText(r.GetInt32(0)), ["revenue"] = r.GetInt64(1) / 1_000_000m, ["impressions"] = r.GetInt64(2) }),
        };
        // RowsAsync gives an array even for a single count, and its element still belongs to that
        // array, so it is cloned before it moves here.
        rows["events"] = (await RowsAsync(c, "SELECT COUNT(*) FROM events", r => JsonValue.Create(r.GetInt64(0))))[0]!.DeepClone();
        rows["devices"] = (await RowsAsync(c, "SELECT COUNT(DISTINCT device_id) FROM events", r => JsonValue.Create(r.GetInt64(0))))[0]!.DeepClone();
        return rows;
    });

    /// <summary>
    /// Turns each row into JSON while the reader stands on it, in the order the SQL returns them,
    /// which is why the grouped queries need their ORDER BY. Both day parameters are bound for
    /// every query, including those that don't use the window.
    /// </summary>
    private static async Task<JsonArray> RowsAsync(DbConnection c, string sql, Func<DbDataReader, JsonNode> row)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in new[] { ("@from", Today - 13), ("@to", Today) })
        {
            // Made through the command, so the same code works with either backend's parameter
            // type.
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        var rows = new JsonArray();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add(row(reader));
        return rows;
    }

    [BackendTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task The_rollups_say_what_the_events_say_whatever_order_and_repeats_the_batches_come_in(int seed)
    {
        await using var database = await backend.OpenDatabaseAsync();
        await IngestAsync(database.Events, History(seed));

        // The reference is the expected side, so a failure shows the raw events' figures first.
        Assert.Equal((await FromEventsAsync(database.Events)).ToJsonString(), (await FiguresAsync(database.Events)).ToJsonString());
    }

    [BackendFact]
    public async Task A_seeded_game_month_reads_the_same_from_the_rollups_as_from_its_events()
    {
        await using var database = await backend.OpenDatabaseAsync();
        // Thirty days reach beyond the 14-day window, so the daily figures must leave older days
        // out while the totals and the funnel still include them.
        var seeded = await EventSeeder.SeedAsync(database.Events, devices: 40, days: 30, eventsPerDay: 20, lastDay: Today, seed: 7);

        var figures = await FiguresAsync(database.Events);
        // The seeder's own count is a check independent of both readings, which could otherwise
        // agree on a wrong number.
        Assert.Equal(seeded.Events, (long)figures["events"]!);
        Assert.Equal(40L, (long)figures["devices"]!);
        Assert.Equal((await FromEventsAsync(database.Events)).ToJsonString(), figures.ToJsonString());
    }

    [BackendFact]
    public async Task A_database_of_the_version_before_the_rollups_gets_them_from_its_events()
    {
        var path = await backend.NewDatabaseAsync();
        // Only the first two migrations are applied, and this database is disposed before the same
        // one is opened again with the full list.
        await using (var old = Backend.Database(path, Migrations.All.Take(2).ToList()))
            await old.InitializeAsync();
        // As a server of that version stored them: rows of the events table alone.
        var seq = 0;
        // History repeats some batches, and these plain inserts bypass IngestAsync, so repeated
        // ids are dropped first. The rows keep the shuffled order, with seq counting up from 1.
        foreach (var e in History(4).SelectMany(b => b.Events).DistinctBy(e => e.EventId))
            await Backend.SqlAsync(path, $"""
                INSERT INTO events (seq, event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement, revenue_micros, properties)
                VALUES ({++seq}, '{e.EventId}', '{e.Sdk}', '{e.Type}', '{e.Name}', {e.Time}, {e.Day}, {e.Time}, '{e.DeviceId}', '{e.DistinctId}',
                        {e.Level?.ToString() ?? "NULL"}, {(e.Placement is null ? "NULL" : $"'{e.Placement}'")}, {e.RevenueMicros?.ToString() ?? "NULL"}, '{e.Properties}')
                """);
        await using var database = Backend.Database(path);
        // Runs the remaining migrations on a database that already holds events, which is where
        // the rollups have to be filled from them.
        await database.InitializeAsync();
        var reference = await FromEventsAsync(database.Events);
        // History reuses the names device-00 to device-11 with new event ids, so these batches
        // must merge with the figures made by the migration, including first days that may turn
        // out earlier.
        await IngestAsync(database.Events, History(5));

        // Taken before the second ingest, this proves that the migration had events to work from.
        Assert.NotEqual(0, (long)reference["events"]!);
        Assert.Equal((await FromEventsAsync(database.Events)).ToJsonString(), (await FiguresAsync(database.Events)).ToJsonString());
    }

    [BackendFact]
    public async Task Retention_removes_the_old_days_events_and_leaves_the_dashboards_figures()
    {
        await using var database = await backend.OpenDatabaseAsync();
        // As a server running through those days would have: each day's partition made ahead of it.
        await database.Events.MaintainAsync(Today - 7, null);
        // Both runs must come before the ingest: in PostgreSQL a row whose day has no partition
        // goes to the default one, which the check at the end expects to be empty.
        await database.Events.MaintainAsync(Today, null);
        await IngestAsync(database.Events, History(6));
        // Kept from before the removal because the raw events can no longer serve as the reference
        // once the old ones are gone.
        var before = await FiguresAsync(database.Events);
        var oldEvents = Convert.ToInt64(await database.Events.QueryAsync(c => ScalarAsync(c, $"SELECT COUNT(*) FROM events WHERE day < {Today - 2}")));

        // The first kept day is 20,598, so days 20,598 to 20,600 stay and 20,593 to 20,597 go.
        var result = await database.Events.MaintainAsync(Today, keepFromDay: Today - 2);

        Assert.True(oldEvents > 0);
        Assert.Equal(0L, Convert.ToInt64(await database.Events.QueryAsync(c => ScalarAsync(c, $"SELECT COUNT(*) FROM events WHERE day < {Today - 2}"))));
        // Without this, a run that deleted everything would also pass the check above.
        Assert.NotEqual(0L, Convert.ToInt64(await database.Events.QueryAsync(c => ScalarAsync(c, "SELECT COUNT(*) FROM events"))));
        Assert.Equal(before.ToJsonString(), (await FiguresAsync(database.Events)).ToJsonString());
        Assert.Empty(result.Problems);
        await CheckRetainedPartitionsAsync(database, result);
    }

    /// <summary>What the store's own layout must look like after a retention run.</summary>
    protected abstract Task CheckRetainedPartitionsAsync(IDatabase database, EventMaintenance result);

    /// <summary>
    /// Disposes its command but not the connection, which belongs to the caller. The result is an
    /// untyped object, so callers convert it with Convert.ToInt64.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection c, string sql)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}

/// <summary>
/// Here retention has to show up as deleted rows, with no partition dropped.
/// </summary>
public sealed class SqliteRollupTests(SqliteBackend backend) : RollupContract(backend), IClassFixture<SqliteBackend>
{
    protected override Task CheckRetainedPartitionsAsync(IDatabase database, EventMaintenance result)
    {
        Assert.Equal(0, result.PartitionsDropped);
        Assert.True(result.RowsDeleted > 0);
        return Task.CompletedTask;
    }
}

[NeedsPostgres]
public sealed class PostgresRollupTests(PostgresBackend backend) : RollupContract(backend), IClassFixture<PostgresBackend>
{
    protected override async Task CheckRetainedPartitionsAsync(IDatabase database, EventMaintenance result)
    {
        // Old days left as whole partitions; the default one holds nothing, and the coming week has its partitions.
        Assert.True(result.PartitionsDropped > 0);
        Assert.Equal(0L, Convert.ToInt64(await database.Events.QueryAsync(c => ScalarAsync(c, "SELECT COUNT(*) FROM events_default"))));
        var partitions = await database.Events.QueryAsync(async c =>
        {
            await using var command = c.CreateCommand();
            // pg_inherits holds one row for each partition attached to events, so a dropped
            // partition is missing from the names.
            command.CommandText = "SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass";
            var names = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) names.Add(reader.GetString(0));
            return names;
        });
        // Checks the edges by name: 20,607 is made ahead, 20,597 is gone, and 20,598, the first
        // day to keep, is still there. An error of one day in the cut would fail one of the last
        // two.
        Assert.Contains($"events_d{Today + 7}", partitions);
        Assert.DoesNotContain($"events_d{Today - 3}", partitions);
        Assert.Contains($"events_d{Today - 2}", partitions);
    }
}
