/*
 * Stores batches of collected events and keeps the tables derived from them in step. IngestAsync
 * inserts the events, keeps those whose id was new, and from these alone updates the device
 * properties, the rollups and the client drop counts, all inside one queued write. The rollups
 * follow a read, compute, write order: UpdateRollupsAsync loads the current state, lets
 * EventRollups work out the changes, then applies them. Installs are written once per device and
 * read back. Queries use the database's pooled read-only connections, while MaintainAsync deletes
 * old days in small queued writes.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmora.Server.Collector;

namespace Velmora.Server.Storage;

/// <summary>The collector's events, the devices' user properties and the installs in the SQLite file, written through
/// the store's own write connection and queue, so a large batch never holds up a game call's write.</summary>
internal sealed class SqliteEventStore(SqliteDatabase database, SqliteWriter writer) : IEventStore
{
    /// <summary>
    /// The conflict clause turns a repeated event_id into an insert of zero rows instead of an
    /// error. IngestAsync relies on that row count to tell new events from repeats.
    /// </summary>
    private const string InsertEvent = """
        INSERT INTO events (event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement,
                            revenue_micros, properties)
        VALUES ($id, $sdk, $type, $name, $time, $day, $now, $device, $distinct, $level, $placement, $revenue, $properties)
        ON CONFLICT (event_id) DO NOTHING
        """;

    // One write of the queue: it runs in the batch's transaction, rolled back alone when it fails.
    public Task<IngestOutcome> IngestAsync(CollectedBatch batch, long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        // Holds the events this call really inserted. Everything below is derived from this list
        // and not from the batch, so a batch sent twice changes neither properties nor rollups the
        // second time. An empty list also keeps its dropped count from being added again.
        var fresh = new List<CollectedEvent>(batch.Events.Count);
        foreach (var e in batch.Events)
        {
            // Optional fields that are null go in as DBNull, so their columns hold NULL.
            var inserted = await writer.Command(tx, InsertEvent,
            [
                ("$id", e.EventId), ("$sdk", e.Sdk), ("$type", e.Type), ("$name", e.Name), ("$time", e.Time), ("$day", e.Day),
                ("$now", now), ("$device", e.DeviceId), ("$distinct", e.DistinctId), ("$level", (object?)e.Level ?? DBNull.Value),
                ("$placement", (object?)e.Placement ?? DBNull.Value), ("$revenue", (object?)e.RevenueMicros ?? DBNull.Value),
                ("$properties", e.Properties),
            ]).ExecuteNonQueryAsync(ct);
            // One affected row means the id was new, zero that it was known. An id that occurs
            // twice within one batch counts once, because the second insert already sees the first
            // in the same transaction.
            if (inserted == 1) fresh.Add(e);
        }

        // Loads the current value of each property the new events touch before any is written,
        // since Apply works out the new values from the events and these stored ones together.
        var stored = new Dictionary<(string, string), string>();
        foreach (var (device, key) in UserProperties.Touched(fresh))
        {
            var value = await writer.Command(tx, "SELECT value FROM device_properties WHERE device_id = $device AND key = $key",
                [("$device", device), ("$key", key)]).ExecuteScalarAsync(ct);
            // A missing row makes the scalar null, so that key stays out of the dictionary instead
            // of entering with an empty value.
            if (value is string s) stored[(device, key)] = s;
        }
        // Apply returns finished values, not differences: the upsert replaces the old value and
        // stamps it with the time of this call.
        foreach (var ((device, key), value) in UserProperties.Apply(fresh, stored))
            await writer.ExecuteAsync(tx, """
                INSERT INTO device_properties (device_id, key, value, updated_at) VALUES ($device, $key, $value, $now)
                ON CONFLICT (device_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """, ct, ("$device", device), ("$key", key), ("$value", value), ("$now", now));

        // Runs in the same transaction as the inserts. If it fails, the events are rolled back
        // too, and a resend finds them new again instead of skipping their rollups.
        await UpdateRollupsAsync(tx, fresh, ct);

        // Saturating: a count stored before batches were bounded cannot make the sum overflow.
        if (fresh.Count > 0 && batch.Dropped > 0)
            await writer.ExecuteAsync(tx, """
                INSERT INTO client_drops (sdk, day, dropped) VALUES ($sdk, $day, $dropped)
                ON CONFLICT (sdk, day) DO UPDATE SET dropped = MIN(dropped, 9223372036854775807 - excluded.dropped) + excluded.dropped
                """, ct, ("$sdk", batch.Sdk), ("$day", batch.Day), ("$dropped", batch.Dropped));
        // Reports stored events and repeats: a batch of 10 with 3 known ids gives 7 and 3.
        return new IngestOutcome(fresh.Count, batch.Events.Count - fresh.Count);
    }, ct);

    // One writer at a time: the state read here is the state the changes apply to.
    private async Task UpdateRollupsAsync(SqliteTransaction tx, List<CollectedEvent> fresh, CancellationToken ct)
    {
        // With nothing new there is no state to read and no count to change.
        if (fresh.Count == 0) return;
        // First known day per device, queried once per distinct device. SQLite integers arrive as
        // long, hence the narrowing; a device without a row stays absent.
        var firsts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var device in fresh.Select(e => e.DeviceId).Distinct())
            if (await writer.Command(tx, "SELECT day FROM device_first WHERE device_id = $device", ("$device", device)).ExecuteScalarAsync(ct) is long day)
                firsts[device] = (int)day;
        // Days on which a device is already recorded as active. DaysToRead needs the first days
        // loaded above, so this step cannot move before that one; it limits the look-ups to the
        // days it names.
        var active = new HashSet<(string, int)>();
        foreach (var (device, days) in EventRollups.DaysToRead(fresh, firsts))
            foreach (var day in days)
                if (await writer.Command(tx, "SELECT 1 FROM device_days WHERE device_id = $device AND day = $day",
                        ("$device", device), ("$day", day)).ExecuteScalarAsync(ct) is not null)
                    active.Add((device, day));
        // Passed and failed flags already stored per level and device, turned from integers into
        // booleans. A pair without a row gets no entry, which differs from an entry with both
        // flags false.
        var funnel = new Dictionary<(int, string), (bool, bool)>();
        foreach (var (level, device) in EventRollups.FunnelKeys(fresh))
        {
            await using var reader = await writer.Command(tx, "SELECT passed, failed FROM funnel_devices WHERE level = $level AND device_id = $device",
                ("$level", level), ("$device", device)).ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct)) funnel[(level, device)] = (reader.GetInt64(0) != 0, reader.GetInt64(1) != 0);
        }

        // The reads above must be complete before the first write below: Changes compares the new
        // events with the state before them, and a row written too early would look like old
        // state.
        var changes = EventRollups.Changes(fresh, new RollupState(firsts, active, funnel));
        // A day that is already recorded is left as it is.
        foreach (var (device, day) in changes.NewActiveDays)
            await writer.ExecuteAsync(tx, "INSERT INTO device_days (device_id, day) VALUES ($device, $day) ON CONFLICT DO NOTHING", ct,
                ("$device", device), ("$day", day));
        // The day given here replaces the stored one, so it has to be the final first day and not
        // a candidate still to be compared.
        foreach (var (device, day) in changes.FirstDays)
            await writer.ExecuteAsync(tx, """
                INSERT INTO device_first (device_id, day) VALUES ($device, $day) ON CONFLICT (device_id) DO UPDATE SET day = excluded.day
                """, ct, ("$device", device), ("$day", day));
        // These flags also overwrite the row, so they must already include what was stored
        // earlier. A bare "passed in this batch" would erase an older failure.
        foreach (var (level, device, passed, failed) in changes.Funnel)
            await writer.ExecuteAsync(tx, """
                INSERT INTO funnel_devices (level, device_id, passed, failed) VALUES ($level, $device, $passed, $failed)
                ON CONFLICT (level, device_id) DO UPDATE SET passed = excluded.passed, failed = excluded.failed
                """, ct, ("$level", level), ("$device", device), ("$passed", passed ? 1 : 0), ("$failed", failed ? 1 : 0));
        // Unlike the rows above, these amounts are increments: a stored 40 and an amount of 3 give
        // 43. Applying the same changes twice would count twice. The shard is part of the conflict
        // key and is written as 0, so one row per day, metric and key takes the additions.
        foreach (var (day, metric, key, amount) in changes.Daily)
            await writer.ExecuteAsync(tx, """
                INSERT INTO daily_counts (day, metric, key, shard, value) VALUES ($day, $metric, $key, 0, $amount)
                ON CONFLICT (day, metric, key, shard) DO UPDATE SET value = value + excluded.value
                """, ct, ("$day", day), ("$metric", metric), ("$key", key), ("$amount", amount));
        // Increments again, per level: the four counts are added to the stored row, or start it
        // when the level has none.
        foreach (var (level, reached, passed, failed, fails) in changes.FunnelCounts)
            await writer.ExecuteAsync(tx, """
                INSERT INTO funnel_counts (level, shard, reached, passed, failed, fails) VALUES ($level, 0, $reached, $passed, $failed, $fails)
                ON CONFLICT (level, shard) DO UPDATE SET reached = reached + excluded.reached, passed = passed + excluded.passed,
                    failed = failed + excluded.failed, fails = fails + excluded.fails
                """, ct, ("$level", level), ("$reached", reached), ("$passed", passed), ("$failed", failed), ("$fails", fails));
    }

    /// <summary>
    /// The first install recorded for a device wins. The caller gets the stored record back, which
    /// may differ from the one it passed in.
    /// </summary>
    public Task<InstallRecord> RecordInstallAsync(InstallRecord install, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        // A later install for the same device changes nothing, not even its channel or time.
        await writer.ExecuteAsync(tx, """
            INSERT INTO installs (device_id, app_id, channel, install_time) VALUES ($device, $app, $channel, $time)
            ON CONFLICT (device_id) DO NOTHING
            """, ct, ("$device", install.DeviceId), ("$app", install.AppId), ("$channel", install.Channel), ("$time", install.InstallTime));
        // Reads the row back in the same transaction, so it is found whether it was inserted just
        // now or long ago.
        await using var reader = await writer.Command(tx, "SELECT app_id, channel, install_time FROM installs WHERE device_id = $device",
            [("$device", install.DeviceId)]).ExecuteReaderAsync(ct);
        // The result needs no check: after the insert or its conflict, a row for this device
        // exists.
        await reader.ReadAsync(ct);
        // With a stored install time of 100, a second call that passes 200 returns 100.
        return new InstallRecord(install.DeviceId, reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }, ct);

    /// <summary>
    /// Runs outside the write queue on a read-only connection, so it sees committed properties and
    /// does not wait for queued batches.
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>> ReadDevicePropertiesAsync(string deviceId, CancellationToken ct = default) =>
        database.ReadAsync<IReadOnlyDictionary<string, string>>(async c =>
        {
            await using var command = SqliteDatabase.Command(c, "SELECT key, value FROM device_properties WHERE device_id = $device",
                ("$device", deviceId));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var properties = new Dictionary<string, string>(StringComparer.Ordinal);
            while (await reader.ReadAsync(ct)) properties[reader.GetString(0)] = reader.GetString(1);
            // A device with no properties yields an empty dictionary, not null.
            return properties;
        });

    /// <summary>
    /// Upper limit of rows per delete, and also the loop's sign that more may remain.
    /// </summary>
    private const int DeleteBatch = 5_000;

    // Each batch is one short write of the queue, so batches of events go on being stored between them.
    public async Task<EventMaintenance> MaintainAsync(int today, int? keepFromDay, CancellationToken ct = default)
    {
        // Without a first day to keep, nothing is deleted.
        if (keepFromDay is not { } keep) return new EventMaintenance(0, 0, 0, []);
        long deleted = 0;
        // Names the rows to delete by a key, through a subquery, because a LIMIT directly on
        // DELETE works only in SQLite builds with that option. Table and column names cannot be
        // parameters; they come from this fixed list.
        foreach (var (table, key, columns) in new[] { ("events", "rowid", "rowid"), ("device_days", "(device_id, day)", "device_id, day") })
        {
            int rows;
            do
            {
                // Rows of the day $keep itself stay. With 12,000 old rows the rounds delete 5,000,
                // 5,000 and 2,000, and the short one ends the loop; with exactly 10,000 a third
                // round deletes none and ends it.
                rows = await writer.WriteAsync(tx => writer.ExecuteAsync(tx,
                    $"DELETE FROM {table} WHERE {key} IN (SELECT {columns} FROM {table} WHERE day < $keep LIMIT {DeleteBatch})", ct, ("$keep", keep)), ct);
                deleted += rows;
            } while (rows == DeleteBatch);
        }
        // The count adds up the rows of both tables.
        return new EventMaintenance(0, 0, deleted, []);
    }

    /// <summary>
    /// The connection is disposed when the callback's task completes, so the callback must finish
    /// reading and return plain results, not an open reader. It is read-only: a write through it
    /// fails.
    /// </summary>
    public Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default) => database.ReadAsync(c => read(c));
}
