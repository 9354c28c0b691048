using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// The players, their sessions, counters and game info in PostgreSQL. Each operation is a single statement (or a
/// short transaction), so concurrent processes need no coordination beyond the database's own. Counter increments
/// of concurrent requests share one statement and commit (<see cref="PostgresIncrements"/>).
/// </summary>
internal sealed class PostgresGameStore(NpgsqlDataSource dataSource) : IGameStore, IAsyncDisposable
{
    // Stamp the existing user, or create it when there is none (no identity value is spent on a returning device),
    // then record the session and drop the user's expired ones and the oldest beyond the bound, all in one statement.
    // The statement sees the sessions as they were before it, so it keeps the newest sessionsKept - 1 old ones.
    // The user is compared as one value (account has at most one row): with "IN (SELECT ...)" the prepared plan
    // scanned every session of every user at each login.
    // When two logins of a new device race, the loser's insert does nothing and it returns no row; it then simply
    // runs again.
    private const string Login = """
        WITH stamped AS (
            UPDATE users SET login_time = @now WHERE device_id = @device
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        created AS (
            INSERT INTO users (device_id, country, money_cents, create_time, login_time)
            SELECT @device, @country, 0, @now, @now WHERE NOT EXISTS (SELECT 1 FROM stamped)
            ON CONFLICT (device_id) DO NOTHING
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        account AS (SELECT * FROM stamped UNION ALL SELECT * FROM created),
        dropped AS (
            DELETE FROM sessions WHERE user_id = (SELECT user_id FROM account) AND (expires_at <= @now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE user_id = (SELECT user_id FROM account) ORDER BY expires_at DESC LIMIT @older))),
        session AS (
            INSERT INTO sessions (token_hash, user_id, expires_at) SELECT @hash, user_id, @expires FROM account)
        SELECT user_id, device_id, country, money_cents, create_time, login_time FROM account
        """;

    private readonly PostgresIncrements _increments = new(dataSource);

    public async Task<UserAccount> LoginAsync(string deviceId, string country, string sessionHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await using var command = dataSource.CreateCommand(Login);
            command.Parameters.AddWithValue("now", now);
            command.Parameters.AddWithValue("device", deviceId);
            command.Parameters.AddWithValue("country", country);
            command.Parameters.AddWithValue("hash", sessionHash);
            command.Parameters.AddWithValue("expires", sessionExpires);
            command.Parameters.AddWithValue("older", sessionsKept - 1);
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct))
                return new UserAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
                    reader.GetInt64(4), reader.GetInt64(5));
        }
        throw new InvalidOperationException("login kept losing the race to create its device");
    }

    public async Task<long> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(Migrations.CurrentVersionSql);
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct));
    }

    public async Task<StoredSession?> FindSessionAsync(string sessionHash, long now, CancellationToken ct = default)
    {
        await using var command = Command("SELECT user_id, expires_at FROM sessions WHERE token_hash = @hash AND expires_at > @now",
            ("hash", sessionHash), ("now", now));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public async Task<long> SetMoneyAsync(long userId, long moneyCents, CancellationToken ct = default) =>
        await ScalarAsync("UPDATE users SET money_cents = @money WHERE user_id = @user RETURNING money_cents", ct,
            ("money", moneyCents), ("user", userId)) ?? throw new InvalidOperationException("no such user");

    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        _increments.AddAsync(userId, key, period, amount, ct);

    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        ScalarAsync("SELECT value FROM counters WHERE user_id = @user AND key = @key AND period = @period", ct,
            ("user", userId), ("key", key), ("period", period));

    public async Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default)
    {
        await using var command = Command("""
            INSERT INTO game_info (user_id, body, updated_at) VALUES (@user, @body, @now)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, ("user", userId), ("body", json), ("now", now));
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default)
    {
        await using var command = Command("SELECT body FROM game_info WHERE user_id = @user", ("user", userId));
        return (string?)await command.ExecuteScalarAsync(ct);
    }

    public async Task EndOperatorSessionAsync(string sessionId, long expiresAt, long now, CancellationToken ct = default)
    {
        await using var command = Command("""
            WITH expired AS (DELETE FROM ops_signed_out WHERE expires_at <= @now)
            INSERT INTO ops_signed_out (session_id, expires_at) VALUES (@id, @expires) ON CONFLICT DO NOTHING
            """, ("now", now), ("id", sessionId), ("expires", expiresAt));
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> IsOperatorSessionEndedAsync(string sessionId, CancellationToken ct = default)
    {
        await using var command = Command("SELECT 1 FROM ops_signed_out WHERE session_id = @id", ("id", sessionId));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    public ValueTask DisposeAsync() => _increments.DisposeAsync();

    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = dataSource.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private async Task<long?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(sql, parameters);
        return (long?)await command.ExecuteScalarAsync(ct);
    }
}
