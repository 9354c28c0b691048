using System.Data.Common;
using Velmora.Server.Collector;

namespace Velmora.Server.Storage;

/// <summary>The collector's side of the store: events, the user properties of each device, installs, and the
/// connection the operator dashboard reads through.</summary>
public interface IEventStore
{
    /// <summary>Stores a batch in one transaction: events already held (by event id) are skipped, user property
    /// changes of new events applied, the clients' dropped count added when the batch brought anything new.</summary>
    Task<IngestOutcome> IngestAsync(CollectedBatch batch, long now, CancellationToken ct = default);

    /// <summary>Records the device's install unless one is stored, and returns the stored one.</summary>
    Task<InstallRecord> RecordInstallAsync(InstallRecord install, CancellationToken ct = default);

    /// <summary>A device's user properties, each as JSON text.</summary>
    Task<IReadOnlyDictionary<string, string>> ReadDevicePropertiesAsync(string deviceId, CancellationToken ct = default);

    /// <summary>Readies the coming days (on PostgreSQL their partitions, from yesterday to a week ahead) and, when
    /// <paramref name="keepFromDay"/> is given, removes the raw events of the days before it: whole partitions on
    /// PostgreSQL, bounded batches on SQLite; the dashboard's rollups stay. Safe to run from several servers at once.</summary>
    Task<EventMaintenance> MaintainAsync(int today, int? keepFromDay, CancellationToken ct = default);

    /// <summary>Runs <paramref name="read"/> on a connection that sees committed data (read-only where the store can).</summary>
    Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default);
}

/// <summary>What one maintenance run did: partitions made and dropped, rows deleted one batch at a time, and what it
/// could not do (a day whose events are already in the default partition cannot get a partition of its own).</summary>
public sealed record EventMaintenance(int PartitionsMade, int PartitionsDropped, long RowsDeleted, IReadOnlyList<string> Problems);
