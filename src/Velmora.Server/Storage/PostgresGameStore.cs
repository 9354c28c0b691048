/*
 * Turns the game store's calls into SQL over one shared data source, by three routes. Logins and
 * counter increments are handed to two batching helpers, which hold the waiting requests and
 * answer each caller after the commit. Money writes open a connection and an explicit transaction,
 * since they take a lock and then do several steps under it. The rest are single commands built by
 * Command and run directly on the data source. Every moment comes in from the caller as now; the
 * database's clock is not consulted.
 */
using System.Data.Common;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// The players, their sessions, counters and game info in PostgreSQL. Each operation is a single statement (or a
/// short transaction), so concurrent processes need no coordination beyond the database's own. Logins and counter
/// increments of concurrent requests share one round trip and commit (<see cref="PostgresLogins"/>,
/// <see cref="PostgresIncrements"/>).
/// </summary>
internal sealed class PostgresGameStore(NpgsqlDataSource dataSource) : IGameStore, IAsyncDisposable
{
    // Any fixed number: it only has to be the same in every process that keeps these books.
    private const long MoneyLock = 0x56454C4D4F4E59;

    private readonly PostgresIncrements _increments = new(dataSource);
    private readonly PostgresLogins _logins = new(dataSource);

    /// <summary>
    /// Waits in a batch with other logins, and may be queued up to three times when another process
    /// creates the same device first. The sessionsKept bound counts the new session: with 3, the
    /// two newest old ones stay beside it. Cancelling ct works only until the batch starts.
    /// </summary>
    public Task<SignedIn> LoginAsync(string deviceId, string country, string secretHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default) =>
        _logins.LoginAsync(deviceId, country, secretHash, sessionExpires, sessionsKept, now, ct);

    public async Task<long> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(Migrations.CurrentVersionSql);
        // Convert takes whichever integer width the query yields, where unboxing with a cast would
        // accept only a bigint.
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// The id finds the row and the hash must match it too. Expiry is exclusive: a session with
    /// expires_at 1000 is found at now = 999 and gives null at 1000, the same edge at which a login
    /// deletes it.
    /// </summary>
    public Task<StoredSession?> FindSessionAsync(long sessionId, string secretHash, long now, CancellationToken ct = default) =>
        ReadSessionAsync("SELECT user_id, expires_at FROM sessions WHERE session_id = @id AND secret_hash = @hash AND NOT legacy AND expires_at > @now",
            ct, ("id", sessionId), ("hash", secretHash), ("now", now));

    /// <summary>
    /// Legacy sessions are looked up by hash alone, and the legacy flag keeps the two kinds from
    /// answering for each other.
    /// </summary>
    public Task<StoredSession?> FindLegacySessionAsync(string tokenHash, long now, CancellationToken ct = default) =>
        ReadSessionAsync("SELECT user_id, expires_at FROM sessions WHERE secret_hash = @hash AND legacy AND expires_at > @now",
            ct, ("hash", tokenHash), ("now", now));

    /// <summary>
    /// Both queries must select user_id first and expires_at second, as the columns are read by
    /// position.
    /// </summary>
    private async Task<StoredSession?> ReadSessionAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    // The row lock orders concurrent syncs of one user, so each ledger row starts where the one before it ended.
    public async Task<long> SetMoneyAsync(long userId, long moneyCents, string session, long now, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using var read = new NpgsqlCommand("SELECT money_cents FROM users WHERE user_id = @user FOR UPDATE", connection, tx);
        read.Parameters.AddWithValue("user", userId);
        // A null scalar means no row matched. Throwing here leaves the transaction uncommitted, so
        // disposing it rolls back.
        var old = (long?)await read.ExecuteScalarAsync(ct) ?? throw new InvalidOperationException("no such user");
        await using var write = new NpgsqlCommand("UPDATE users SET money_cents = @money WHERE user_id = @user", connection, tx);
        write.Parameters.AddWithValue("money", moneyCents);
        write.Parameters.AddWithValue("user", userId);
        await write.ExecuteNonQueryAsync(ct);
        // Booked in the same transaction, so the balance and its ledger entry are stored together
        // or not at all. The amount is set, not added: with 500 stored and 800 sent, the user has
        // 800 and the book is given 500 and 800.
        await Money.MoneyBook.BookAsync(tx, userId, old, moneyCents, Money.MoneyBook.Sync, session, now, ct);
        await tx.CommitAsync(ct);
        return moneyCents;
    }

    // Bookkeeping of every process takes turns under one advisory lock, held to the end of its transaction.
    public async Task<T> MoneyAsync<T>(Func<DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Taken before work runs, so whatever work reads already includes what the previous holder
        // committed. The inner scope disposes this command before work uses the connection.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@id)", connection, tx))
        {
            lockCommand.Parameters.AddWithValue("id", MoneyLock);
            await lockCommand.ExecuteNonQueryAsync(ct);
        }
        // The work must run its commands on this transaction and leave the commit to this method.
        // If it throws, the commit is skipped and the rollback also frees the lock.
        var result = await work(tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Answers with the value this very increment reached, even within a batch: from a stored 10, a
    /// +1 followed by a +2 get 11 and 13.
    /// </summary>
    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        _increments.AddAsync(userId, key, period, amount, ct);

    /// <summary>
    /// Null means the counter has no row yet, which callers can tell from a stored 0.
    /// </summary>
    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        ScalarAsync("SELECT value FROM counters WHERE user_id = @user AND key = @key AND period = @period", ct,
            ("user", userId), ("key", key), ("period", period));

    public async Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default)
    {
        // One row per user: a later save replaces the body whole, without merging or comparing
        // updated_at.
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
        // The DELETE runs although nothing reads from it, so each sign-out also trims the entries
        // whose time has come. Ending the same session twice keeps the first row and raises no
        // error.
        await using var command = Command("""
            WITH expired AS (DELETE FROM ops_signed_out WHERE expires_at <= @now)
            INSERT INTO ops_signed_out (session_id, expires_at) VALUES (@id, @expires) ON CONFLICT DO NOTHING
            """, ("now", now), ("id", sessionId), ("expires", expiresAt));
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> IsOperatorSessionEndedAsync(string sessionId, CancellationToken ct = default)
    {
        await using var command = Command("SELECT 1 FROM ops_signed_out WHERE session_id = @id", ("id", sessionId));
        // Only the row's existence counts: an entry past its expires_at still answers true until a
        // later sign-out deletes it.
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>
    /// Once closed, the helpers refuse new logins and increments with ObjectDisposedException. The
    /// data source is not disposed here, as it was passed in.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _logins.DisposeAsync();
        await _increments.DisposeAsync();
    }

    /// <summary>
    /// Names are given without the "@", and each parameter's type is inferred from its value. The
    /// caller disposes the command.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = dataSource.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private async Task<long?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(sql, parameters);
        // The cast unboxes, so the selected column must be a bigint; no row gives null.
        return (long?)await command.ExecuteScalarAsync(ct);
    }
}
