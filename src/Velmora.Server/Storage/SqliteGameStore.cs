using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The players, their sessions, counters and game info in the SQLite file. Writes go through the store's own write
/// connection, the writes of concurrent requests grouped into one transaction (<see cref="SqliteWriteQueue"/>), so
/// they never wait on SQLite's busy lock and share one commit; reads use the database's pooled connections.
/// </summary>
internal sealed class SqliteGameStore(SqliteDatabase database, SqliteWriter writer) : IGameStore
{
    private const string UserColumns = "user_id, device_id, country, money_cents, create_time, login_time";

    public Task<UserAccount> LoginAsync(string deviceId, string country, string sessionHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        // The batch's transaction is immediate: it holds the file's write lock from the start, so no other process
        // sharing the file can create the same device between the look-up and the insert.
        var user = await ReadUserAsync(tx, $"UPDATE users SET login_time = $now WHERE device_id = $device RETURNING {UserColumns}",
                ct, ("$now", now), ("$device", deviceId))
            ?? await ReadUserAsync(tx, $"""
                INSERT INTO users (device_id, country, money_cents, create_time, login_time) VALUES ($device, $country, 0, $now, $now)
                RETURNING {UserColumns}
                """, ct, ("$device", deviceId), ("$country", country), ("$now", now))
            ?? throw new InvalidOperationException("the new user row was not returned");
        await writer.ExecuteAsync(tx, "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires)", ct,
            ("$hash", sessionHash), ("$user", user.UserId), ("$expires", sessionExpires));
        // The new session always stays, whatever ties in expiry the older ones have with it.
        await writer.ExecuteAsync(tx, """
            DELETE FROM sessions WHERE user_id = $user AND token_hash <> $hash AND (expires_at <= $now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE user_id = $user AND token_hash <> $hash ORDER BY expires_at DESC LIMIT $older))
            """, ct, ("$user", user.UserId), ("$hash", sessionHash), ("$now", now), ("$older", sessionsKept - 1));
        return user;
    }, ct);

    public Task<long> SchemaVersionAsync(CancellationToken ct = default) =>
        database.ReadAsync(async c => (await ScalarAsync(c, Migrations.CurrentVersionSql, ct)).GetValueOrDefault());

    public Task<StoredSession?> FindSessionAsync(string sessionHash, long now, CancellationToken ct = default) => database.ReadAsync(async c =>
    {
        await using var command = SqliteDatabase.Command(c, "SELECT user_id, expires_at FROM sessions WHERE token_hash = $hash AND expires_at > $now",
            ("$hash", sessionHash), ("$now", now));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    });

    public Task<long> SetMoneyAsync(long userId, long moneyCents, CancellationToken ct = default) => writer.WriteAsync(async tx =>
        await writer.ScalarAsync(tx, "UPDATE users SET money_cents = $money WHERE user_id = $user RETURNING money_cents",
            ("$money", moneyCents), ("$user", userId)) ?? throw new InvalidOperationException("no such user"), ct);

    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        writer.WriteAsync(async tx => (await writer.ScalarAsync(tx, """
            INSERT INTO counters (user_id, key, period, value) VALUES ($user, $key, $period, $amount)
            ON CONFLICT (user_id, key, period) DO UPDATE SET value = value + excluded.value RETURNING value
            """, ("$user", userId), ("$key", key), ("$period", period), ("$amount", amount)))!.Value, ct);

    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        database.ReadAsync(c => ScalarAsync(c, "SELECT value FROM counters WHERE user_id = $user AND key = $key AND period = $period", ct,
            ("$user", userId), ("$key", key), ("$period", period)));

    public Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default) => writer.WriteAsync(tx =>
        writer.ExecuteAsync(tx, """
            INSERT INTO game_info (user_id, body, updated_at) VALUES ($user, $body, $now)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, CancellationToken.None, ("$user", userId), ("$body", json), ("$now", now)), ct);

    public Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default) => database.ReadAsync(async c =>
    {
        await using var command = SqliteDatabase.Command(c, "SELECT body FROM game_info WHERE user_id = $user", ("$user", userId));
        return (string?)await command.ExecuteScalarAsync(ct);
    });

    public Task EndOperatorSessionAsync(string sessionId, long expiresAt, long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        await writer.ExecuteAsync(tx, "DELETE FROM ops_signed_out WHERE expires_at <= $now", ct, ("$now", now));
        await writer.ExecuteAsync(tx, "INSERT INTO ops_signed_out (session_id, expires_at) VALUES ($id, $expires) ON CONFLICT DO NOTHING", ct,
            ("$id", sessionId), ("$expires", expiresAt));
        return 0;
    }, ct);

    public Task<bool> IsOperatorSessionEndedAsync(string sessionId, CancellationToken ct = default) => database.ReadAsync(async c =>
    {
        await using var command = SqliteDatabase.Command(c, "SELECT 1 FROM ops_signed_out WHERE session_id = $id", ("$id", sessionId));
        return await command.ExecuteScalarAsync(ct) is not null;
    });

    private static async Task<long?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = SqliteDatabase.Command(connection, sql, parameters);
        return (long?)await command.ExecuteScalarAsync(ct);
    }

    private async Task<UserAccount?> ReadUserAsync(SqliteTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var reader = await writer.Command(tx, sql, parameters).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }
}
