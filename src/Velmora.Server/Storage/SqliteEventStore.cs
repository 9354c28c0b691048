using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmora.Server.Collector;

namespace Velmora.Server.Storage;

/// <summary>The collector's events, the devices' user properties and the installs in the SQLite file, written through
/// the store's own write connection and queue, so a large batch never holds up a game call's write.</summary>
internal sealed class SqliteEventStore(SqliteDatabase database, SqliteWriter writer) : IEventStore
{
    private const string InsertEvent = """
        INSERT INTO events (event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement,
                            revenue_micros, properties)
        VALUES ($id, $sdk, $type, $name, $time, $day, $now, $device, $distinct, $level, $placement, $revenue, $properties)
        ON CONFLICT (event_id) DO NOTHING
        """;

    // One write of the queue: it runs in the batch's transaction, rolled back alone when it fails.
    public Task<IngestOutcome> IngestAsync(CollectedBatch batch, long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        var fresh = new List<CollectedEvent>(batch.Events.Count);
        foreach (var e in batch.Events)
        {
            var inserted = await writer.Command(tx, InsertEvent,
            [
                ("$id", e.EventId), ("$sdk", e.Sdk), ("$type", e.Type), ("$name", e.Name), ("$time", e.Time), ("$day", e.Day),
                ("$now", now), ("$device", e.DeviceId), ("$distinct", e.DistinctId), ("$level", (object?)e.Level ?? DBNull.Value),
                ("$placement", (object?)e.Placement ?? DBNull.Value), ("$revenue", (object?)e.RevenueMicros ?? DBNull.Value),
                ("$properties", e.Properties),
            ]).ExecuteNonQueryAsync(ct);
            if (inserted == 1) fresh.Add(e);
        }

        var stored = new Dictionary<(string, string), string>();
        foreach (var (device, key) in UserProperties.Touched(fresh))
        {
            var value = await writer.Command(tx, "SELECT value FROM device_properties WHERE device_id = $device AND key = $key",
                [("$device", device), ("$key", key)]).ExecuteScalarAsync(ct);
            if (value is string s) stored[(device, key)] = s;
        }
        foreach (var ((device, key), value) in UserProperties.Apply(fresh, stored))
            await writer.ExecuteAsync(tx, """
                INSERT INTO device_properties (device_id, key, value, updated_at) VALUES ($device, $key, $value, $now)
                ON CONFLICT (device_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """, ct, ("$device", device), ("$key", key), ("$value", value), ("$now", now));

        // Saturating: a count stored before batches were bounded cannot make the sum overflow.
        if (fresh.Count > 0 && batch.Dropped > 0)
            await writer.ExecuteAsync(tx, """
                INSERT INTO client_drops (sdk, day, dropped) VALUES ($sdk, $day, $dropped)
                ON CONFLICT (sdk, day) DO UPDATE SET dropped = MIN(dropped, 9223372036854775807 - excluded.dropped) + excluded.dropped
                """, ct, ("$sdk", batch.Sdk), ("$day", batch.Day), ("$dropped", batch.Dropped));
        return new IngestOutcome(fresh.Count, batch.Events.Count - fresh.Count);
    }, ct);

    public Task<InstallRecord> RecordInstallAsync(InstallRecord install, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        await writer.ExecuteAsync(tx, """
            INSERT INTO installs (device_id, app_id, channel, install_time) VALUES ($device, $app, $channel, $time)
            ON CONFLICT (device_id) DO NOTHING
            """, ct, ("$device", install.DeviceId), ("$app", install.AppId), ("$channel", install.Channel), ("$time", install.InstallTime));
        await using var reader = await writer.Command(tx, "SELECT app_id, channel, install_time FROM installs WHERE device_id = $device",
            [("$device", install.DeviceId)]).ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new InstallRecord(install.DeviceId, reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }, ct);

    public Task<IReadOnlyDictionary<string, string>> ReadDevicePropertiesAsync(string deviceId, CancellationToken ct = default) =>
        database.ReadAsync<IReadOnlyDictionary<string, string>>(async c =>
        {
            await using var command = SqliteDatabase.Command(c, "SELECT key, value FROM device_properties WHERE device_id = $device",
                ("$device", deviceId));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var properties = new Dictionary<string, string>(StringComparer.Ordinal);
            while (await reader.ReadAsync(ct)) properties[reader.GetString(0)] = reader.GetString(1);
            return properties;
        });

    public Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default) => database.ReadAsync(c => read(c));
}
