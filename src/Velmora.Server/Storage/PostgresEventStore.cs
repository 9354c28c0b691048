/*
 * Stores batches of collected events in PostgreSQL and keeps the tables derived from them in step.
 * IngestAsync does this in one transaction: it inserts the events, learns from the database which
 * are new, locks their devices, then updates user properties, rollups and drop counts from the new
 * events alone. UserProperties and EventRollups decide what changes; the SQL here loads the state
 * they need and writes their results. Installs and reads run outside that transaction on pooled
 * connections. MaintainAsync looks after the day partitions of the events table on its own
 * connection, under a lock that one server holds at a time.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Velmora.Server.Collector;

namespace Velmora.Server.Storage;

/// <summary>The collector's events, the devices' user properties and the installs in PostgreSQL.</summary>
internal sealed class PostgresEventStore(NpgsqlDataSource dataSource) : IEventStore
{
    // One statement for the whole batch; the rows go in event-id order, so two batches that share events take
    // their locks in the same order and never deadlock.
    private const string InsertEvents = """
        INSERT INTO events (event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement,
                            revenue_micros, properties)
        SELECT e.id, e.sdk, e.type, e.name, e.time, e.day, @now, e.device, e.distinct_id, e.level, e.placement, e.revenue, e.properties
        FROM unnest(@ids, @sdks, @types, @names, @times, @days, @devices, @distincts, @levels, @placements, @revenues, @properties)
             AS e (id, sdk, type, name, time, day, device, distinct_id, level, placement, revenue, properties)
        ORDER BY e.id
        ON CONFLICT (event_id, day) DO NOTHING
        RETURNING event_id
        """;

    /// <summary>
    /// Returns how many events were new and how many were repeats. An exception before the commit
    /// rolls back events, properties and counts together, so the same batch can be sent again and
    /// its events still count as new.
    /// </summary>
    public async Task<IngestOutcome> IngestAsync(CollectedBatch batch, long now, CancellationToken ct = default)
    {
        // Keeps the first event of each id. The conflict target is id and day together, so without
        // this two events of one batch with the same id but different days would both be inserted.
        var events = batch.Events.DistinctBy(e => e.EventId).ToList();
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);

        // Holds the ids the insert returned; RETURNING leaves out rows that hit a conflict.
        // Removing an id on its first match makes later repeats count as duplicates. For a batch
        // a, b, a with b already stored, the set is {a}, fresh holds the first a, and the outcome
        // is 1 new and 2 duplicates.
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        // The block disposes the reader before the next command, because a connection serves one
        // open reader at a time.
        await using (var insert = new NpgsqlCommand(InsertEvents, connection, tx))
        {
            insert.Parameters.AddWithValue("now", now);
            // The arrays are joined by position: element i of each makes row i of unnest. They
            // must all come from the same list in the same order, and a new column needs its array
            // here and its name in both lists of the statement.
            insert.Parameters.AddWithValue("ids", events.Select(e => e.EventId).ToArray());
            insert.Parameters.AddWithValue("sdks", events.Select(e => e.Sdk).ToArray());
            insert.Parameters.AddWithValue("types", events.Select(e => e.Type).ToArray());
            insert.Parameters.AddWithValue("names", events.Select(e => e.Name).ToArray());
            insert.Parameters.AddWithValue("times", events.Select(e => e.Time).ToArray());
            insert.Parameters.AddWithValue("days", events.Select(e => e.Day).ToArray());
            insert.Parameters.AddWithValue("devices", events.Select(e => e.DeviceId).ToArray());
            insert.Parameters.AddWithValue("distincts", events.Select(e => e.DistinctId).ToArray());
            insert.Parameters.Add(new NpgsqlParameter("levels", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = events.Select(e => e.Level).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter("placements", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = events.Select(e => e.Placement).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter("revenues", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = events.Select(e => e.RevenueMicros).ToArray() });
            insert.Parameters.AddWithValue("properties", events.Select(e => e.Properties).ToArray());
            await using var reader = await insert.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) inserted.Add(reader.GetString(0));
        }
        // In batch order, as they were made: a duplicate later in the same batch is not new.
        var fresh = batch.Events.Where(e => inserted.Remove(e.EventId)).ToList();

        // Other processes may store events of the same devices: each device is locked for the rest of the transaction,
        // in one order everywhere, so its properties and rollups are read and changed by one batch at a time.
        foreach (var device in fresh.Select(e => e.DeviceId).Distinct().Order(StringComparer.Ordinal))
            await using (var lockDevice = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@device, 0))", connection, tx))
            {
                // hashtextextended turns the text id into the 64-bit key that the lock function
                // takes. Two devices whose ids hash alike share a lock, which costs waiting but
                // mixes no data.
                lockDevice.Parameters.AddWithValue("device", device);
                await lockDevice.ExecuteNonQueryAsync(ct);
            }
        // The stored values must be read after the locks are taken. At PostgreSQL's default
        // isolation each statement sees what was committed before it began, so this read includes
        // the changes of a batch that held the same device lock until its commit.
        var touched = UserProperties.Touched(fresh).ToList();
        if (touched.Count > 0)
        {
            // Maps (device, key) to the stored value. A pair without a row is simply absent, which
            // is how Apply can tell that nothing was stored yet.
            var stored = new Dictionary<(string, string), string>();
            await using (var read = new NpgsqlCommand("""
                SELECT p.device_id, p.key, p.value FROM device_properties p
                JOIN unnest(@devices, @keys) AS t (device_id, key) ON p.device_id = t.device_id AND p.key = t.key
                """, connection, tx))
            {
                read.Parameters.AddWithValue("devices", touched.Select(t => t.Device).ToArray());
                read.Parameters.AddWithValue("keys", touched.Select(t => t.Key).ToArray());
                await using var reader = await read.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct)) stored[(reader.GetString(0), reader.GetString(1))] = reader.GetString(2);
            }
            // The changes come back keyed by (device, key), so no pair occurs twice. The upsert
            // below depends on that: PostgreSQL rejects an ON CONFLICT DO UPDATE that would touch
            // the same row twice in one statement.
            var changed = UserProperties.Apply(fresh, stored);
            await using var write = new NpgsqlCommand("""
                INSERT INTO device_properties (device_id, key, value, updated_at)
                SELECT device_id, key, value, @now FROM unnest(@devices, @keys, @values) AS t (device_id, key, value)
                ON CONFLICT (device_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """, connection, tx);
            write.Parameters.AddWithValue("now", now);
            // Devices and keys come from Keys and the values from Values, and they are matched by
            // position, so this relies on both enumerating in the same order.
            write.Parameters.AddWithValue("devices", changed.Keys.Select(k => k.Device).ToArray());
            write.Parameters.AddWithValue("keys", changed.Keys.Select(k => k.Key).ToArray());
            write.Parameters.AddWithValue("values", changed.Values.ToArray());
            await write.ExecuteNonQueryAsync(ct);
        }

        // Must stay inside the transaction and after the device locks: it reads state per device,
        // computes the difference and writes it back.
        await UpdateRollupsAsync(connection, tx, fresh, ct);

        // Saturating: a count stored before batches were bounded cannot make the sum overflow.
        if (fresh.Count > 0 && batch.Dropped > 0)
        {
            // A batch without new events does not get here, so sending a stored batch again does
            // not add its drops twice. The stored count is first capped at the largest bigint
            // minus the new amount: with 9223372036854775800 stored and 10 new, it is cut to
            // 9223372036854775797 and the sum is exactly the maximum, 9223372036854775807.
            await using var drops = new NpgsqlCommand("""
                INSERT INTO client_drops (sdk, day, dropped) VALUES (@sdk, @day, @dropped)
                ON CONFLICT (sdk, day) DO UPDATE SET dropped = LEAST(client_drops.dropped, 9223372036854775807 - excluded.dropped) + excluded.dropped
                """, connection, tx);
            drops.Parameters.AddWithValue("sdk", batch.Sdk);
            drops.Parameters.AddWithValue("day", batch.Day);
            drops.Parameters.AddWithValue("dropped", batch.Dropped);
            await drops.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new IngestOutcome(fresh.Count, batch.Events.Count - fresh.Count);
    }

    // Counts are spread over shards, one picked per batch, so batches of different devices do not queue on one row.
    private const int Shards = 16;

    /// <summary>
    /// Reads what is stored about the devices of the new events, lets EventRollups.Changes work out
    /// the difference, and writes it. The caller must hold the device locks; otherwise two batches
    /// could both find a device missing for a day and both count it.
    /// </summary>
    private static async Task UpdateRollupsAsync(NpgsqlConnection connection, NpgsqlTransaction tx, List<CollectedEvent> fresh, CancellationToken ct)
    {
        if (fresh.Count == 0) return;
        var devices = fresh.Select(e => e.DeviceId).Distinct().ToArray();
        // First known day of each device; a device never seen before has no entry.
        var firsts = new Dictionary<string, int>(StringComparer.Ordinal);
        await ReadAsync(connection, tx, "SELECT device_id, day FROM device_first WHERE device_id = ANY(@devices)", r => firsts[r.GetString(0)] = r.GetInt32(1),
            ct, ("devices", devices));
        // Flattens the days wanted per device into (device, day) pairs, so one query can look them
        // all up through unnest.
        var lookups = EventRollups.DaysToRead(fresh, firsts).SelectMany(d => d.Value.Select(day => (Device: d.Key, Day: day))).ToList();
        var active = new HashSet<(string, int)>();
        await ReadAsync(connection, tx, """
            SELECT d.device_id, d.day FROM device_days d JOIN unnest(@devices, @days) AS t (device_id, day) ON d.device_id = t.device_id AND d.day = t.day
            """, r => active.Add((r.GetString(0), r.GetInt32(1))), ct,
            ("devices", lookups.Select(l => l.Device).ToArray()), ("days", lookups.Select(l => l.Day).ToArray()));
        var keys = EventRollups.FunnelKeys(fresh).ToList();
        // The table keeps passed and failed as integers; any value but 0 reads as true, and the
        // write below turns the flags back into 1 and 0.
        var funnel = new Dictionary<(int, string), (bool, bool)>();
        await ReadAsync(connection, tx, """
            SELECT f.level, f.device_id, f.passed, f.failed FROM funnel_devices f
            JOIN unnest(@levels, @devices) AS t (level, device_id) ON f.level = t.level AND f.device_id = t.device_id
            """, r => funnel[(r.GetInt32(0), r.GetString(1))] = (r.GetInt32(2) != 0, r.GetInt32(3) != 0), ct,
            ("levels", keys.Select(k => k.Level).ToArray()), ("devices", keys.Select(k => k.Device).ToArray()));

        // All reads must be finished by now, since the changes are measured against this state.
        // Writing any of these tables earlier would hide what is new.
        var changes = EventRollups.Changes(fresh, new RollupState(firsts, active, funnel));
        // Picks 0 to 15, and both count tables use the same pick. A row therefore holds just part
        // of a count: if one shard has 40 and another 2 for the same day, metric and key, the
        // count is 42, so a reader has to sum over the shards.
        var shard = Random.Shared.Next(Shards);
        await ExecuteAsync(connection, tx, """
            INSERT INTO device_days (device_id, day) SELECT * FROM unnest(@devices, @days) ON CONFLICT DO NOTHING
            """, ct, ("devices", changes.NewActiveDays.Select(c => c.Device).ToArray()), ("days", changes.NewActiveDays.Select(c => c.Day).ToArray()));
        // Overwrites the stored day without comparing the two, so whether a first day may move is
        // decided wholly in EventRollups.Changes.
        await ExecuteAsync(connection, tx, """
            INSERT INTO device_first (device_id, day) SELECT * FROM unnest(@devices, @days)
            ON CONFLICT (device_id) DO UPDATE SET day = excluded.day
            """, ct, ("devices", changes.FirstDays.Select(c => c.Device).ToArray()), ("days", changes.FirstDays.Select(c => c.Day).ToArray()));
        // The flags replace the stored ones rather than being combined with them in SQL, so they
        // must already include the state read above.
        await ExecuteAsync(connection, tx, """
            INSERT INTO funnel_devices (level, device_id, passed, failed) SELECT * FROM unnest(@levels, @devices, @passed, @failed)
            ON CONFLICT (level, device_id) DO UPDATE SET passed = excluded.passed, failed = excluded.failed
            """, ct, ("levels", changes.Funnel.Select(c => c.Level).ToArray()), ("devices", changes.Funnel.Select(c => c.Device).ToArray()),
            ("passed", changes.Funnel.Select(c => c.Passed ? 1 : 0).ToArray()), ("failed", changes.Funnel.Select(c => c.Failed ? 1 : 0).ToArray()));
        // Unlike the tables per device, this one receives amounts to add, so running it twice for
        // the same events would count them twice. Changes must give one entry per day, metric and
        // key, as a repeated key would make PostgreSQL reject the statement.
        await ExecuteAsync(connection, tx, """
            INSERT INTO daily_counts (day, metric, key, shard, value) SELECT t.day, t.metric, t.key, @shard, t.value
            FROM unnest(@days, @metrics, @keys, @values) AS t (day, metric, key, value)
            ON CONFLICT (day, metric, key, shard) DO UPDATE SET value = daily_counts.value + excluded.value
            """, ct, ("shard", shard), ("days", changes.Daily.Select(c => c.Day).ToArray()), ("metrics", changes.Daily.Select(c => c.Metric).ToArray()),
            ("keys", changes.Daily.Select(c => c.Key).ToArray()), ("values", changes.Daily.Select(c => c.Amount).ToArray()));
        await ExecuteAsync(connection, tx, """
            INSERT INTO funnel_counts (level, shard, reached, passed, failed, fails) SELECT t.level, @shard, t.reached, t.passed, t.failed, t.fails
            FROM unnest(@levels, @reached, @passed, @failed, @fails) AS t (level, reached, passed, failed, fails)
            ON CONFLICT (level, shard) DO UPDATE SET reached = funnel_counts.reached + excluded.reached, passed = funnel_counts.passed + excluded.passed,
                failed = funnel_counts.failed + excluded.failed, fails = funnel_counts.fails + excluded.fails
            """, ct, ("shard", shard), ("levels", changes.FunnelCounts.Select(c => c.Level).ToArray()),
            ("reached", changes.FunnelCounts.Select(c => c.Reached).ToArray()), ("passed", changes.FunnelCounts.Select(c => c.Passed).ToArray()),
            ("failed", changes.FunnelCounts.Select(c => c.Failed).ToArray()), ("fails", changes.FunnelCounts.Select(c => c.Fails).ToArray()));
    }

    /// <summary>
    /// Hands each row to the callback while the reader is still open, so the callback must not run
    /// another command on this connection. With empty arrays the query still runs and yields no
    /// rows.
    /// </summary>
    private static async Task ReadAsync(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, Action<NpgsqlDataReader> row,
        CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) row(reader);
    }

    // A statement over empty arrays is skipped: nothing to write.
    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        // The arrays of one call are built from the same list, so they are empty together and one
        // empty array settles it. A plain number such as the shard does not match the pattern.
        if (parameters.Any(p => p.Value is Array { Length: 0 })) return;
        await using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The first install stored for a device wins, and the caller gets that one back. If a device
    /// is stored with channel "a" and is recorded again with channel "b", the result says "a" and
    /// the table is unchanged.
    /// </summary>
    public async Task<InstallRecord> RecordInstallAsync(InstallRecord install, CancellationToken ct = default)
    {
        // The insert's snapshot cannot see a row another process committed meanwhile, so the stored row is read
        // from the insert when it made one and by a second statement otherwise.
        await using (var insert = Command("""
            INSERT INTO installs (device_id, app_id, channel, install_time) VALUES (@device, @app, @channel, @time)
            ON CONFLICT (device_id) DO NOTHING RETURNING app_id, channel, install_time
            """, ("device", install.DeviceId), ("app", install.AppId), ("channel", install.Channel), ("time", install.InstallTime)))
        await using (var reader = await insert.ExecuteReaderAsync(ct))
            if (await reader.ReadAsync(ct)) return install;
        // Reached when the insert returned no row, which means the device already has one. A new
        // statement takes a new snapshot and so sees that row even if it was committed while the
        // insert was running.
        await using var select = Command("SELECT app_id, channel, install_time FROM installs WHERE device_id = @device",
            ("device", install.DeviceId));
        await using var row = await select.ExecuteReaderAsync(ct);
        await row.ReadAsync(ct);
        return new InstallRecord(install.DeviceId, row.GetString(0), row.GetString(1), row.GetInt64(2));
    }

    /// <summary>
    /// Returns the stored values as they are, keyed by property name; a device without properties
    /// gives an empty dictionary.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> ReadDevicePropertiesAsync(string deviceId, CancellationToken ct = default)
    {
        await using var command = Command("SELECT key, value FROM device_properties WHERE device_id = @device", ("device", deviceId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) properties[reader.GetString(0)] = reader.GetString(1);
        return properties;
    }

    // Any fixed number, the same in every server: one of them maintains the partitions at a time.
    private const long MaintenanceLock = 0x56454C4D504152;
    /// <summary>
    /// Partitions are prepared from yesterday to seven days ahead, nine days in all. Old rows are
    /// deleted in portions of at most 10,000 per statement, each committed alone, so no single
    /// delete holds its locks for long.
    /// </summary>
    private const int DaysAhead = 7, DeleteBatch = 10_000;

    /// <summary>
    /// Days are numbers counted from 1970-01-01. keepFromDay is the first day to keep; null keeps
    /// everything and skips all removal. A result of zeros with no problems can also mean that
    /// another server was doing the work.
    /// </summary>
    public async Task<EventMaintenance> MaintainAsync(int today, int? keepFromDay, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        // Takes the lock without waiting. It belongs to the session, not to a transaction, because
        // the statements below must commit one by one, so all of them and the release have to use
        // this same connection.
        await using (var take = new NpgsqlCommand("SELECT pg_try_advisory_lock(@id)", connection))
        {
            take.Parameters.AddWithValue("id", MaintenanceLock);
            if (await take.ExecuteScalarAsync(ct) is not true) return new EventMaintenance(0, 0, 0, []);
        }
        // Starts after the lock is taken, so the finally block never releases a lock this call did
        // not get.
        try
        {
            // Days that already have a partition, recovered from the table names. The default
            // partition is listed too, but its name yields no day and it is left out.
            var existing = new HashSet<int>();
            await using (var list = new NpgsqlCommand("""
                SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass
                """, connection))
            await using (var reader = await list.ExecuteReaderAsync(ct))
                while (await reader.ReadAsync(ct))
                    if (PartitionDay(reader.GetString(0)) is { } day) existing.Add(day);

            int made = 0, dropped = 0;
            long deleted = 0;
            var problems = new List<string>();
            // Each statement commits alone: a day that cannot get its partition does not undo the others.
            for (var day = today - 1; day <= today + DaysAhead; day++)
            {
                // Also skips days that the removal below would drop again at once: with today
                // 20000 and keepFromDay 20000, no partition is made for 19999.
                if (existing.Contains(day) || keepFromDay is { } k && day < k) continue;
                try
                {
                    // The name and bounds are written into the text because CREATE TABLE takes no
                    // parameters; they are built from integers alone. The upper bound is
                    // exclusive, so FROM (20000) TO (20001) holds day 20000 only.
                    await using var create = new NpgsqlCommand(
                        $"CREATE TABLE IF NOT EXISTS {PartitionName(day)} PARTITION OF events FOR VALUES FROM ({day}) TO ({day + 1})", connection);
                    await create.ExecuteNonQueryAsync(ct);
                    made++;
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.CheckViolation)
                {
                    // PostgreSQL refuses a new partition while the default partition holds rows
                    // that belong in it, and reports a check violation. The day is noted and the
                    // loop goes on; other errors end the run.
                    problems.Add($"day {day} has events in the default partition; they stay there");
                }
            }
            if (keepFromDay is { } keep)
            {
                // Dropping a partition removes a whole day at once without deleting row by row.
                // Those rows are not included in the deleted count.
                foreach (var day in existing.Where(d => d < keep).Order())
                {
                    await using var drop = new NpgsqlCommand($"DROP TABLE IF EXISTS {PartitionName(day)}", connection);
                    await drop.ExecuteNonQueryAsync(ct);
                    dropped++;
                }
                // Old rows here sit in tables that also hold days to keep, so they are deleted by
                // day instead of dropped with a table.
                foreach (var table in new[] { "events_default", "device_days" })
                {
                    int rows;
                    do
                    {
                        // DELETE has no LIMIT in PostgreSQL, so a subquery picks the physical row
                        // addresses of one portion. For 25,000 old rows the loop deletes 10,000,
                        // 10,000 and 5,000 and stops at the short portion; for exactly 20,000 a
                        // third pass deletes 0 and ends it.
                        await using var delete = new NpgsqlCommand(
                            $"DELETE FROM {table} WHERE ctid IN (SELECT ctid FROM {table} WHERE day < @keep LIMIT {DeleteBatch})", connection);
                        delete.Parameters.AddWithValue("keep", keep);
                        rows = await delete.ExecuteNonQueryAsync(ct);
                        deleted += rows;
                    } while (rows == DeleteBatch);
                }
            }
            return new EventMaintenance(made, dropped, deleted, problems);
        }
        finally
        {
            // The pool does not reset returned connections, so a lock left here would stay with
            // the open connection and keep other servers from maintaining. The release ignores the
            // caller's token so that a cancelled run still gives the lock back.
            await using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@id)", connection);
            release.Parameters.AddWithValue("id", MaintenanceLock);
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    // Days count from 1970-01-01; "m" marks one before it, so every name is a plain identifier.
    private static string PartitionName(int day) => day >= 0 ? $"events_d{day}" : $"events_dm{-day}";

    /// <summary>
    /// Reverses PartitionName and must change with it: "events_d12" gives 12 and "events_dm5" gives
    /// -5. The longer prefix is tried first. "events_default" also begins with "events_d", but
    /// "efault" is no number, so it gives null.
    /// </summary>
    private static int? PartitionDay(string name) =>
        name.StartsWith("events_dm", StringComparison.Ordinal) && int.TryParse(name[9..], out var before) ? -before
        : name.StartsWith("events_d", StringComparison.Ordinal) && int.TryParse(name[8..], out var day) ? day
        : null;

    /// <summary>
    /// The connection goes back to the pool when the callback's task ends, so the result must be
    /// fully read by then and must not hold an open reader. No transaction is started here.
    /// </summary>
    public async Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        return await read(connection);
    }

    /// <summary>
    /// The command takes a connection from the pool when it runs and returns it when it is done, so
    /// it is never part of a transaction opened elsewhere in this class. The caller disposes the
    /// command.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = dataSource.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
