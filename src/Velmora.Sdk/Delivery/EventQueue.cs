using Microsoft.Data.Sqlite;
using Velmora.Engine.Platform;

namespace Velmora.Sdk.Delivery;

/// <summary>
/// A capped, file-backed queue of event bodies (JSON texts) in a SQLite file: what is written survives a restart
/// or a kill of the process. When the cap is reached the oldest events go first, and their number is kept so the
/// collector learns how many were lost. One lock serialises the callers; the sender is the only reader.
/// </summary>
public sealed class EventQueue : IDisposable
{
    readonly SqliteConnection db;
    readonly object gate = new();
    readonly int capacity;
    long count;

    /// <summary>Opens the queue in <paramref name="file"/>; throws when it cannot be opened or is not a queue.</summary>
    public EventQueue(string file, int capacity) : this(capacity, file)
    {
    }

    // A null file keeps the queue in memory.
    EventQueue(int capacity, string? file)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        this.capacity = capacity;
        if (file is not null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file ?? ":memory:", Pooling = false }.ToString());
        try
        {
            db.Open();
            // WAL with NORMAL sync: a killed process loses nothing committed; only a power cut may lose the last commits.
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; " +
                    "CREATE TABLE IF NOT EXISTS queue(seq INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL); " +
                    "CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value INTEGER NOT NULL);");
            count = Scalar("SELECT COUNT(*) FROM queue");
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Whether the queue lives in memory only (its file could not be used).</summary>
    public bool InMemory { get; private init; }

    /// <summary>
    /// Opens the queue in <paramref name="file"/> and never fails for the file's sake: a file that is not a queue
    /// (garbage, a damaged database) is set aside as "NAME.damaged" and a new queue started in its place; a queue
    /// that cannot be kept on disk (a folder in its place, a read-only folder) is kept in memory for this run, and its
    /// file is left as it was. Either is told once on <paramref name="warn"/>.
    /// </summary>
    public static EventQueue Open(string file, int capacity, Action<string> warn)
    {
        try
        {
            try
            {
                return new EventQueue(file, capacity);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
            {
                // A file that cannot be moved aside (a read-only folder) is left as it is.
                if (DamagedFile.SetAside(file, "-wal", "-shm") is not { } kept) throw;
                var fresh = new EventQueue(file, capacity);
                warn($"{file} is not a readable queue ({e.Message}); kept as {kept}, a new queue started");
                return fresh;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            warn($"{file} cannot be used ({e.Message}); this run's events are kept in memory only");
            return new EventQueue(capacity, null) { InMemory = true };
        }
    }

    const int Corrupt = 11, NotADatabase = 26;

    /// <summary>Events waiting to be sent.</summary>
    public long Count { get { lock (gate) return count; } }

    /// <summary>Events dropped by the cap (or refused as malformed) and not yet reported to the collector.</summary>
    public long Dropped { get { lock (gate) return DroppedUnlocked(); } }

    /// <summary>Appends events in one transaction, dropping the oldest beyond the cap.</summary>
    public void Append(IReadOnlyList<string> bodies)
    {
        if (bodies.Count == 0) return;
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            using (var insert = db.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO queue(body) VALUES ($b)";
                var p = insert.Parameters.Add("$b", SqliteType.Text);
                foreach (var body in bodies)
                {
                    p.Value = body;
                    insert.ExecuteNonQuery();
                }
            }
            long over = count + bodies.Count - capacity;
            if (over > 0)
            {
                Execute($"DELETE FROM queue WHERE seq IN (SELECT seq FROM queue ORDER BY seq LIMIT {over})", tx);
                AddDropped(over, tx);
            }
            tx.Commit();
            count = Math.Min(capacity, count + bodies.Count);
        }
    }

    /// <summary>The oldest events, up to <paramref name="max"/>, with their sequence numbers.</summary>
    public List<(long Seq, string Body)> Peek(int max)
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT seq, body FROM queue ORDER BY seq LIMIT $n";
            cmd.Parameters.AddWithValue("$n", max);
            using var r = cmd.ExecuteReader();
            var list = new List<(long, string)>();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
            return list;
        }
    }

    /// <summary>Removes the events up to and including <paramref name="lastSeq"/>; <paramref name="reported"/> dropped ones were told.</summary>
    public void Remove(long lastSeq, long reported = 0, long refused = 0)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM queue WHERE seq <= $s";
                cmd.Parameters.AddWithValue("$s", lastSeq);
                count -= cmd.ExecuteNonQuery();
            }
            if (refused - reported != 0) AddDropped(refused - reported, tx);
            tx.Commit();
        }
    }

    long DroppedUnlocked() => Scalar("SELECT COALESCE((SELECT value FROM meta WHERE key = 'dropped'), 0)");

    void AddDropped(long n, SqliteTransaction tx) =>
        Execute($"INSERT INTO meta(key, value) VALUES ('dropped', {n}) ON CONFLICT(key) DO UPDATE SET value = MAX(0, value + {n})", tx);

    void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    long Scalar(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void Dispose()
    {
        lock (gate) db.Dispose();
    }
}
