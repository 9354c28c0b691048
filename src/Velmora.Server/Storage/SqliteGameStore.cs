using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes go through a single connection, one at a time, so they
/// never wait on SQLite's busy lock; reads use pooled connections and run beside them.
/// With synchronous=NORMAL a committed write survives a crash of the process (not necessarily of the machine).
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            user_id     INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id   TEXT    NOT NULL UNIQUE,
            country     TEXT    NOT NULL,
            money_cents INTEGER NOT NULL DEFAULT 0 CHECK (money_cents >= 0),
            create_time INTEGER NOT NULL,
            login_time  INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT    PRIMARY KEY,
            user_id    INTEGER NOT NULL REFERENCES users (user_id),
            expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id);
        CREATE TABLE IF NOT EXISTS counters (
            user_id INTEGER NOT NULL REFERENCES users (user_id),
            key     TEXT    NOT NULL,
            period  TEXT    NOT NULL,
            value   INTEGER NOT NULL,
            PRIMARY KEY (user_id, key, period));
        CREATE TABLE IF NOT EXISTS game_info (
            user_id    INTEGER PRIMARY KEY REFERENCES users (user_id),
            body       TEXT    NOT NULL,
            updated_at INTEGER NOT NULL);
        """;

    private const string UserColumns = "user_id, device_id, country, money_cents, create_time, login_time";

    private readonly string _readConnectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public SqliteGameStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _writer = new SqliteConnection(builder.ToString());
        builder.Mode = SqliteOpenMode.ReadOnly;
        builder.Pooling = true;
        _readConnectionString = builder.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await _writer.OpenAsync(ct);
        await ExecuteAsync(_writer, null,
            "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;", ct);
        await ExecuteAsync(_writer, null, Schema, ct);
    }

    public Task<UserAccount> LoginAsync(string deviceId, string country, string sessionHash, long sessionExpires, long now,
        CancellationToken ct = default) => WriteAsync(async () =>
    {
        await using var tx = (SqliteTransaction)await _writer.BeginTransactionAsync(ct);
        const string stamp = $"UPDATE users SET login_time = $now WHERE device_id = $device RETURNING {UserColumns}";
        var user = await ReadUserAsync(tx, stamp, ct, ("$now", now), ("$device", deviceId))
            ?? await ReadUserAsync(tx, $"""
                INSERT INTO users (device_id, country, money_cents, create_time, login_time) VALUES ($device, $country, 0, $now, $now)
                ON CONFLICT (device_id) DO NOTHING RETURNING {UserColumns}
                """, ct, ("$device", deviceId), ("$country", country), ("$now", now))
            // Another process sharing the file created the same device in between: it exists now.
            ?? await ReadUserAsync(tx, stamp, ct, ("$now", now), ("$device", deviceId))
            ?? throw new InvalidOperationException("device row vanished during login");
        await ExecuteAsync(_writer, tx, "DELETE FROM sessions WHERE user_id = $user AND expires_at <= $now", ct,
            ("$user", user.UserId), ("$now", now));
        await ExecuteAsync(_writer, tx, "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires)", ct,
            ("$hash", sessionHash), ("$user", user.UserId), ("$expires", sessionExpires));
        await tx.CommitAsync(ct);
        return user;
    });

    public Task<StoredSession?> FindSessionAsync(string sessionHash, long now, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var command = Command(c, null, "SELECT user_id, expires_at FROM sessions WHERE token_hash = $hash AND expires_at > $now",
            [("$hash", sessionHash), ("$now", now)]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    });

    public Task<long> SetMoneyAsync(long userId, long moneyCents, CancellationToken ct = default) => WriteAsync(async () =>
        await ScalarAsync(_writer, "UPDATE users SET money_cents = $money WHERE user_id = $user RETURNING money_cents", ct,
            ("$money", moneyCents), ("$user", userId)) ?? throw new InvalidOperationException("no such user"));

    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        WriteAsync(async () => (await ScalarAsync(_writer, """
            INSERT INTO counters (user_id, key, period, value) VALUES ($user, $key, $period, $amount)
            ON CONFLICT (user_id, key, period) DO UPDATE SET value = value + excluded.value RETURNING value
            """, ct, ("$user", userId), ("$key", key), ("$period", period), ("$amount", amount)))!.Value);

    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, "SELECT value FROM counters WHERE user_id = $user AND key = $key AND period = $period", ct,
            ("$user", userId), ("$key", key), ("$period", period)));

    public Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default) => WriteAsync(() =>
        ExecuteAsync(_writer, null, """
            INSERT INTO game_info (user_id, body, updated_at) VALUES ($user, $body, $now)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, ct, ("$user", userId), ("$body", json), ("$now", now)));

    public Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var command = Command(c, null, "SELECT body FROM game_info WHERE user_id = $user", [("$user", userId)]);
        return (string?)await command.ExecuteScalarAsync(ct);
    });

    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        _writeLock.Dispose();
    }

    private async Task<T> WriteAsync<T>(Func<Task<T>> write)
    {
        await _writeLock.WaitAsync();
        try { return await write(); }
        finally { _writeLock.Release(); }
    }

    private Task WriteAsync(Func<Task> write) => WriteAsync(async () => { await write(); return true; });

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

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<long?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        return (long?)await command.ExecuteScalarAsync(ct);
    }

    private async Task<UserAccount?> ReadUserAsync(SqliteTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(_writer, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }
}
