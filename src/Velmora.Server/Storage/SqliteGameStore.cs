using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes go through a single connection, the writes of concurrent
/// requests grouped into one transaction (<see cref="SqliteWriteQueue"/>), so they never wait on SQLite's busy lock
/// and share one commit; reads use pooled connections and run beside them.
/// With synchronous=NORMAL a committed write survives a crash of the process (not necessarily of the machine).
/// Checkpoints run on a connection of their own in the background, so no request waits while the log is copied
/// into the database file.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    private const string UserColumns = "user_id, device_id, country, money_cents, create_time, login_time";

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);
    private const int TruncateAfterPages = 4096;

    private readonly string _readConnectionString;
    private readonly string _checkpointConnectionString;
    private readonly CancellationTokenSource _stopCheckpoints = new();
    private Task? _checkpoints;
    private readonly SqliteConnection _writer;
    private readonly SqliteWriteQueue _writes;
    private readonly SemaphoreSlim _checkpointLock = new(1, 1);
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly IReadOnlyList<Migration> _migrations;

    public SqliteGameStore(string path) : this(path, Migrations.All) { }

    internal SqliteGameStore(string path, IReadOnlyList<Migration> migrations)
    {
        var full = Path.GetFullPath(path);
        _path = full;
        _migrations = migrations;
        var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _writer = new SqliteConnection(builder.ToString());
        _writes = new SqliteWriteQueue(_writer);
        _checkpointConnectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadOnly;
        builder.Pooling = true;
        _readConnectionString = builder.ToString();
    }

    /// <summary>Opens the file, checks that it is a sound database, migrates it and proves it can be written.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            await _writer.OpenAsync(ct);
            await WriterExecuteAsync(null,
                // No automatic checkpoints: they would run inside whichever write crosses the threshold.
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0;", ct);
            await CheckIntegrityAsync(ct);
            await using var tx = _writer.BeginTransaction(deferred: false);
            await Migrations.ApplyAsync(tx, _migrations, m => m.Sqlite, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
            await tx.CommitAsync(ct);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            throw StoreUnavailableException.At(_path, e, e is SqliteException s ? Meaning(s) : null);
        }
        _checkpoints ??= Task.Run(() => CheckpointLoopAsync(_stopCheckpoints.Token));
    }

    private static string? Meaning(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => "the file cannot be written",
        10 => "reading or writing the file failed",
        11 or 26 => "the file is damaged",
        13 => "the disk is full",
        14 => "the file cannot be opened",
        _ => null,
    };

    // quick_check reads every page once; it finds damaged pages and broken B-trees without the index cross-checks
    // of a full integrity_check.
    private async Task CheckIntegrityAsync(CancellationToken ct)
    {
        await using var command = _writer.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5)";
        var problems = new List<string>();
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) problems.Add(reader.GetString(0));
        if (problems is not ["ok"]) throw new StoreUnavailableException("the file is damaged: " + string.Join("; ", problems));
    }

    private async Task CheckpointLoopAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        SqliteConnection? connection = null;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    connection ??= await OpenCheckpointerAsync(stop);
                    await CheckpointAsync(connection, stop);
                }
                catch (SqliteException)
                {
                    // Busy (another process is checkpointing the same file) or the file is out of reach for now:
                    // start afresh at the next tick.
                    if (connection is not null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <summary>One checkpoint as the background loop runs it, on a connection of its own.</summary>
    internal async Task CheckpointAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenCheckpointerAsync(ct);
        await CheckpointAsync(connection, ct);
    }

    private async Task<SqliteConnection> OpenCheckpointerAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_checkpointConnectionString);
        await connection.OpenAsync(ct);
        // A truncating checkpoint holds back writers while it waits for readers: never for long. If a reader
        // outlasts the wait, the next tick tries again.
        await RunAsync(connection, "PRAGMA busy_timeout = 100", ct);
        return connection;
    }

    // Passive: copies what no reader still needs and never blocks a writer. Under a steady stream of readers,
    // though, the log is never started again from its beginning and grows without end; once it holds more than
    // TruncateAfterPages, a truncating checkpoint waits for the readers of the moment (writers wait meanwhile)
    // and empties the file.
    private async Task CheckpointAsync(SqliteConnection connection, CancellationToken ct)
    {
        // One checkpoint at a time in this process: a second would only find the file busy.
        await _checkpointLock.WaitAsync(ct);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            long logPages;
            await using (var reader = await command.ExecuteReaderAsync(ct))
                logPages = await reader.ReadAsync(ct) ? reader.GetInt64(1) : 0;
            if (logPages > TruncateAfterPages) await RunAsync(connection, "PRAGMA wal_checkpoint(TRUNCATE)", ct);
        }
        finally { _checkpointLock.Release(); }
    }

    private static async Task RunAsync(SqliteConnection connection, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct);
    }

    public Task<UserAccount> LoginAsync(string deviceId, string country, string sessionHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default) => _writes.WriteAsync(async tx =>
    {
        // The batch's transaction is immediate: it holds the file's write lock from the start, so no other process
        // sharing the file can create the same device between the look-up and the insert.
        var user = await ReadUserAsync(tx, $"UPDATE users SET login_time = $now WHERE device_id = $device RETURNING {UserColumns}",
                ct, ("$now", now), ("$device", deviceId));
        if (user is null)
        {
            user = await ReadUserAsync(tx, $"""
                INSERT INTO users (device_id, country, money_cents, create_time, login_time) VALUES ($device, $country, 0, $now, $now)
                RETURNING {UserColumns}
                """, ct, ("$device", deviceId), ("$country", country), ("$now", now))
                ?? throw new InvalidOperationException("the new user row was not returned");
            await Money.MoneyBook.OpenAsync(tx, user.UserId, sessionHash, now, ct);
        }
        await WriterExecuteAsync(tx, "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires)", ct,
            ("$hash", sessionHash), ("$user", user.UserId), ("$expires", sessionExpires));
        // The new session always stays, whatever ties in expiry the older ones have with it.
        await WriterExecuteAsync(tx, """
            DELETE FROM sessions WHERE user_id = $user AND token_hash <> $hash AND (expires_at <= $now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE user_id = $user AND token_hash <> $hash ORDER BY expires_at DESC LIMIT $older))
            """, ct, ("$user", user.UserId), ("$hash", sessionHash), ("$now", now), ("$older", sessionsKept - 1));
        return user;
    }, ct);

    public Task<long> SchemaVersionAsync(CancellationToken ct = default) =>
        ReadAsync(async c => (await ScalarAsync(c, Migrations.CurrentVersionSql, ct)).GetValueOrDefault());

    public Task<StoredSession?> FindSessionAsync(string sessionHash, long now, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var command = Command(c, null, "SELECT user_id, expires_at FROM sessions WHERE token_hash = $hash AND expires_at > $now",
            [("$hash", sessionHash), ("$now", now)]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    });

    // The write lock is the batch's from its start, so the balance read here is the one the update replaces.
    public Task<long> SetMoneyAsync(long userId, long moneyCents, string session, long now, CancellationToken ct = default) =>
        _writes.WriteAsync(async tx =>
        {
            var old = await WriterScalarAsync(tx, "SELECT money_cents FROM users WHERE user_id = $user", ("$user", userId))
                ?? throw new InvalidOperationException("no such user");
            await WriterExecuteAsync(tx, "UPDATE users SET money_cents = $money WHERE user_id = $user", ct, ("$money", moneyCents), ("$user", userId));
            await Money.MoneyBook.BookAsync(tx, userId, old, moneyCents, Money.MoneyBook.Sync, session, now, ct);
            return moneyCents;
        }, ct);

    public Task<T> MoneyAsync<T>(Func<DbTransaction, Task<T>> work, CancellationToken ct = default) => _writes.WriteAsync(tx => work(tx), ct);

    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        _writes.WriteAsync(async tx => (await WriterScalarAsync(tx, """
            INSERT INTO counters (user_id, key, period, value) VALUES ($user, $key, $period, $amount)
            ON CONFLICT (user_id, key, period) DO UPDATE SET value = value + excluded.value RETURNING value
            """, ("$user", userId), ("$key", key), ("$period", period), ("$amount", amount)))!.Value, ct);

    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, "SELECT value FROM counters WHERE user_id = $user AND key = $key AND period = $period", ct,
            ("$user", userId), ("$key", key), ("$period", period)));

    public Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default) => _writes.WriteAsync(tx =>
        WriterExecuteAsync(tx, """
            INSERT INTO game_info (user_id, body, updated_at) VALUES ($user, $body, $now)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, CancellationToken.None, ("$user", userId), ("$body", json), ("$now", now)), ct);

    public Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var command = Command(c, null, "SELECT body FROM game_info WHERE user_id = $user", [("$user", userId)]);
        return (string?)await command.ExecuteScalarAsync(ct);
    });

    public async ValueTask DisposeAsync()
    {
        await _stopCheckpoints.CancelAsync();
        if (_checkpoints is not null) await _checkpoints;
        _stopCheckpoints.Dispose();
        await _writes.DisposeAsync();
        foreach (var command in _prepared.Values) await command.DisposeAsync();
        await _writer.DisposeAsync();
        _checkpointLock.Dispose();
    }

    private async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> read)
    {
        await using var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync();
        return await read(connection);
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql,
        (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    // The writer's statements are prepared once and kept: they run thousands of times a second.
    // Only ever called by the write queue's loop (or before it starts).
    private SqliteCommand Writer(SqliteTransaction? tx, string sql, (string Name, object Value)[] parameters)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _writer.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
        }
        command.Transaction = tx;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private Task<int> WriterExecuteAsync(SqliteTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters) => Writer(tx, sql, parameters).ExecuteNonQueryAsync(ct);

    private async Task<long?> WriterScalarAsync(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters) =>
        (long?)await Writer(tx, sql, parameters).ExecuteScalarAsync();

    private static async Task<long?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        return (long?)await command.ExecuteScalarAsync(ct);
    }

    private async Task<UserAccount?> ReadUserAsync(SqliteTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var reader = await Writer(tx, sql, parameters).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }
}
