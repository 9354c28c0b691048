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
        ON CONFLICT (event_id) DO NOTHING
        RETURNING event_id
        """;

    public async Task<IngestOutcome> IngestAsync(CollectedBatch batch, long now, CancellationToken ct = default)
    {
        var events = batch.Events.DistinctBy(e => e.EventId).ToList();
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);

        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using (var insert = new NpgsqlCommand(InsertEvents, connection, tx))
        {
            insert.Parameters.AddWithValue("now", now);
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

        var touched = UserProperties.Touched(fresh).ToList();
        if (touched.Count > 0)
        {
            // Other processes may change the same devices' properties: each device is locked for the rest of the
            // transaction, in one order everywhere.
            foreach (var device in touched.Select(t => t.Device).Distinct().Order(StringComparer.Ordinal))
                await using (var lockDevice = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@device, 0))", connection, tx))
                {
                    lockDevice.Parameters.AddWithValue("device", device);
                    await lockDevice.ExecuteNonQueryAsync(ct);
                }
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
            var changed = UserProperties.Apply(fresh, stored);
            await using var write = new NpgsqlCommand("""
                INSERT INTO device_properties (device_id, key, value, updated_at)
                SELECT device_id, key, value, @now FROM unnest(@devices, @keys, @values) AS t (device_id, key, value)
                ON CONFLICT (device_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """, connection, tx);
            write.Parameters.AddWithValue("now", now);
            write.Parameters.AddWithValue("devices", changed.Keys.Select(k => k.Device).ToArray());
            write.Parameters.AddWithValue("keys", changed.Keys.Select(k => k.Key).ToArray());
            write.Parameters.AddWithValue("values", changed.Values.ToArray());
            await write.ExecuteNonQueryAsync(ct);
        }

        // Saturating: a count stored before batches were bounded cannot make the sum overflow.
        if (fresh.Count > 0 && batch.Dropped > 0)
        {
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
        await using var select = Command("SELECT app_id, channel, install_time FROM installs WHERE device_id = @device",
            ("device", install.DeviceId));
        await using var row = await select.ExecuteReaderAsync(ct);
        await row.ReadAsync(ct);
        return new InstallRecord(install.DeviceId, row.GetString(0), row.GetString(1), row.GetInt64(2));
    }

    public async Task<IReadOnlyDictionary<string, string>> ReadDevicePropertiesAsync(string deviceId, CancellationToken ct = default)
    {
        await using var command = Command("SELECT key, value FROM device_properties WHERE device_id = @device", ("device", deviceId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) properties[reader.GetString(0)] = reader.GetString(1);
        return properties;
    }

    public async Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        return await read(connection);
    }

    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = dataSource.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
